using Curbside.Engine.Scenes;

namespace Curbside.Engine.Physics;

/// <summary>Base of the box, sphere and capsule colliders; a trigger reports overlaps instead of blocking.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
