namespace Curbside.Game.UI;

/// <summary>How a league's cup is drawn.</summary>
public enum LeagueIndicatorState
{
    Locked = 0,
    Current = 1,
    Passed = 2,
}
