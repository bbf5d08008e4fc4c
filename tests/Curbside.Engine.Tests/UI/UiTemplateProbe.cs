using Curbside.Engine.Scenes;

namespace Curbside.Engine.Tests.UI;

/// <summary>A component a template binds a button click to.</summary>
internal sealed class UiTemplateProbe : Component
{
    public int Clicks { get; private set; }

    private void Count() => Clicks++;
}
