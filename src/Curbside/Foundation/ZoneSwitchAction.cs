namespace Curbside.Foundation;

/// <summary>What a zone switch does to the pools built by hand.</summary>
public enum ZoneSwitchAction
{
    Destroy = 0,
    RePool = 1,
}
