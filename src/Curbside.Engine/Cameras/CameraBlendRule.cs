namespace Curbside.Engine.Cameras;

/// <summary>
/// A blend used between two particular virtual cameras, named by their objects; "*" (or empty) matches any camera.
/// </summary>
public sealed class CameraBlendRule
{
    public const string AnyCamera = "*";

    public string From { get; set; } = AnyCamera;

    public string To { get; set; } = AnyCamera;

    public CameraBlend Blend { get; set; } = new(CameraBlendStyle.EaseInOut, 1f);

    internal static bool Matches(string? pattern, VirtualCamera? camera) =>
        string.IsNullOrEmpty(pattern) || pattern == AnyCamera || (camera != null && camera.Name == pattern);

    internal static bool IsWildcard(string? pattern) => string.IsNullOrEmpty(pattern) || pattern == AnyCamera;
}
