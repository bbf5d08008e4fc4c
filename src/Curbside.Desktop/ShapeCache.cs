namespace Curbside.Desktop;

/// <summary>What the renderer remembers about one shape between frames (kept in its renderer slot).</summary>
internal sealed class ShapeCache
{
    public int TransformVersion = -1;
    public int ShapeVersion = -1;

    /// <summary>Frames since the shape last moved or changed.</summary>
    public int StableFrames;

    /// <summary>Drawn as part of a merged static mesh.</summary>
    public bool InBatch;

    /// <summary>Seen for the first time this frame, at full size.</summary>
    public bool Arrived;
}
