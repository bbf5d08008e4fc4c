using Curbside.Engine.Scenes;

namespace Curbside.Game.Core;

/// <summary>A camera move placed in a level: where the camera stands, what it looks at, and how long it holds.</summary>
public sealed class CinematicData
{
    /// <summary>Where the cinematic camera stands.</summary>
    public Transform? PositionTransform;

    /// <summary>What it looks at.</summary>
    public Transform? LookAtTransform;

    /// <summary>Real seconds the camera holds once the caller lets it go on.</summary>
    public float WaitDuration = 1f;
}
