namespace Curbside.Engine.Cameras;

/// <summary>Per-host lists of the live cameras and virtual cameras, in the order they were enabled.</summary>
internal sealed class CameraRegistry
{
    private int _nextStamp;

    public List<Camera> Cameras { get; } = [];

    public List<VirtualCamera> VirtualCameras { get; } = [];

    public int NextStamp() => ++_nextStamp;
}
