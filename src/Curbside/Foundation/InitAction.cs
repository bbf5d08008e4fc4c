namespace Curbside.Foundation;

/// <summary>When the object pools are built.</summary>
public enum InitAction
{
    Awake = 0,
    Start = 1,

    /// <summary>Built by the game's events (the name is spelled so).</summary>
    Manuel = 2,
}
