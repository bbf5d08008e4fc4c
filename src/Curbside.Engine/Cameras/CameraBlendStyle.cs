namespace Curbside.Engine.Cameras;

/// <summary>How a blend moves from one virtual camera to the next.</summary>
public enum CameraBlendStyle
{
    /// <summary>No blend: the new camera is shown at once.</summary>
    Cut,
    EaseInOut,
    Linear,
    EaseIn,
    EaseOut,
}
