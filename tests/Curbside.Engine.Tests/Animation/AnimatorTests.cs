/*
 * Checks the animator's parameters, triggers, state changes and playback time, and the weight
 * limits of IkConstraint, on a headless host. xUnit builds a new instance of the class for each
 * test, so host, animator and the recorded changes start fresh and Dispose ends the host
 * afterwards. The constructor's StateChanged listener writes each change as "from>to", and the
 * tests compare that list to prove both which changes happened and that no others did.
 */
using Curbside.Engine.Animation;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the scene object and its
    /// animator are created.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Animator _animator = new SceneObject("Person").AddComponent<Animator>();
    private readonly List<string> _changes = [];

    /// <summary>
    /// A change out of no state is recorded with nothing before the sign, as in "&gt;Run".
    /// </summary>
    public AnimatorTests() => _animator.StateChanged += (from, to) => _changes.Add(from + ">" + to);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Parameters_round_trip_and_unknown_ones_read_as_defaults()
    {
        Assert.Equal(0, _animator.GetInteger("State"));
        Assert.False(_animator.GetBool("Driving"));
        Assert.Equal(0f, _animator.GetFloat("Blend"));

        _animator.SetInteger("State", 3);
        _animator.SetBool("Driving", true);
        _animator.SetFloat("Blend", 0.25f);
        Assert.Equal(3, _animator.GetInteger("State"));
        Assert.True(_animator.GetBool("Driving"));
        Assert.Equal(0.25f, _animator.GetFloat("Blend"));
        // Without a mapping, setting parameters must not move the animator to another state.
        Assert.Empty(_changes);
    }

    [Fact]
    public void A_new_animator_s_first_state_number_allocates_nothing()
    {
        var fresh = new SceneObject("Customer").AddComponent<Animator>();
        // Reading once before the baseline keeps any one-time cost of that first access out of the
        // measurement.
        fresh.GetInteger("State");
        // The counter covers the current thread only, so allocations by tests on other threads do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        fresh.SetInteger("State", 2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, fresh.GetInteger("State"));
    }

    [Fact]
    public void A_new_animator_s_first_trigger_allocates_nothing()
    {
        // Sets the same trigger on another animator first, so that only the cost specific to a new
        // animator is measured.
        _animator.SetTrigger("Slap");
        var fresh = new SceneObject("Hand").AddComponent<Animator>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        fresh.SetTrigger("Slap");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(fresh.IsTriggerSet("Slap"));
    }

    [Fact]
    public void Play_changes_state_once_and_time_runs_scaled_by_speed()
    {
        _animator.Play("Run");
        // Repeating the state already playing must not raise a second change.
        _animator.Play("Run");
        Assert.Equal("Run", _animator.CurrentState);
        Assert.Equal([">Run"], _changes);

        _animator.Speed = 2f;
        _host.StepFrames(30);
        // Half a second of frame time at speed 2 should give about 1 s; the margin of 0.05 absorbs
        // a frame more or less.
        Assert.InRange(_animator.StateTime, 0.95f, 1.05f);
        // Playing the current state again rewinds its time to zero but still raises no change.
        _animator.Play("Run");
        Assert.Equal(0f, _animator.StateTime);
        Assert.Equal([">Run"], _changes);
    }

    [Fact]
    public void Triggers_stay_set_until_reset_or_consumed_and_mappings_play_states()
    {
        _animator.SetTrigger("Slap");
        Assert.True(_animator.IsTriggerSet("Slap"));
        _animator.ResetTrigger("Slap");
        Assert.False(_animator.IsTriggerSet("Slap"));
        _animator.SetTrigger("Slap");
        // Consuming reports whether the trigger was set and clears it, so the second call returns
        // false.
        Assert.True(_animator.ConsumeTrigger("Slap"));
        Assert.False(_animator.ConsumeTrigger("Slap"));

        _animator.MapTrigger("GetHit", "Hit");
        _animator.MapInteger("State", 1, "Run");
        // Value 1 is mapped, so setting it plays "Run" at once, with no frame stepped in between.
        _animator.SetInteger("State", 1);
        _animator.SetTrigger("GetHit");
        Assert.Equal("Hit", _animator.CurrentState);
        // A mapped trigger is used up by the state it plays, unlike the unmapped "Slap" above,
        // which stayed set; LastTrigger still remembers its name.
        Assert.False(_animator.IsTriggerSet("GetHit"));
        Assert.Equal("GetHit", _animator.LastTrigger);
        Assert.Equal([">Run", "Run>Hit"], _changes);
    }

    [Fact]
    public void Entry_state_and_ik_weight_clamping()
    {
        var node = new SceneObject("Customer");
        // The batch lets EntryState be set after the component is added and still count as its
        // entry state; "Idle" is current right after EndBatch, without a frame.
        node.World.BeginBatch();
        var animator = node.AddComponent<Animator>();
        animator.EntryState = "Idle";
        node.World.EndBatch();
        Assert.Equal("Idle", animator.CurrentState);

        var ik = node.AddComponent<IkConstraint>();
        Assert.Equal(1f, ik.Weight);
        // The weight is held between 0 and 1: 2 reads back as 1, -1 as 0, and after NaN it reads
        // 0.
        ik.Weight = 2f;
        Assert.Equal(1f, ik.Weight);
        ik.Weight = -1f;
        Assert.Equal(0f, ik.Weight);
        ik.Weight = float.NaN;
        Assert.Equal(0f, ik.Weight);
        ik.Target = new SceneObject("Wheel").Transform;
        Assert.Equal("Wheel", ik.Target.SceneObject.Name);
    }
}
