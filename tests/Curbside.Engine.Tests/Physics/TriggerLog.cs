using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Tests.Physics;

/// <summary>Records the trigger events its object receives as "enter Other" / "exit Other".</summary>
internal sealed class TriggerLog : Component
{
    public readonly List<string> Events = [];

    protected internal override void TriggerEntered(Collider other) => Events.Add("enter " + other.Name);

    protected internal override void TriggerExited(Collider other) => Events.Add("exit " + other.Name);
}
