namespace Curbside.Foundation;

/// <summary>Log levels of <see cref="ZelLog"/>; as a minimum level, a logger lets through every level at or above it.</summary>
public enum DebugLevels
{
    None = 0,
    Debug = 5,
    Info = 10,
    Warning = 20,

    /// <summary>Only a minimum level: lets errors through.</summary>
    Exception = 30,
    Error = 40,

    /// <summary>Only a minimum level: lets nothing through.</summary>
    Special = 50,
}
