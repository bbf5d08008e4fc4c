using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.UI;

namespace Curbside.Desktop;

/// <summary>Connects the window's renderer, font and input source to the engine services that use them.</summary>
internal static class DesktopServices
{
    public static void Install(EngineHost host, RaylibRenderer renderer, RaylibInput input)
    {
        host.GetService<InputSystem>().Source = input;
        host.GetService<UiSystem>().TextMeasurer = new RaylibTextMeasurer(renderer.Font);
        renderer.UiSource = static h => h.TryGetService<UiSystem>(out var ui) ? ui : null;
    }
}
