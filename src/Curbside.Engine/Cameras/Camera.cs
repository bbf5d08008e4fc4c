using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Cameras;

/// <summary>
/// The view the renderer draws from: the object's position and forward (+Z), a vertical field of view (or an
/// orthographic height) and clip distances. The viewport is the host's screen (<see cref="RenderSystem.ScreenSize"/>)
/// unless <see cref="ViewportOverride"/> is set.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private CameraRegistry? _registry;

    /// <summary>Vertical field of view in degrees, clamped to (1, 179).</summary>
    [LevelValue]
    public float FieldOfView { get; set; } = 50f;

    [LevelValue]
    public float NearClip { get; set; } = 0.3f;

    [LevelValue]
    public float FarClip { get; set; } = 500f;

    [LevelValue]
    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units when orthographic.</summary>
    [LevelValue]
    public float OrthographicSize { get; set; } = 10f;

    /// <summary>A fixed viewport in pixels instead of the host's screen (tests, render targets).</summary>
    public Vector2? ViewportOverride { get; set; }

    /// <summary>
    /// The live camera the game is seen through: the first enabled camera tagged "MainCamera", else the first
    /// enabled camera; null when none is live.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            if (!EngineHost.HasCurrent)
            {
                return null;
            }

            var cameras = EngineHost.Current.GetService<CameraRegistry>().Cameras;
            Camera? first = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var camera = cameras[i];
                if (camera.IsDestroyed)
                {
                    continue;
                }

                if (camera.SceneObject.Tag == MainCameraTag)
                {
                    return camera;
                }

                first ??= camera;
            }

            return first;
        }
    }

    public Vector2 ViewportSize
    {
        get
        {
            if (ViewportOverride is { } size)
            {
                return size;
            }

            return SceneObject.World.Host.TryGetService<RenderSystem>(out var system) ? system.ScreenSize : RenderSystem.DefaultScreenSize;
        }
    }

    public float Aspect
    {
        get
        {
            var size = ViewportSize;
            return size.Y > 0f ? size.X / size.Y : 1f;
        }
    }

    public float SafeFieldOfView => float.IsFinite(FieldOfView) ? Math.Clamp(FieldOfView, 1f, 179f) : 50f;

    public float SafeNearClip => NearClip > 1e-4f ? NearClip : 1e-4f;

    public float SafeFarClip => FarClip > SafeNearClip + 1e-3f ? FarClip : SafeNearClip + 1e-3f;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var transform = Transform;
            Vector3 position = transform.Position;
            return Matrix4x4.CreateLookAt(position, position + transform.Forward, transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = SafeNearClip;
            float far = SafeFarClip;
            if (Orthographic)
            {
                float height = 2f * MathF.Max(OrthographicSize, 1e-3f);
                return Matrix4x4.CreateOrthographic(height * Aspect, height, near, far);
            }

            return Matrix4x4.CreatePerspectiveFieldOfView(SafeFieldOfView * VectorMath.Deg2Rad, Aspect, near, far);
        }
    }

    /// <summary>
    /// Screen position in pixels (origin top-left) of a world point; z is the distance in front of the camera along
    /// its forward (negative: behind it, where x and y mean nothing).
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var size = ViewportSize;
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        float w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        float x = (clip.X / w * 0.5f + 0.5f) * size.X;
        float y = (0.5f - clip.Y / w * 0.5f) * size.Y;
        return new Vector3(x, y, depth);
    }

    /// <summary>The world ray through a screen point in pixels (origin top-left).</summary>
    public ScreenRay ScreenToRay(Vector2 screen)
    {
        var size = ViewportSize;
        float ndcX = size.X > 0f ? screen.X / size.X * 2f - 1f : 0f;
        float ndcY = size.Y > 0f ? 1f - screen.Y / size.Y * 2f : 0f;
        var transform = Transform;
        Vector3 position = transform.Position;
        Vector3 forward = transform.Forward;
        // Screen right for a viewer looking along forward in this right-handed world (not Transform.Right, which
        // is cross(up, forward) and points to the screen's left).
        Vector3 right = VectorMath.Normalized(Vector3.Cross(forward, transform.Up));
        Vector3 up = Vector3.Cross(right, forward);
        if (Orthographic)
        {
            float half = MathF.Max(OrthographicSize, 1e-3f);
            Vector3 origin = position + right * (ndcX * half * Aspect) + up * (ndcY * half);
            return new ScreenRay(origin + forward * SafeNearClip, forward);
        }

        float tanHalf = MathF.Tan(SafeFieldOfView * VectorMath.Deg2Rad * 0.5f);
        Vector3 direction = VectorMath.Normalized(forward + right * (ndcX * tanHalf * Aspect) + up * (ndcY * tanHalf));
        return new ScreenRay(position, direction);
    }

    /// <summary>World units per screen pixel at <paramref name="distance"/> in front of the camera.</summary>
    public float WorldUnitsPerPixel(float distance)
    {
        float height = ViewportSize.Y;
        if (height <= 0f)
        {
            return 0f;
        }

        float viewHeight = Orthographic
            ? 2f * MathF.Max(OrthographicSize, 1e-3f)
            : 2f * MathF.Max(distance, SafeNearClip) * MathF.Tan(SafeFieldOfView * VectorMath.Deg2Rad * 0.5f);
        return viewHeight / height;
    }

    public CameraState State => new(Transform.Position, Transform.Rotation, FieldOfView);

    protected internal override void OnEnabled()
    {
        _registry = SceneObject.World.Host.GetService<CameraRegistry>();
        _registry.Cameras.Add(this);
    }

    protected internal override void OnDisabled() => _registry?.Cameras.Remove(this);
}
