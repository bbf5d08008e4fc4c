using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Game.Core;

namespace Curbside.Game.Tutorials;

/// <summary>
/// A reveal record placed in the level: what an unlock shows and the camera move that comes first. The unlock-event
/// counters hand it to the tutorial controller's reveal operations.
/// </summary>
public class TutorialData : Component
{
    /// <summary>Where the camera goes before the reveal, and how long it holds.</summary>
    [LevelValue]
    public CinematicData? CinematicData;
}
