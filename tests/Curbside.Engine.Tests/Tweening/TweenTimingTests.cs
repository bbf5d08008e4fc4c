/*
 * Checks when tweens start, advance, loop, pause, end and return to the pool, and what their
 * handles do at each stage. The tests create tweens, step the headless host by exact frame times,
 * and read positions, callback counts and handle state. Creating a tween moves nothing: its first
 * progress comes with a later step. A handle outlives its tween, so several tests use handles
 * after the end and expect them to do nothing. GameTime and EngineLog hold static state that the
 * tests which change it share with the engine.
 */
using System.Collections;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;

namespace Curbside.Engine.Tests.Tweening;

public sealed class TweenTimingTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly HeadlessHost _host = new();
    private readonly Transform _box = new SceneObject("Box").Transform;

    public void Dispose() => _host.Dispose();

    // Plays in 0.05 s frames so that every time the tests name falls on a frame.
    private void Play(float seconds) => _host.StepFrames((int)MathF.Round(seconds / 0.05f), 0.05f);

    /// <summary>
    /// Creates its tween from inside a frame's update, which a test can't do from outside because
    /// its own code runs between frames.
    /// </summary>
    private sealed class MakesTweenOnFrame : Component
    {
        public int Frame;

        protected internal override void FrameUpdate()
        {
            // Compares for equality, so one tween is made, in the chosen frame, however long the
            // test goes on.
            if (GameTime.FrameCount == Frame)
            {
                Tween.MoveX(Transform, 10f, 1f).SetEase(Ease.Linear);
            }
        }
    }

    /// <summary>
    /// 10 units in 1 s at 0.1 s a frame is 1 unit per frame. Frame 10 reaches the end and
    /// completes; 14 frames show that it neither overshoots nor completes twice.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 0)]
    [InlineData(5, 5f, 0)]
    [InlineData(9, 9f, 0)]
    [InlineData(10, 10f, 1)]
    [InlineData(14, 10f, 1)]
    public void A_move_advances_by_each_frame_delta_from_the_next_frame(int frames, float expectedX, int completions)
    {
        int completed = 0;
        var handle = Tween.Move(_box, new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);

        _host.StepFrames(frames, Dt);

        Assert.Equal(expectedX, _box.Position.X, 3);
        Assert.Equal(completions, completed);
        Assert.Equal(completions == 0, handle.IsActive);
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_on_the_following_frame()
    {
        var maker = new SceneObject("Maker").AddComponent<MakesTweenOnFrame>();
        maker.Frame = 3;
        _host.StepFrames(3, Dt);
        // Frame 3 made the tween but must not advance it. Had that frame's delta counted, X would
        // already be 1 here and 2 after the next step.
        Assert.Equal(0f, maker.Transform.Position.X);

        _host.Step(Dt);
        Assert.Equal(1f, maker.Transform.Position.X, 3);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_start_values_are_read_after_the_delay()
    {
        var handle = Tween.MoveX(_box, 10f, 1f).SetDelay(0.5f);
        Play(0.3f);
        // Moved while the delay still has 0.2 s to run, so the tween has to start from 2 and not
        // from the 0 at its creation.
        _box.Position = new Vector3(2f, 0f, 0f);
        Play(0.7f);

        // Started from 2 at 0.5 s; OutQuad at half its duration is 0.75 of the way.
        Assert.Equal(2f + 8f * 0.75f, _box.Position.X, 3);
        // 1 s has been played, yet Elapsed is 0.5 because the delay is not part of it.
        Assert.Equal(0.5f, handle.Elapsed, 3);
    }

    [Fact]
    public void Scaled_tweens_stop_at_time_scale_zero_and_real_time_tweens_go_on()
    {
        var scaledBox = new SceneObject("Scaled").Transform;
        Tween.MoveX(scaledBox, 10f, 1f).SetEase(Ease.Linear);
        Tween.MoveX(_box, 10f, 1f).SetEase(Ease.Linear).SetRealTime();
        GameTime.TimeScale = 0f;

        Play(0.5f);
        Assert.Equal(0f, scaledBox.Position.X);
        Assert.Equal(5f, _box.Position.X, 3);

        // 0.2 s at double scale is 0.4 s, which takes the scaled box from 0 to 4. The real-time
        // box ignores the scale and adds 2 to its 5.
        GameTime.TimeScale = 2f;
        Play(0.2f);
        Assert.Equal(4f, scaledBox.Position.X, 3);
        Assert.Equal(7f, _box.Position.X, 3);
    }

    /// <summary>
    /// OnKill runs once in both cases. Completing also jumps to the end value and calls OnUpdate
    /// and OnComplete once more each.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 0, 1)]
    [InlineData(true, 10f, 1, 1)]
    public void Kill_calls_nothing_unless_it_completes(bool complete, float expectedX, int completions, int kills)
    {
        int completed = 0;
        int killed = 0;
        int updates = 0;
        var handle = Tween.MoveX(_box, 10f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => updates++).OnComplete(() => completed++).OnKill(() => killed++);
        Play(0.5f);
        // Taken just before the kill, so the check below counts the updates which the kill itself
        // and later frames cause.
        int updatesBefore = updates;

        handle.Kill(complete);
        Play(1f);

        Assert.Equal(expectedX, _box.Position.X, 3);
        Assert.Equal(completions, completed);
        Assert.Equal(kills, killed);
        Assert.Equal(updatesBefore + (complete ? 1 : 0), updates);
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void Killing_from_inside_callbacks_is_safe()
    {
        var other = new SceneObject("Other").Transform;
        // Needs a value before the lambda can capture it; the real handle is assigned before the
        // first frame runs.
        TweenHandle self = default;
        int completed = 0;
        var otherHandle = Tween.MoveX(other, 10f, 1f).OnComplete(() => completed++);
        self = Tween.MoveX(_box, 10f, 1f).OnUpdate(() =>
        {
            // Kills itself, finishes another tween and clears the rest while the tweens are being
            // stepped, so the stepping must bear having its list changed under it.
            self.Kill();
            otherHandle.Kill(complete: true);
            Tween.KillAll();
        });

        Play(0.5f);

        Assert.False(self.IsActive);
        Assert.False(otherHandle.IsActive);
        Assert.Equal(10f, other.Position.X, 3);
        // The other tween is completed by the callback and KillAll follows at once, yet its
        // OnComplete must run exactly once.
        Assert.Equal(1, completed);
        Assert.Equal(0, Tween.Current.ActiveCount);
    }

    /// <summary>
    /// One loop is a single leg of 0.5 s, up or down, so four loops last 2 s. At 1.25 s the third
    /// leg is halfway up, giving 1.5; after an even number of legs the scale is back at 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1.5f)]
    [InlineData(0.5f, 2f)]
    [InlineData(0.75f, 1.5f)]
    [InlineData(1.0f, 1f)]
    [InlineData(1.25f, 1.5f)]
    [InlineData(2.0f, 1f)]
    public void Yoyo_loops_go_back_to_the_start(float seconds, float expectedScale)
    {
        int completed = 0;
        Tween.Scale(_box, 2f, 0.5f).SetEase(Ease.Linear).SetLoops(4, LoopType.Yoyo).OnComplete(() => completed++);

        Play(seconds);

        Assert.Equal(expectedScale, _box.LocalScale.Y, 3);
        Assert.Equal(seconds >= 2f ? 1 : 0, completed);
    }

    /// <summary>
    /// 1.5 s is halfway through the second loop. Restart is back at 0.5, while Incremental adds the
    /// finished loop and stands at 1.5, reaching 3 after three loops.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.5f, 0.5f)]
    [InlineData(LoopType.Incremental, 1.5f, 1.5f)]
    [InlineData(LoopType.Incremental, 3f, 3f)]
    public void Restart_loops_jump_back_and_incremental_loops_add_up(LoopType type, float seconds, float expectedX)
    {
        Tween.MoveX(_box, 1f, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        Play(seconds);
        Assert.Equal(expectedX, _box.Position.X, 3);
    }

    [Fact]
    public void Endless_loops_run_until_killed()
    {
        var handle = Tween.MoveX(_box, 1f, 0.2f).SetLoops(-1, LoopType.Yoyo);
        // 30 s is 150 legs of 0.2 s, so any finite count mistaken for endless would probably have
        // run out.
        Play(30f);
        Assert.True(handle.IsPlaying);
        // An endless tween has no last loop to reach, but Complete must still end it.
        handle.Complete();
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void Kill_by_target_ends_only_that_targets_tweens_nested_ones_included()
    {
        var other = new SceneObject("Other").Transform;
        var label = new object();
        Tween.MoveX(_box, 10f, 1f);
        Tween.Scale(_box, 2f, 1f);
        var otherMove = Tween.MoveX(other, 10f, 1f);
        var value = 0f;
        Tween.To(() => value, v => value = v, 1f, 1f).SetTarget(label);
        var sequence = Tween.Sequence().Append(Tween.MoveY(_box, 3f, 1f)).Append(Tween.MoveY(other, 3f, 1f));
        Play(0.2f);

        Assert.True(Tween.IsTweening(_box));
        // The X move, the scale and the Y move nested in the sequence make three. The sequence
        // itself has no such target and lives on.
        Assert.Equal(3, Tween.Kill(_box));
        Assert.Equal(1, Tween.Kill(label, complete: true));
        // The sequence still needs its second part, from 1 to 2 s, and 2.2 s in total is enough
        // for it.
        Play(2f);

        Assert.False(Tween.IsTweening(_box));
        Assert.Equal(1f, value);
        Assert.True(_box.Position.X < 10f);
        Assert.True(_box.Position.Y < 3f);
        Assert.Equal(10f, other.Position.X, 3);
        Assert.Equal(3f, other.Position.Y, 3);
        Assert.False(otherMove.IsActive);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Tweens_run_on_inactive_objects_and_die_silently_with_destroyed_ones()
    {
        var gone = new SceneObject("Gone");
        int calls = 0;
        Tween.MoveX(gone.Transform, 10f, 1f).OnComplete(() => calls++).OnKill(() => calls++).OnUpdate(() => calls++);
        _box.SceneObject.SetActive(false);
        Tween.MoveX(_box, 10f, 1f);
        Play(0.1f);
        // Clears the updates counted while the object lived, so a call made after its destruction
        // stands out. Even OnKill must stay silent.
        calls = 0;

        gone.Destroy();
        Play(1.2f);

        Assert.Equal(10f, _box.Position.X, 3);
        Assert.Equal(0, calls);
        Assert.False(Tween.IsTweening(gone.Transform));
    }

    [Fact]
    public void A_recycled_tween_ignores_its_old_handle()
    {
        var first = Tween.MoveX(_box, 1f, 0.1f);
        Play(0.1f);
        Assert.False(first.IsActive);
        int pooled = Tween.Current.PooledTweenCount;
        Assert.True(pooled > 0);

        var other = new SceneObject("Other").Transform;
        var second = Tween.MoveX(other, 10f, 1f).SetEase(Ease.Linear);
        // One fewer in the pool shows that the second tween reuses an ended one, so the old handle
        // may now point at an object in use again.
        Assert.Equal(pooled - 1, Tween.Current.PooledTweenCount);

        first.Kill();
        first.Complete();
        // Chaining on a dead handle must work and change nothing. If it reached the reused tween,
        // the second move would loop for ever or stand still.
        first.SetLoops(-1).Pause();
        Assert.False(first.IsActive);
        Assert.NotEqual(first, second);

        Play(0.5f);
        Assert.True(second.IsPlaying);
        Assert.Equal(5f, other.Position.X, 3);
        Play(0.5f);
        Assert.Equal(10f, other.Position.X, 3);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void Delayed_calls_pause_and_wait_for_completion()
    {
        int calls = 0;
        var delayed = Tween.Delay(0.5f, () => calls++);
        var paused = Tween.MoveX(_box, 10f, 1f).Pause();
        bool resumed = false;
        IEnumerator Waiter()
        {
            yield return delayed.WaitForCompletion();
            resumed = true;
        }

        _host.Routines.Start(Waiter());
        Play(0.4f);
        // 0.4 s is short of the 0.5 s delay and 0.6 s is past it, so the call and the waiting
        // routine must both fire between these checks.
        Assert.Equal(0, calls);
        Assert.False(resumed);
        Play(0.2f);
        Assert.Equal(1, calls);
        Assert.True(resumed);
        // The move was paused before its first frame, so 0.6 s of play must leave the box where it
        // was.
        Assert.Equal(0f, _box.Position.X);
        Assert.False(paused.IsPlaying);

        paused.Play();
        Play(0.1f);
        Assert.True(_box.Position.X > 0f);
    }

    [Fact]
    public void Bad_input_yields_an_inactive_handle()
    {
        var logs = new List<string>();
        void Capture(LogLevel level, string text) => logs.Add(text);
        EngineLog.Logged += Capture;
        try
        {
            // The null target gives a handle that can still be chained, so calling code needs no
            // check of its own.
            var missing = Tween.Move(null!, Vector3.One, 1f).OnComplete(() => { });
            var negative = Tween.MoveX(_box, 5f, -1f);
            Play(0.1f);

            Assert.False(missing.IsActive);
            // A negative length doesn't cancel the move: the box ends up at the target value
            // although the handle is inactive.
            Assert.Equal(5f, _box.Position.X);
            Assert.False(negative.IsActive);
            Assert.Equal(2, logs.Count);
        }
        finally
        {
            EngineLog.Logged -= Capture;
        }
    }
}
