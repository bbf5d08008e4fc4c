/*
 * Checks when an UnlockEventData runs its Action and which arguments it passes: the data, whether
 * the controller asked, and an optional continuation. The Record helper builds a record whose
 * Action only logs those arguments into _calls, so a test can count runs and invoke the
 * continuation by hand. A restore (byController true) is expected to run at once, while a purchase
 * (byController false) may first play a camera move on a CinematicController made by the test. The
 * host in _run has to be stepped for such a move to progress.
 */
using Curbside.Game.Core;
using Curbside.Game.Tutorials;

namespace Curbside.Tests.Game.Tutorials;

public sealed class UnlockEventDataTests : IDisposable
{
    private readonly WorldRun _run = new();
    private readonly List<(TutorialData? Data, bool ByController, Action? Continuation)> _calls = [];

    public void Dispose() => _run.Dispose();

    private UnlockEventData Record(int target, TutorialData? data = null)
    {
        var record = new UnlockEventData { Type = UnlockableTypes.Cashier, ExecuteAtTriggerCount = target, Data = data };
        record.Action += (d, byController, next) => _calls.Add((d, byController, next));
        return record;
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(3, 2, 0)]
    [InlineData(3, 3, 1)]
    [InlineData(2, 4, 3)]
    public void The_action_runs_from_the_target_count_on(int target, int unlocks, int expectedRuns)
    {
        // With target 2 and 4 unlocks, the second, third and fourth calls each run the action,
        // giving 3 runs. With target 3 and 2 unlocks nothing runs and the record stays incomplete.
        UnlockEventData record = Record(target);
        for (int i = 0; i < unlocks; i++)
        {
            record.IncreaseCurrentTriggerCount(byController: true);
        }

        Assert.Equal(expectedRuns, _calls.Count);
        Assert.Equal(unlocks >= target, record.IsCompleted);
    }

    [Fact]
    public void A_restore_runs_the_action_at_once_without_a_continuation()
    {
        var data = new Curbside.Engine.Scenes.SceneObject("Reveal").AddComponent<BrandingUnlockData>();
        UnlockEventData record = Record(1, data);

        record.IncreaseCurrentTriggerCount(byController: true);

        var call = Assert.Single(_calls);
        Assert.Same(data, call.Data);
        Assert.True(call.ByController);
        Assert.Null(call.Continuation);
    }

    [Fact]
    public void A_purchase_without_a_camera_move_still_runs_its_reveal_with_a_continuation()
    {
        var data = new Curbside.Engine.Scenes.SceneObject("Reveal").AddComponent<BrandingUnlockData>();
        UnlockEventData record = Record(1, data);

        record.IncreaseCurrentTriggerCount(byController: false);

        var call = Assert.Single(_calls);
        Assert.False(call.ByController);
        Assert.NotNull(call.Continuation);
        call.Continuation!();
    }

    [Fact]
    public void A_purchase_plays_the_camera_move_first_and_the_reveal_lets_it_go_on()
    {
        var cameras = new Curbside.Engine.Scenes.SceneObject("Cinematics").AddComponent<CinematicController>();
        var data = new Curbside.Engine.Scenes.SceneObject("Reveal").AddComponent<BrandingUnlockData>();
        data.CinematicData = new CinematicData { WaitDuration = 0.5f };
        var status = new List<bool>();
        CinematicController.OnCinematicStatusChanged += status.Add;
        UnlockEventData record = Record(1, data);

        record.IncreaseCurrentTriggerCount(byController: false);
        // No frame has been stepped yet, so the start of the move must be reported inside the call
        // itself.
        Assert.Equal([true], status);
        _run.Host.StepFrames(2);
        var call = Assert.Single(_calls);
        Assert.NotNull(call.Continuation);

        call.Continuation!();
        // One second is longer than the 0.5 second WaitDuration, so the closing false has time to
        // arrive once the continuation has run.
        _run.Seconds(1f);
        Assert.Equal([true, false], status);
        Assert.NotNull(cameras);
    }

    [Fact]
    public void A_counter_without_a_reveal_still_lets_its_camera_move_end()
    {
        new Curbside.Engine.Scenes.SceneObject("Cinematics").AddComponent<CinematicController>();
        var data = new Curbside.Engine.Scenes.SceneObject("Reveal").AddComponent<BrandingUnlockData>();
        data.CinematicData = new CinematicData { WaitDuration = 0.5f };
        var status = new List<bool>();
        CinematicController.OnCinematicStatusChanged += status.Add;
        // Nothing subscribes to Action here, so no reveal can call a continuation; the move still
        // has to report its end by itself.
        var record = new UnlockEventData { Type = UnlockableTypes.Branding, Data = data };

        record.IncreaseCurrentTriggerCount(byController: false);
        _run.Seconds(1f);

        Assert.Equal([true, false], status);
    }
}
