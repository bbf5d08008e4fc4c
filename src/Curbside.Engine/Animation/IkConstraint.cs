using Curbside.Engine.Scenes;

namespace Curbside.Engine.Animation;

/// <summary>
/// A record of an inverse-kinematics goal: how strongly (0 to 1) a limb or the head reaches for a target. The
/// renderer blends the pose toward <see cref="Target"/> by <see cref="Weight"/>.
/// </summary>
public sealed class IkConstraint : Component
{
    private float _weight = 1f;

    public float Weight
    {
        get => _weight;
        set => _weight = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Transform? Target { get; set; }
}
