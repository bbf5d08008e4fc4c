/*
 * Checks how sequences lay tweens, pauses and callbacks on one time line and play them. Each test
 * builds a sequence, steps a headless host by fixed frame lengths, and compares transforms or a
 * log of callbacks with values worked out from that time line. Once a tween is placed in a
 * sequence, the sequence drives it, and the active count no longer includes it separately. Tweens
 * have to be added before they have started.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;

namespace Curbside.Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    private const float Dt = 0.1f;
    /// <summary>
    /// The host comes first because initializers run in order and the scene objects below are
    /// created in its world.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Transform _a = new SceneObject("A").Transform;
    private readonly Transform _b = new SceneObject("B").Transform;

    public void Dispose() => _host.Dispose();

    // Plays in 0.05 s frames so that every time the tests name falls on a frame.
    private void Play(float seconds) => _host.StepFrames((int)MathF.Round(seconds / 0.05f), 0.05f);

    /// <summary>
    /// The time line is X to 10 and scale to 2 over 0 to 1 s, X back over 1 to 2 s, Y over 0.5 to
    /// 1.5 s, and the callback at 2 s. At 1.0 s, Y is halfway, hence 2.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f, 1.5f, 0f, 0)]
    [InlineData(1.0f, 10f, 2f, 2.5f, 0)]
    [InlineData(1.5f, 5f, 2f, 5f, 0)]
    [InlineData(2.0f, 0f, 2f, 5f, 1)]
    [InlineData(3.0f, 0f, 2f, 5f, 1)]
    public void Append_join_and_insert_place_tweens_on_one_time_line(float seconds, float ax, float aScale, float by, int callbacks)
    {
        int called = 0;
        var sequence = Tween.Sequence()
            .Append(Tween.MoveX(_a, 10f, 1f).SetEase(Ease.Linear))
            .Join(Tween.Scale(_a, 2f, 1f).SetEase(Ease.Linear))
            .Append(Tween.MoveX(_a, 0f, 1f).SetEase(Ease.Linear))
            .Insert(0.5f, Tween.MoveY(_b, 5f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => called++);
        Assert.Equal(2f, sequence.Duration);

        Play(seconds);

        Assert.Equal(ax, _a.Position.X, 3);
        Assert.Equal(aScale, _a.LocalScale.X, 3);
        Assert.Equal(by, _b.Position.Y, 3);
        Assert.Equal(callbacks, called);
        Assert.Equal(callbacks == 0, sequence.IsActive);
    }

    [Fact]
    public void An_empty_sequence_starts_then_completes_on_the_next_frame()
    {
        // Uses up frame 1, so a sequence created now must start and complete on frame 2.
        _host.Step(Dt);
        var log = new List<string>();
        Tween.Sequence()
            .OnStart(() => log.Add("start@" + GameTime.FrameCount))
            .OnComplete(() => log.Add("complete@" + GameTime.FrameCount));
        Assert.Empty(log);

        _host.Step(Dt);

        Assert.Equal(["start@2", "complete@2"], log);
    }

    [Fact]
    public void Sequence_callbacks_run_in_time_order_around_their_children()
    {
        // The labels hold times from before PrependInterval, which moves everything later by 0.1.
        // The tween then runs from 0.1 to 0.4, the callbacks fall at 0.1, 0.3 and 0.6, and the
        // length is 0.6.
        var log = new List<string>();
        var sequence = Tween.Sequence()
            .OnStart(() => log.Add("seq-start"))
            .Append(Tween.MoveX(_a, 1f, 0.3f).OnStart(() => log.Add("a-start")).OnComplete(() => log.Add("a-done")))
            .InsertCallback(0.2f, () => log.Add("at-0.2"))
            .AppendInterval(0.2f)
            .AppendCallback(() => log.Add("at-0.5"))
            .InsertCallback(0f, () => log.Add("at-0"))
            .PrependInterval(0.1f)
            .OnComplete(() => log.Add("seq-done"));
        Assert.Equal(0.6f, sequence.Duration, 4);

        // One long frame crosses several children; they still run in time order, not in the order they were added.
        _host.Step(0.33f);
        Assert.Equal(["seq-start", "a-start", "at-0", "at-0.2"], log);
        Play(0.3f);

        Assert.Equal(["seq-start", "a-start", "at-0", "at-0.2", "a-done", "at-0.5", "seq-done"], log);
    }

    /// <summary>
    /// One pass lasts 2.5 s. Restart at 3.5 s is 1.0 s into the second pass, halfway through the
    /// first child, so 0.75. Yoyo at 4.4 s is on the way back at 0.6 s, so 0.95, and its start
    /// callback has still run once.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2.6f, 1f, 1)]
    [InlineData(LoopType.Restart, 3.5f, 0.75f, 2)]
    [InlineData(LoopType.Yoyo, 2.6f, 1.4f, 1)]
    [InlineData(LoopType.Yoyo, 4.4f, 0.95f, 1)]
    [InlineData(LoopType.Yoyo, 6.0f, 0.75f, 2)]
    public void Looping_sequences_rewind_to_the_first_childs_start(LoopType type, float seconds, float expectedScale, int expectedStarts)
    {
        // Two children on one value after a pause: on a restart the scale must go back to 1 (the first child's
        // start), not to 0.5 (where the second child started), before the first child is reached again.
        int starts = 0;
        Tween.Sequence()
            .AppendInterval(0.5f)
            .Append(Tween.Scale(_a, 0.5f, 1f).SetEase(Ease.Linear).OnStart(() => starts++))
            .Append(Tween.Scale(_a, 1.5f, 1f).SetEase(Ease.Linear))
            .SetLoops(-1, type);

        Play(seconds);

        Assert.Equal(expectedScale, _a.LocalScale.X, 3);

        // Callbacks run on forward passes only.
        Assert.Equal(expectedStarts, starts);
    }

    [Fact]
    public void Nested_tweens_are_driven_only_by_their_sequence()
    {
        var child = Tween.MoveX(_a, 10f, 1f).SetEase(Ease.Linear);
        // The child covers 1 to 2 s of the sequence. Real time lets it advance although the time
        // scale is 0, so 1.5 s puts X at 5.
        var sequence = Tween.Sequence().AppendInterval(1f).Append(child).SetRealTime();
        GameTime.TimeScale = 0f;

        Play(1.5f);
        Assert.Equal(5f, _a.Position.X, 3);
        Assert.Equal(1, Tween.Current.ActiveCount);

        sequence.Pause();
        Play(0.3f);
        Assert.Equal(5f, _a.Position.X, 3);

        // Completing on kill jumps to the end value even from a pause, and ends the child along
        // with its sequence.
        sequence.Kill(complete: true);
        Assert.Equal(10f, _a.Position.X, 3);
        Assert.False(child.IsActive);
    }

    [Fact]
    public void A_started_tween_cannot_join_and_a_sequence_cannot_join_itself()
    {
        var logs = new List<string>();
        void Capture(LogLevel level, string text) => logs.Add(text);
        EngineLog.Logged += Capture;
        try
        {
            var running = Tween.MoveX(_b, 10f, 1f).SetEase(Ease.Linear);
            // One frame starts the tween, which is what makes the later Append refuse it.
            _host.Step(Dt);
            var sequence = Tween.Sequence();
            sequence.Append(running).Append(sequence);
            Play(0.4f);

            // One line is logged per refused Append. The tween carries on alone, 0.1 s plus 0.4 s
            // reaching X 5, and the sequence, left empty, completes.
            Assert.Equal(2, logs.Count);
            Assert.Equal(5f, _b.Position.X, 3);
            Assert.False(sequence.IsActive);
        }
        finally
        {
            EngineLog.Logged -= Capture;
        }
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent()
    {
        // No frame may run between building the inner sequence and appending it, or it would count
        // as started.
        var inner = Tween.Sequence()
            .Append(Tween.MoveX(_a, 4f, 1f).SetEase(Ease.Linear))
            .Append(Tween.MoveX(_a, 0f, 1f).SetEase(Ease.Linear));
        // Join starts the Y move together with the inner sequence at 0.5 s, so at 1.5 s X is at
        // its peak of 4 and Y halfway at 1. Everything ends at 2.5 s.
        Tween.Sequence().AppendInterval(0.5f).Append(inner).Join(Tween.MoveY(_b, 2f, 2f).SetEase(Ease.Linear));

        Play(1.5f);
        Assert.Equal(4f, _a.Position.X, 3);
        Assert.Equal(1f, _b.Position.Y, 3);
        Play(1.5f);
        Assert.Equal(0f, _a.Position.X, 3);
        Assert.Equal(2f, _b.Position.Y, 3);
        Assert.Equal(0, Tween.Current.ActiveCount);
    }
}
