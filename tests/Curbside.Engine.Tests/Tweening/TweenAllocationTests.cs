/*
 * Checks that playing, starting, killing and waiting on tweens allocates no managed memory once
 * things are warm or a capacity has been set. The tests share one order: build the scene objects,
 * delegates and arrays, play some frames, read the thread's allocation counter, play the measured
 * frames, then read it again. Whatever the test code itself allocates must stay outside the two
 * readings, or it counts as a failure of the engine. Each test then checks that tweens or waits
 * really ran, so a zero earned by doing nothing can't pass. xUnit builds a new instance per test,
 * so each gets its own host.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Tweening;

namespace Curbside.Engine.Tests.Tweening;

public sealed class TweenAllocationTests : IDisposable
{
    /// <summary>
    /// Cached once, so handing over a callback inside the measured frames creates no delegate.
    /// </summary>
    private static readonly Action NoOp = () => { };
    private static float _value;
    private static Color _colour = Color.White;
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static float GetValue() => _value;

    private static void SetValue(float value) => _value = value;

    [Fact]
    public void Steady_play_allocates_nothing_per_frame()
    {
        // These delegates are made before the first reading, so their own cost stays out of the
        // count.
        Func<float> getter = GetValue;
        Action<float> setter = SetValue;
        Func<Color> colourGetter = () => _colour;
        Action<Color> colourSetter = c => _colour = c;
        Vector3[] corners = [new(0f, 0f, 5f), new(5f, 0f, 5f), new(5f, 1f, 0f)];
        var churn = new SceneObject("Churn").Transform;

        // Lengths run from 0.5 to 0.99 s, so the loops turn on different frames. i % 35 walks the
        // ease values 0 to 34, then starts again at i = 35.
        for (int i = 0; i < 50; i++)
        {
            var t = new SceneObject("Box" + i).Transform;
            Tween.Move(t, new Vector3(i, 1f, 0f), 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo).SetEase((Ease)(i % 35));
        }

        var walker = new SceneObject("Walker").Transform;
        Tween.Path(walker, corners, 4f).SetSpeedBased().SetLookAhead(0.1f).SetLoops(-1);
        Tween.ShakeRotation(new SceneObject("Shaker").Transform, 2f, 2.5f, 5f).SetLoops(-1);
        Tween.PunchScale(new SceneObject("Puncher").Transform, Vector3.One, 0.5f).SetLoops(-1);
        Tween.Jump(new SceneObject("Jumper").Transform, Vector3.One, 1f, 2, 0.7f).SetLoops(-1, LoopType.Yoyo);
        Tween.RotateBy(new SceneObject("Spinner").Transform, new Vector3(0f, 360f, 0f), 0.2f).SetLoops(-1, LoopType.Incremental);
        Tween.To(getter, setter, 10f, 1f).SetLoops(-1, LoopType.Yoyo).OnUpdate(NoOp);
        Tween.To(colourGetter, colourSetter, Color.Clear, 0.6f).SetLoops(-1, LoopType.Yoyo).SetRealTime();
        var seqTarget = new SceneObject("Seq").Transform;
        // A child under the target means the sequence moves and scales a parent, not just a lone
        // object.
        new SceneObject("Child").SetParent(seqTarget.SceneObject, false);
        Tween.Sequence()
            .Append(Tween.Scale(seqTarget, 0.5f, 0.3f))
            .Join(Tween.MoveX(seqTarget, 2f, 0.3f))
            .AppendCallback(NoOp)
            .Append(Tween.Scale(seqTarget, 1f, 0.3f))
            .SetLoops(-1, LoopType.Restart);

        // Each frame also makes and ends tweens, which must come from the pools once they have grown.
        void Frame()
        {
            // Ends the previous frame's move if it still runs, so moves don't pile up on this
            // target.
            Tween.Kill(churn);
            Tween.MoveZ(churn, 3f, 0.05f).OnComplete(NoOp);
            Tween.Delay(0.05f, NoOp);
            _host.Step();
        }

        // Unmeasured frames let the pools grow and one-time work such as JIT compilation happen
        // before the first reading.
        for (int i = 0; i < 30; i++)
        {
            Frame();
        }

        // This counter covers the current thread alone, so tests running on other threads don't
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Frame();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, allocated);
        // 50 boxes, seven other endless tweens and one sequence make 58. The churned move and
        // delay can add to that, hence a lower bound.
        Assert.True(Tween.Current.ActiveCount >= 58);
    }

    [Fact]
    public void A_routine_waiting_for_tween_after_tween_allocates_nothing_and_resumes_as_each_ends()
    {
        var box = new SceneObject("Waited").Transform;
        int finished = 0;
        int killed = 0;
        // Each pass waits once on a tween that runs out and once on one that is killed, so both
        // ways of ending must wake the routine.
        System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                yield return Tween.MoveX(box, 5f, 0.1f).WaitForCompletion();
                finished++;
                var doomed = Tween.MoveX(box, 0f, 10f);
                // The wait is taken while the tween lives but yielded after the kill, so the
                // routine must still resume although the end came first.
                var wait = doomed.WaitForCompletion();
                doomed.Kill();
                yield return wait;
                killed++;
            }
        }

        _host.Routines.Start(Loop());
        _host.StepFrames(120);
        int before = finished;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _host.StepFrames(300);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        // The message string is built on this line whether or not the check fails, so it has to
        // come after the byte count is read.
        Assert.True(finished - before >= 20, $"only {finished - before} tweens waited for");
        // killed goes up one wait later than finished, so it is equal or one behind: with 25
        // finished it is 24 or 25.
        Assert.InRange(killed, finished - 1, finished);
        DefaultHandleWaitsOneFrame();
    }

    /// <summary>
    /// A handle that never had a tween must neither block a routine for good nor let it run on at
    /// once: it resumes on the next frame.
    /// </summary>
    private void DefaultHandleWaitsOneFrame()
    {
        bool resumed = false;
        System.Collections.IEnumerator Once()
        {
            yield return default(TweenHandle).WaitForCompletion();
            resumed = true;
        }

        _host.Routines.Start(Once());
        Assert.False(resumed);
        _host.StepFrames(1);
        Assert.True(resumed);
    }

    [Fact]
    public void With_the_capacity_set_a_first_burst_of_moves_and_paths_allocates_nothing()
    {
        // Must come before the burst: the warm-up below runs just one path and one move, far too
        // few to grow pools for 60 walkers.
        Tween.SetCapacity(2000, 200);
        Vector3[] corners = [.. Enumerable.Range(1, 12).Select(i => new Vector3(i, 0f, i % 3))];
        var walkers = new List<Transform>();
        for (int i = 0; i < 60; i++)
        {
            walkers.Add(new SceneObject("Walker" + i).Transform);
        }

        // One of each first, so the code paths themselves are warm.
        var first = new SceneObject("First").Transform;
        Tween.Path(first, corners.AsSpan(0, 3), 6f).SetSpeedBased().SetLookAhead(0.1f).OnComplete(NoOp);
        _host.StepFrames(2);
        // Stops the path so that the move which follows has the target to itself.
        Tween.Kill(first);
        Tween.Move(first, Vector3.One, 0.1f).OnComplete(NoOp);
        _host.StepFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < walkers.Count; i++)
            {
                Tween.Kill(walkers[i]);
                if (i % 2 == 0)
                {
                    // The slice is 2 to 11 corners long and changes with the round: i = 8 gives 10
                    // corners in round 0 and 11 in round 1. AsSpan cuts it without a new array.
                    Tween.Path(walkers[i], corners.AsSpan(0, 2 + (i + round) % 10), 6f).SetSpeedBased().SetLookAhead(0.1f).OnComplete(NoOp);
                }
                else
                {
                    Tween.Move(walkers[i], new Vector3(i, 0f, round), 0.2f).OnComplete(NoOp);
                }
            }

            _host.StepFrames(20);
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // Half of the 60 walkers get a path in each round, so 30 shows that the last round left
        // work running.
        Assert.True(Tween.Current.ActiveCount >= 30);
    }

    [Fact]
    public void With_the_capacity_set_long_sequences_and_waits_on_tweens_never_used_before_allocate_nothing()
    {
        Tween.SetCapacity(600, 40);
        var bricks = new List<Transform>();
        for (int i = 0; i < 12; i++)
        {
            bricks.Add(new SceneObject("Brick" + i).Transform);
        }

        var waitedOn = new Transform[8];
        var held = new Transform[8];
        for (int i = 0; i < waitedOn.Length; i++)
        {
            waitedOn[i] = new SceneObject("Waited" + i).Transform;
            held[i] = new SceneObject("Held" + i).Transform;
        }

        // Allocated once outside the routine's loop and refilled each round, because a new array
        // per round would be counted.
        var handles = new TweenHandle[waitedOn.Length];
        int waited = 0;
        System.Collections.IEnumerator WaitOnEach()
        {
            while (true)
            {
                // The last round's tweens go to long holds first, so each wait is on a tween never waited on before.
                for (int i = 0; i < held.Length; i++)
                {
                    // At 100 s these outlast the test and are never killed, so the tweens they
                    // take don't go back to the pool.
                    Tween.MoveX(held[i], waited, 100f);
                }

                for (int i = 0; i < handles.Length; i++)
                {
                    // The eight moves start together with equal lengths, so a round takes about
                    // one move plus the yields, not eight moves in a row.
                    handles[i] = Tween.MoveX(waitedOn[i], waited, 0.05f);
                }

                for (int i = 0; i < handles.Length; i++)
                {
                    yield return handles[i].WaitForCompletion();
                }

                waited++;
                yield return null;
            }
        }

        // One short sequence and one round of waits first, so the code paths themselves are warm.
        Tween.Sequence().Insert(0f, Tween.MoveX(bricks[0], 1f, 0.05f)).OnComplete(NoOp);
        _host.Routines.Start(WaitOnEach());
        _host.StepFrames(12);
        // Exactly one round must be over: with none the wait path would still be cold, and with
        // more the measured part would start later than planned.
        Assert.Equal(1, waited);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 6; round++)
        {
            // Two children a brick, as a payment's flight has: more than a fresh list holds.
            var sequence = Tween.Sequence();
            // Twelve bricks with two children each make 24 children. Starts are 0.01 s apart, so
            // the last pair begins at 0.11 s and the sequence lasts 0.16 s.
            for (int i = 0; i < bricks.Count; i++)
            {
                sequence.Insert(i * 0.01f, Tween.Jump(bricks[i], new Vector3(i, 0f, round), 1f, 1, 0.05f));
                sequence.Insert(i * 0.01f, Tween.LocalRotate(bricks[i], Quaternion.Identity, 0.05f));
            }

            sequence.OnComplete(NoOp);
            _host.StepFrames(20);
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // The count includes the warm-up round, so at least five rounds fell inside the measured
        // frames.
        Assert.True(waited >= 6, $"only {waited} rounds of waits");
    }
}
