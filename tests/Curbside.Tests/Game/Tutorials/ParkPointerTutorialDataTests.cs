/*
 * Tests the tutorial step that points at the next parking area, using a small lot built from JSON
 * inside a WorldRun. A test calls Place first: it creates the world, sets the money, subscribes to
 * the step and advances the host once. The test then changes PlayerData or raises the unlock event
 * through StaticEvent, and reads what the step reported from _events. Dispose relies on Place
 * having run, because _run is null until then.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;
using Curbside.Game.Tutorials;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Tutorials;

public sealed class ParkPointerTutorialDataTests : IDisposable
{
    private const string LotPath = "Prefabs/TutorialTest/Lot";

    private WorldRun _run = null!;
    private readonly List<string> _events = [];

    public void Dispose() => _run.Dispose();

    // A lot with the given number of open slots, the next area's unlockable (price 100) and the step pointing at it.
    private void Place(int slots, float money)
    {
        var children = new List<string>();
        // Slots sit three units apart along X, so two slots land at x = 0 and x = 3.
        for (int i = 0; i < slots; i++)
        {
            children.Add("{ \"name\": \"Slot" + i + "\", \"position\": [" + (i * 3).ToString(CultureInfo.InvariantCulture)
                + ", 0, 0], \"components\": [ { \"type\": \"ParkAreaInteractable\" } ] }");
        }

        // The raw string leaves the children array open so that the slots can be appended; with
        // zero slots no comma is added and the JSON stays valid.
        string json = """
            { "name": "Lot", "children": [
              { "name": "NextArea", "position": [0, 0, 10], "components": [ { "type": "UnlockBehaviour", "values": {
                  "UnlockID": 7, "LevelID": 1, "UnlockPrice": 100, "UnlockableType": "ParkArea" } } ] },
              { "name": "Step", "components": [ { "type": "ParkPointerTutorialData", "values": {
                  "Target": { "object": "NextArea" }, "ParkUnlockBehaviour": { "object": "NextArea" } } } ] }
            """ + (slots > 0 ? ", " + string.Join(", ", children) : "") + " ] }";
        _run = new WorldRun(templates: new Dictionary<string, string> { [LotPath] = json });
        PlayerData.CurrencyAmount = money;
        // The step looks at the money as it is created: listen before the creation hooks run.
        _run.Host.World.BeginBatch();
        Record(_run.Place(LotPath, Vector3.Zero));
        _run.Host.World.EndBatch();
        _run.Host.Step();
    }

    private void Record(SceneObject root)
    {
        var step = root.FindChild("Step")!.GetComponent<ParkPointerTutorialData>()!;
        step.OnStarted += (_, _) => _events.Add("started");
        step.OnEnded += _ => _events.Add("ended");
    }

    private static void Unlocked(UnlockableTypes type, bool byController) =>
        StaticEvent.Raise(typeof(UnlockBehaviour), nameof(UnlockBehaviour.OnUnlocked), type, byController);

    [Theory]
    [InlineData(1, 40f, false)]
    [InlineData(1, 120f, true)]
    [InlineData(2, 120f, false)]
    public void The_step_points_at_the_next_area_once_it_is_affordable_unless_two_slots_are_open(int slots, float money, bool expectStarted)
    {
        Place(slots, money);
        Assert.Equal(expectStarted, _events.Contains("started"));

        // 150 covers the price of 100 in each case, so only the slot count decides now: the step
        // that stayed silent at 40 starts, while the one with two slots still doesn't.
        PlayerData.CurrencyAmount = 150f;
        Assert.Equal(slots < 2, _events.Contains("started"));
    }

    [Fact]
    public void Only_a_bought_parking_area_ends_the_step()
    {
        Place(1, 120f);

        // Each of these two events differs from the ending one in a single argument, which shows
        // that both the type and the flag are checked.
        Unlocked(UnlockableTypes.ParkArea, true);
        Unlocked(UnlockableTypes.Land, false);
        Assert.DoesNotContain("ended", _events);

        Unlocked(UnlockableTypes.ParkArea, false);
        Assert.Equal("ended", _events[^1]);
    }
}
