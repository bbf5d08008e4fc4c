/*
 * Supplies JSON pieces for a small level and writes them, joined, as levels 1 and 2 of a game
 * fixture, which has to happen before the game starts.
 */
namespace Curbside.Tests.Game;

/// <summary>Small levels for the camera tests: a player, the camera rig following it, a place of interest, a portal.</summary>
internal static class CinematicLevels
{
    public const string Player =
        """{ "name": "Player", "position": [0, 0, 0], "components": [ { "type": "CharacterMover", "values": { "Radius": 0.4, "Height": 1.8 } }, { "type": "PlayerController" } ] }""";

    /// <summary>
    /// The overrides refer to the player by object name, so renaming it in the piece above breaks
    /// the link.
    /// </summary>
    public const string Rig =
        """{ "template": "Prefabs/Zone/CameraRig", "name": "CameraRig", "overrides": [ { "object": "DefaultCamera", "component": "VirtualCamera", "values": { "Follow": { "object": "Player" }, "LookAt": { "object": "Player" } } } ] }""";

    public const string Sign =
        """{ "name": "Sign", "position": [20, 0, -20], "children": [ { "name": "CameraSpot", "position": [0, 10, 9] } ] }""";

    public const string Portal =
        """{ "template": "Prefabs/Zone/ZonePortal", "name": "Portal", "position": [-20, 0, 0] }""";

    public static void Write(GameFixture game)
    {
        // The pieces are list elements joined here by commas, so none may carry its own.
        string level = Player + ", " + Rig + ", " + Sign + ", " + Portal;
        game.WriteLevel(1, level);
        game.WriteLevel(2, level);
    }
}
