/*
 * Pins down when component hooks run: on creation, activation, frame updates, deferred destruction
 * and quitting. Recorder writes a line to the shared Journal from each of its hooks, and the tests
 * compare the Journal with the expected sequence. Because the Journal is static, the constructor
 * empties it before each test; xUnit runs the tests of one class one after another, so they don't
 * mix their entries. Labels go in through Add, which holds the creation hook back until the label
 * is set.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Tests.Scenes;

public sealed class LifeCycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Static so that the nested components, which AddComponent creates without arguments, can
    /// reach it.
    /// </summary>
    private static readonly List<string> Journal = [];

    public LifeCycleTests() => Journal.Clear();

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : Component
    {
        public string Label = "";

        protected internal override void Create() => Journal.Add(Label + ".create");

        protected internal override void OnEnabled() => Journal.Add(Label + ".enable");

        protected internal override void Begin() => Journal.Add(Label + ".begin");

        protected internal override void FrameUpdate() => Journal.Add(Label + ".update");

        protected internal override void LateFrameUpdate() => Journal.Add(Label + ".late");

        protected internal override void OnDisabled() => Journal.Add(Label + ".disable");

        protected internal override void OnDestroyed() => Journal.Add(Label + ".destroy");
    }

    private sealed class SiblingReader : Component
    {
        public string? SeenLabel;

        /// <summary>
        /// Finds a sibling through the parent and leaves SeenLabel null if any link is missing, so
        /// the result tells whether B and its recorder existed when this hook ran.
        /// </summary>
        protected internal override void Create() =>
            SeenLabel = SceneObject.Parent?.FindChild("B")?.GetComponent<Recorder>()?.Label;
    }

    // Labels are set inside a batch so the creation hook already sees them, as a template would.
    private static Recorder Add(SceneObject target, string label)
    {
        target.World.BeginBatch();
        var recorder = target.AddComponent<Recorder>();
        recorder.Label = label;
        // Batches nest: when a test has opened one of its own, this end runs no hooks yet, and
        // they wait for the outer one.
        target.World.EndBatch();
        return recorder;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_component_switched_on_and_off_late_in_a_frame_updates_again_once_switched_on(bool compactedMeanwhile)
    {
        // This object is the control: it is switched off before the first step and stays off until
        // the end, while late goes through the brief on and off.
        var quiet = new SceneObject("Quiet");
        Add(quiet, "quiet");
        quiet.SetActive(false);
        var late = new SceneObject("Late");
        Add(late, "late");
        late.SetActive(false);
        var other = new SceneObject("Other");
        Add(other, "other");
        _host.Step();

        // On and off again after the frame's updates were listed: its listing is still to come at the compaction.
        Action flicker = () =>
        {
            late.SetActive(true);
            late.SetActive(false);
        };
        // The delegate is kept in a variable so that the same one can be removed after a single
        // frame.
        _host.AddStageHandler(FrameStage.EndOfFrame, flicker);
        _host.Step();
        _host.RemoveStageHandler(FrameStage.EndOfFrame, flicker);
        _host.Step();
        // The two cases differ only here: in one, another component leaves the updates and a
        // further frame runs before late is switched on again.
        if (compactedMeanwhile)
        {
            other.SetActive(false);
            _host.Step();
        }

        Journal.Clear();
        late.SetActive(true);
        quiet.SetActive(true);
        _host.Step();
        _host.Step();
        // Two steps must give exactly two updates. None would mean that the component was lost
        // from the update list, four that it was listed twice.
        Assert.Equal(2, Journal.Count(e => e == "late.update"));
        Assert.Equal(2, Journal.Count(e => e == "quiet.update"));
    }

    [Fact]
    public void Batch_runs_every_creation_hook_after_the_whole_tree_exists_then_every_enable_in_tree_order()
    {
        var world = _host.World;
        world.BeginBatch();
        var root = new SceneObject("Root");
        Add(root, "root");
        var a = new SceneObject("A");
        a.SetParent(root);
        var reader = a.AddComponent<SiblingReader>();
        var b = new SceneObject("B");
        b.SetParent(root);
        Add(b, "b");
        Assert.Empty(Journal);
        world.EndBatch();

        // A stands before B in the tree, yet its creation hook already found B with its label,
        // because no hook ran until the whole tree was built.
        Assert.Equal("b", reader.SeenLabel);
        Assert.Equal(["root.create", "b.create", "root.enable", "b.enable"], Journal);
    }

    [Fact]
    public void Begin_runs_once_before_the_first_update_and_late_update_follows()
    {
        var target = new SceneObject("T");
        Add(target, "t");
        _host.StepFrames(2);

        // Creation and enabling come before the first step, during Add; begin belongs to the first
        // frame only, and the second holds just the two updates.
        Assert.Equal(["t.create", "t.enable", "t.begin", "t.update", "t.late", "t.update", "t.late"], Journal);
    }

    [Fact]
    public void Inactive_objects_are_created_on_first_activation()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = new SceneObject("C");
        child.SetParent(parent);
        Add(child, "c");
        Assert.Empty(Journal);

        // Switching the parent on creates and enables the child's component within this call, with
        // no step needed.
        parent.SetActive(true);
        Assert.Equal(["c.create", "c.enable"], Journal);
    }

    /// <summary>
    /// Destroy marks the object and its children at once, hides them from searches and leaves the
    /// hooks to the next step. Callers may therefore still hold a non-null reference, which is why
    /// absence is tested with IsAbsent.
    /// </summary>
    [Fact]
    public void Destroy_is_deferred_but_the_object_counts_as_gone_at_once()
    {
        var target = new SceneObject("T");
        var recorder = Add(target, "t");
        var child = new SceneObject("Child");
        child.SetParent(target);
        _host.Step();
        Journal.Clear();

        target.Destroy();

        Assert.True(target.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(Component.IsAbsent(recorder));
        Assert.Null(_host.World.FindFirst<Recorder>(includeInactive: true));
        Assert.Empty(Journal);

        _host.Step();
        // The step brings only the two teardown hooks: a component awaiting destruction gets no
        // further update.
        Assert.Equal(["t.disable", "t.destroy"], Journal);
        Assert.DoesNotContain(target, _host.World.Roots);
    }

    [Fact]
    public void Disabled_component_gets_no_updates_and_resumes_without_a_second_begin()
    {
        var target = new SceneObject("T");
        var recorder = Add(target, "t");
        _host.Step();
        // The disable hook runs on this assignment, and the step after it adds nothing. Switching
        // on again brings enable and the updates, but no second create or begin.
        recorder.Enabled = false;
        _host.Step();
        recorder.Enabled = true;
        _host.Step();

        Assert.Equal(
            ["t.create", "t.enable", "t.begin", "t.update", "t.late", "t.disable", "t.enable", "t.update", "t.late"],
            Journal);
    }

    [Fact]
    public void Persistent_objects_survive_a_level_unload()
    {
        var keeper = new SceneObject("Keeper");
        keeper.MarkPersistent();
        var level = new SceneObject("Level");
        _host.World.DestroyNonPersistent();
        // The unload only marks objects, so the level leaves the root list in this step.
        _host.Step();

        Assert.Contains(keeper, _host.World.Roots);
        Assert.DoesNotContain(level, _host.World.Roots);
    }

    /// <summary>
    /// The hidden recorder is older, so it comes first once inactive objects are included, while
    /// the default search passes over it to the shown one. The child search also looks at the
    /// object it is called on, since hidden sits on first itself.
    /// </summary>
    [Fact]
    public void Find_by_type_honours_active_state_and_creation_order()
    {
        var first = new SceneObject("First");
        var hidden = Add(first, "hidden");
        first.SetActive(false);
        var second = new SceneObject("Second");
        var shown = Add(second, "shown");

        Assert.Same(shown, _host.World.FindFirst<Recorder>());
        Assert.Same(hidden, _host.World.FindFirst<Recorder>(includeInactive: true));
        Assert.Equal([hidden, shown], _host.World.FindAll<Recorder>(includeInactive: true));
        Assert.Null(second.GetComponentInParent<SiblingReader>());
        Assert.Same(hidden, first.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(first.GetComponentInChildren<Recorder>());
    }

    [Fact]
    public void Throwing_hook_is_logged_and_other_components_still_run()
    {
        var errors = new List<string>();
        void Capture(LogLevel level, string text)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        }

        EngineLog.Logged += Capture;
        try
        {
            // Created before the good one, so its exception comes first in the update order and
            // would stop the other if it weren't caught per component.
            new SceneObject("Bad").AddComponent<Thrower>();
            Add(new SceneObject("Good"), "good");
            _host.Step();
        }
        finally
        {
            EngineLog.Logged -= Capture;
        }

        Assert.Contains("good.update", Journal);
        // One step, one throw and one logged error.
        Assert.Single(errors);
    }

    private sealed class Thrower : Component
    {
        protected internal override void FrameUpdate() => throw new InvalidOperationException("boom");
    }

    private sealed class AppListener : Component
    {
        protected internal override void ApplicationPaused(bool paused) => Journal.Add("pause:" + paused);

        protected internal override void ApplicationFocused(bool focused) => Journal.Add("focus:" + focused);

        protected internal override void ApplicationQuitting() => Journal.Add("quit");
    }

    [Fact]
    public void Quit_delivers_focus_loss_then_pause_then_quit()
    {
        new SceneObject("L").AddComponent<AppListener>();
        _host.Step();
        _host.Quit();

        // The step before adds nothing, since the listener overrides only application hooks. The
        // capitals come from .NET's text form of a bool.
        Assert.Equal(["focus:False", "pause:True", "quit"], Journal);
        Assert.True(_host.QuitRequested);
    }
}
