/*
 * Supplies names and flags for the table's rows, asked for when the rows are laid out and again at
 * each wrap. Draws are independent and nothing is remembered, so two rows can show the same name
 * and a name has no fixed flag.
 */
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;

namespace Curbside.Game.UI;

/// <summary>The made-up competitors of the league table: twenty display names and random flags.</summary>
public sealed class LeaderboardDatabase : Component
{
    public const string PlayerName = "YOU";

    /// <summary>The flag code of the player's own row.</summary>
    public const string PlayerFlagCode = "row";

    private static readonly string[] Names =
    [
        "ParkKing", "Vroomer", "LaneLady", "Honkster", "CurbHero", "MiaDrives", "Keys4U", "TurboTom", "ValetVic",
        "NeonNina", "Spinny", "RoadRita", "GearGus", "AutoAnna", "Brakey", "DashDev", "Swervo", "ZoomZoe", "Parko",
        "TopGear88",
    ];

    [LevelValue]
    private CountryFlagsContainer _countryFlagsContainer = new();

    public static IReadOnlyList<string> DisplayNames => Names;

    public CountryFlagsContainer CountryFlags => _countryFlagsContainer;

    public string GetName(bool isPlayer) => isPlayer ? PlayerName : Names[GameRandom.Range(0, Names.Length)];

    /// <summary>
    /// The player's code goes through the same container lookup as a country code, so the container
    /// decides which sprite it gives.
    /// </summary>
    public string GetFlag(bool isPlayer) =>
        _countryFlagsContainer.GetFlag(isPlayer ? PlayerFlagCode : _countryFlagsContainer.GetRandomCountryCode());
}
