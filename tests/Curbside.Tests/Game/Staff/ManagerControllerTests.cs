/*
 * Drives a manager, built from an inline office template, through hiring, patrols, rests and runs
 * to sleeping valets in simulated time. Each test must call Place first: it creates the world run
 * and the manager, and Dispose relies on that run. Place writes the hire flag and speed level to
 * the player data before the office is instantiated, then steps one frame so the manager has
 * started. Valet sleep is raised by hand through the static event, with no real valet area
 * involved.
 */
using System.Numerics;
using System.Reflection;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Staff;

public sealed class ManagerControllerTests : IDisposable
{
    private const string Office = "Prefabs/StaffTest/Office";

    /// <summary>
    /// Has to match the position of the Start child in the office template, which is placed at the
    /// origin.
    /// </summary>
    private static readonly Vector3 StartPoint = new(0f, 0f, -6f);

    private WorldRun _run = null!;
    private ManagerController _manager = null!;

    public void Dispose() => _run.Dispose();

    private void Place(bool hired = true, bool points = true, int speedLevel = 1)
    {
        // The leading comma continues the children array after the Manager entry. Without points
        // the string is empty and the array closes right after the manager, which is still valid
        // JSON.
        string container = points
            ? ", { \"name\": \"Points\", \"components\": [ { \"type\": \"PatrolPointContainerBehaviour\" } ], \"children\": ["
              + " { \"name\": \"P1\", \"position\": [4, 0, 0] }, { \"name\": \"P2\", \"position\": [-4, 0, 0] }, { \"name\": \"P3\", \"position\": [0, 0, 4] } ] }"
            : "";
        _run = new WorldRun(templates: new Dictionary<string, string>
        {
            [Office] = """
                { "name": "Office", "children": [
                  { "name": "Start", "position": [0, 0, -6] },
                  { "name": "Manager", "components": [ { "type": "ManagerController", "values": {
                      "MovementSpeed": 6, "PatrolMoveSpeed": 20, "StartTransform": { "object": "Start" } } } ] }
                """ + container + " ] }",
        });
        PlayerData.CurrentZoneData.IsManagerPurchased = hired;
        PlayerData.CurrentZoneData.ManagerSpeedLevel = speedLevel;
        _manager = _run.Place(Office, Vector3.Zero).FindChild("Manager")!.GetComponent<ManagerController>()!;
        _run.Host.Step();
    }

    private static void RaiseValetSleep(ValetWorkerController valet)
    {
        // Code outside the declaring class cannot raise an event, so this reads the private static
        // field of the same name that holds its subscribers. With no subscribers the value is null
        // and nothing is called.
        var field = typeof(ValetsController).GetField(nameof(ValetsController.ValetSleep), BindingFlags.Static | BindingFlags.NonPublic);
        (field!.GetValue(null) as Action<ValetWorkerController>)?.Invoke(valet);
    }

    private ValetWorkerController Valet(Vector3 at, bool tutorialSleep)
    {
        var valet = new SceneObject("Valet").AddComponent<ValetWorkerController>();
        valet.Transform.Position = at;
        valet.TutorialSleep = tutorialSleep;
        return valet;
    }

    /// <summary>
    /// The expected values are the template's MovementSpeed of 6 plus 0.5 per level: 6 + 0.5 = 6.5
    /// at level 1 and 6 + 10 = 16 at level 20.
    /// </summary>
    [Theory]
    [InlineData(1, 6.5f)]
    [InlineData(20, 16f)]
    public void The_run_speed_grows_half_a_unit_per_speed_level(int level, float expected)
    {
        Place(speedLevel: level);

        Assert.Equal(expected, _manager.CalculatedRunSpeed, 3);
    }

    [Fact]
    public void A_manager_not_hired_stays_away_and_a_hired_one_starts_at_his_rest_point()
    {
        Place(hired: false);
        Assert.False(_manager.SceneObject.ActiveSelf);
        // The next Place overwrites the field, so the first run has to be disposed here; the final
        // Dispose reaches only the second one.
        _run.Dispose();

        Place();
        Assert.True(_manager.SceneObject.ActiveSelf);
        Assert.Equal(StartPoint, _manager.Transform.Position);
        Assert.True(_manager.IsWaiting);
    }

    [Fact]
    public void After_five_patrols_he_walks_back_faces_forward_and_rests_ten_seconds()
    {
        Place();
        Assert.True(_run.Until(() => _manager.PatrolCount == 5, 40f));
        Assert.True(_run.Until(() => _manager.PatrolCount == 0, 10f));
        Assert.True(_run.Until(() => Vector3.Distance(_manager.Transform.Position, StartPoint) < 0.05f, 5f));
        _run.Seconds(0.2f);
        Assert.Equal(0f, _manager.Transform.EulerAngles.Y, 1);

        // These waits bracket the ten-second rest: about 9.2 seconds after he got back he still
        // stands there, and at about 11.2 seconds the first patrol of the next round has been
        // counted.
        _run.Seconds(9f);
        Assert.True(Vector3.Distance(_manager.Transform.Position, StartPoint) < 0.05f);
        Assert.Equal(0, _manager.PatrolCount);
        _run.Seconds(2f);
        Assert.Equal(1, _manager.PatrolCount);
    }

    [Fact]
    public void Patrolling_and_resting_round_after_round_allocate_nothing()
    {
        Place();
        // The first minute is a warm-up, so allocations made once on first use fall outside the
        // measured two minutes.
        _run.Seconds(60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _run.Seconds(120f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that he is still patrolling; a manager standing still would also allocate nothing.
        Assert.True(_run.Until(() => _manager.PatrolCount == 3, 40f));
    }

    [Fact]
    public void A_sleeping_valet_sends_him_running_at_once_but_a_tutorial_sleeper_never_does()
    {
        Place();
        var tutorial = Valet(new Vector3(10f, 0f, -6f), tutorialSleep: true);
        RaiseValetSleep(tutorial);
        _run.Host.Step();
        Assert.Null(_manager.CurrentValetTarget);

        var sleeper = Valet(new Vector3(-10f, 0f, -6f), tutorialSleep: false);
        RaiseValetSleep(sleeper);
        // No frame is stepped between the event and this check, so the target must be taken inside
        // the event handler itself.
        Assert.Same(sleeper, _manager.CurrentValetTarget);
        Assert.False(_manager.IsWaiting);
        Assert.True(_run.Until(() => Vector3.Distance(_manager.Transform.Position, sleeper.Transform.Position) < 0.1f, 5f));
    }

    [Fact]
    public void With_no_patrol_points_he_rests_at_his_start_point_instead_of_failing()
    {
        Place(points: false);
        // Long enough for the ten-second rest to run out twice, so he has had to cope with the
        // missing points more than once.
        _run.Seconds(25f);

        Assert.True(_manager.SceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(_manager.Transform.Position, StartPoint) < 0.05f);
        Assert.True(_manager.IsWaiting);
    }
}
