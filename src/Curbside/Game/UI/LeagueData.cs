namespace Curbside.Game.UI;

/// <summary>One league of the made-up ranking: where the player enters it and how many places a level gains.</summary>
public sealed class LeagueData
{
    public string LeagueName = string.Empty;

    /// <summary>The place at which the player enters the league.</summary>
    public int PlayerCount = 100;

    public int MINProgressAmount = 1;

    public int MAXProgressAmount = 1;
}
