using Curbside.Engine.Cameras;
using Curbside.Engine.Scenes;

namespace Curbside.Foundation;

/// <summary>Keeps its object turned the way the main camera looks, after every frame's updates.</summary>
public sealed class BillboardHelper : Component
{
    private Transform? _camera;

    protected override void Begin() => _camera = Camera.Main?.Transform;

    protected override void LateFrameUpdate()
    {
        if (_camera != null && !_camera.SceneObject.IsDestroyed)
        {
            Transform.Rotation = _camera.Rotation;
        }
    }
}
