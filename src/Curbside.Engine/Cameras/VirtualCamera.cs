using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Cameras;

/// <summary>
/// A candidate view for the <see cref="CameraBlender"/>: the live virtual camera with the highest priority is shown
/// (ties go to the most recently enabled). It stands at its own transform, or at <see cref="Follow"/> plus
/// <see cref="FollowOffset"/>; it looks along its own forward, or at <see cref="LookAt"/>. The blender writes the
/// resulting placement back to this object's transform each frame while the camera is live.
/// </summary>
public sealed class VirtualCamera : Component
{
    private CameraRegistry? _registry;

    [LevelValue]
    public int Priority { get; set; } = 10;

    [LevelValue]
    public Transform? Follow { get; set; }

    [LevelValue]
    public Transform? LookAt { get; set; }

    /// <summary>World-space offset from the follow target.</summary>
    [LevelValue]
    public Vector3 FollowOffset { get; set; } = new(0f, 12f, 9f);

    /// <summary>Roughly the seconds the position needs to catch up with a moving target; 0 follows rigidly.</summary>
    [LevelValue]
    public float FollowDamping { get; set; }

    /// <summary>Like <see cref="FollowDamping"/>, for turning toward the look-at target.</summary>
    [LevelValue]
    public float LookAtDamping { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    [LevelValue]
    public float FieldOfView { get; set; } = 50f;

    /// <summary>The placement computed at the last blender update (or the transform before any).</summary>
    public CameraState State { get; private set; }

    internal int EnableStamp;

    internal bool HasState;

    protected internal override void OnEnabled()
    {
        _registry = SceneObject.World.Host.GetService<CameraRegistry>();
        EnableStamp = _registry.NextStamp();
        HasState = false;
        _registry.VirtualCameras.Add(this);
    }

    protected internal override void OnDisabled() => _registry?.VirtualCameras.Remove(this);

    /// <summary>Moves the camera toward its targets by <paramref name="deltaTime"/> seconds and records its state.</summary>
    internal void UpdateState(float deltaTime)
    {
        var transform = Transform;
        Vector3 position = transform.Position;
        if (Follow is { } follow && follow.SceneObject.IsAlive)
        {
            Vector3 desired = follow.Position + FollowOffset;
            position = HasState && FollowDamping > 0f ? Damp(position, desired, FollowDamping, deltaTime) : desired;
        }

        Quaternion rotation = transform.Rotation;
        if (LookAt is { } lookAt && lookAt.SceneObject.IsAlive)
        {
            Vector3 direction = lookAt.Position - position;
            if (VectorMath.Normalized(direction) != Vector3.Zero)
            {
                Quaternion desired = VectorMath.LookRotation(direction);
                rotation = HasState && LookAtDamping > 0f
                    ? Quaternion.Slerp(rotation, desired, 1f - MathF.Exp(-deltaTime / LookAtDamping))
                    : desired;
            }
        }

        if (Follow != null || LookAt != null)
        {
            transform.SetPositionAndRotation(position, rotation);
        }

        State = new CameraState(position, rotation, float.IsFinite(FieldOfView) ? Math.Clamp(FieldOfView, 1f, 179f) : 50f);
        HasState = true;
    }

    private static Vector3 Damp(Vector3 current, Vector3 target, float damping, float deltaTime) =>
        target + (current - target) * MathF.Exp(-deltaTime / damping);
}
