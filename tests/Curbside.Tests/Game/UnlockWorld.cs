/*
 * Builds the template JSON for a shop of kiosks and finds the placed objects again by name. A test
 * passes the dictionary from Shop to its WorldRun, places ShopPath, and only then calls the
 * lookups, which search the world of the current EngineHost. Kiosk names must be unique within a
 * shop, because the object references and the lookups both go by name.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;

namespace Curbside.Tests.Game;

/// <summary>Test templates of unlockables: a small shop of kiosks, each with its pay zone, lamp and fence.</summary>
internal static class UnlockWorld
{
    /// <summary>
    /// Both the key Shop stores its JSON under and the path tests place, so the two cannot drift
    /// apart.
    /// </summary>
    public const string ShopPath = "Prefabs/WorldTest/Shop";

    /// <summary>One kiosk: (name, unlock id, level id, price, type), placed 6 units apart along x.</summary>
    public static Dictionary<string, string> Shop(params (string Name, int UnlockId, int LevelId, float Price, UnlockableTypes Type)[] kiosks)
    {
        var children = new List<string>();
        for (int i = 0; i < kiosks.Length; i++)
        {
            var (name, unlockId, levelId, price, type) = kiosks[i];
            // Kiosk 0 stands at x 0, kiosk 1 at x 6. Invariant formatting matters most for the
            // price, where a decimal comma would break the JSON.
            string x = (i * 6).ToString(CultureInfo.InvariantCulture);
            // One entry adds three siblings: kiosk, lamp and fence. The lamp starts inactive and
            // the fence active, so an unlock has one object to show and one to hide.
            children.Add($$"""
                { "name": "{{name}}", "position": [{{x}}, 0, 0],
                  "components": [ { "type": "UnlockBehaviour", "values": {
                      "UnlockID": {{unlockId}}, "LevelID": {{levelId}}, "UnlockPrice": {{price.ToString(CultureInfo.InvariantCulture)}},
                      "UnlockableType": "{{type}}",
                      "UnlockableStruct": { "UnlockableType": "{{type}}", "InfoMessageData": { "WashingAreaInfoMessage": "Wash cars here" } },
                      "UnlockTrigger": { "object": "{{name}}/Zone" },
                      "ShowObjectsOnUnlock": [ { "object": "{{name}}Lamp" } ],
                      "HideObjectsOnUnlock": [ { "object": "{{name}}Fence" } ] } } ],
                  "children": [
                    { "name": "Booth", "components": [ { "type": "ShapeRenderer", "values": { "Size": [2, 2, 2] } } ] },
                    { "template": "Prefabs/Game/UnlockZone", "name": "Zone", "position": [0, 0, 3],
                      "overrides": [ { "component": "UnlockTrigger", "values": { "UnlockBehaviour": { "object": "{{name}}" } } } ] } ] },
                { "name": "{{name}}Lamp", "active": false, "position": [{{x}}, 0, -3] },
                { "name": "{{name}}Fence", "position": [{{x}}, 0, -4] }
                """);
        }

        return new Dictionary<string, string>
        {
            [ShopPath] = "{ \"name\": \"Shop\", \"children\": [ { \"name\": \"Unlocks\", \"components\": [ { \"type\": \"UnlockController\" } ] }, "
                + string.Join(", ", children) + " ] }",
        };
    }

    public static UnlockBehaviour Kiosk(string name) =>
        Curbside.Engine.Hosting.EngineHost.Current.World.FindObject(name)!.GetComponent<UnlockBehaviour>()!;

    /// <summary>
    /// The null-forgiving mark checks nothing at run time, so the name has to exist in the placed
    /// shop.
    /// </summary>
    public static SceneObject Find(string name) => Curbside.Engine.Hosting.EngineHost.Current.World.FindObject(name)!;

    /// <summary>Where the player stands in a kiosk's pay zone.</summary>
    public static Vector3 ZonePosition(UnlockBehaviour kiosk) => kiosk.UnlockTrigger!.Transform.Position with { Y = 0f };
}
