/*
 * Checks when trigger enter and exit events are raised, and to whom. Tests place or switch
 * colliders, run physics through `StepPhysics`, then compare the exact event lists kept by
 * `TriggerLog`, so a repeated or missing event fails as surely as a wrong one. Several tests share
 * `Scene`, which starts with the volume and the body apart; moving the parent to the origin brings
 * them together. Events come only from steps, so nothing is expected in a log until a step has
 * run.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using static Curbside.Engine.Tests.Physics.PhysicsFixture;

namespace Curbside.Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each frame is `StepDelta` long, so the number of frames is also the number of physics steps
    /// while the time scale is 1.
    /// </summary>
    private void StepPhysics(int steps = 1) => _host.StepFrames(steps, StepDelta);

    /// <summary>A 2 m trigger cube (under a parent) away from a solid sphere at the origin, both logging.</summary>
    private (SceneObject Parent, BoxCollider Volume, TriggerLog VolumeLog, SphereCollider Body, TriggerLog BodyLog) Scene()
    {
        var parent = new SceneObject("Rig");
        parent.Transform.Position = new Vector3(-10, 0, 0);
        var volume = Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // Keeping the local placement carries the volume along to x = -10, where it spans -11 to
        // -9, well clear of the body at the origin.
        volume.SceneObject.SetParent(parent, keepWorldPlacement: false);
        var body = Sphere("Body", Vector3.Zero);
        return (parent, volume, volume.AddComponent<TriggerLog>(), body, body.AddComponent<TriggerLog>());
    }

    [Theory]
    [InlineData("parent")]
    [InlineData("volume")]
    [InlineData("body")]
    public void Enter_and_exit_reach_both_objects_whatever_moved(string mover)
    {
        var (parent, volume, volumeLog, body, bodyLog) = Scene();
        // A first step while apart shows that the events below come from the move and not from the
        // setup.
        StepPhysics();
        Assert.Empty(volumeLog.Events);

        // The rig starts 10 m to the left; "inside" brings the volume and the body together by moving one thing.
        void Place(bool inside)
        {
            switch (mover)
            {
                case "parent":
                    parent.Transform.Position = new Vector3(inside ? 0 : 10, 0, 0);
                    break;
                case "volume":
                    // This sets the world position, so the volume reaches the body at the origin
                    // while its parent stays at -10.
                    volume.Transform.Position = new Vector3(inside ? 0 : 10, 0, 0);
                    break;
                default:
                    body.Transform.Position = new Vector3(inside ? -10 : 0, 0, 0);
                    break;
            }
        }

        Place(inside: true);
        // Five steps with a single event in each log: staying inside must not raise the enter
        // again.
        StepPhysics(5);
        Assert.Equal(["enter Body"], volumeLog.Events);
        Assert.Equal(["enter Volume"], bodyLog.Events);

        Place(inside: false);
        StepPhysics(3);
        Assert.Equal(["enter Body", "exit Body"], volumeLog.Events);
        Assert.Equal(["enter Volume", "exit Volume"], bodyLog.Events);
    }

    [Fact]
    public void Triggers_report_each_other_but_solids_and_one_body_do_not()
    {
        // The three groups stand 20 m apart, so only colliders within a group can meet. The solids
        // do overlap, with centres 0.5 apart and radii adding up to 1, so an empty log is down to
        // their being solid.
        var solidA = Sphere("SolidA", new Vector3(20, 0, 0));
        var solidB = Sphere("SolidB", new Vector3(20.5f, 0, 0));
        var logA = solidA.AddComponent<TriggerLog>();
        var triggerA = Sphere("TriggerA", new Vector3(40, 0, 0), trigger: true);
        var triggerB = Sphere("TriggerB", new Vector3(40.5f, 0, 0), trigger: true);
        var logTriggerA = triggerA.AddComponent<TriggerLog>();

        // A trigger under a solid of the same body (a car and its boarding volume) never pairs with it.
        var car = Box("Car", new Vector3(60, 0, 0), new Vector3(2, 1, 4));
        var carLog = car.AddComponent<TriggerLog>();
        var boarding = Box("Boarding", Vector3.Zero, new Vector3(4, 1, 6), trigger: true);
        boarding.SceneObject.SetParent(car.SceneObject, keepWorldPlacement: false);

        StepPhysics(2);
        Assert.Empty(logA.Events);
        Assert.Equal(["enter TriggerB"], logTriggerA.Events);
        Assert.Empty(carLog.Events);
        Assert.NotNull(solidB);
        Assert.NotNull(triggerB);
    }

    [Theory]
    [InlineData("body", false)]
    [InlineData("body", true)]
    [InlineData("volume", false)]
    [InlineData("volume", true)]
    public void Switching_off_raises_no_exit_and_switching_on_inside_raises_enter(string which, bool deactivateObject)
    {
        // Once the parent is at the origin the volume surrounds the body, and one step gives the
        // enter that each case starts from.
        var (parent, volume, volumeLog, body, bodyLog) = Scene();
        parent.Transform.Position = Vector3.Zero;
        StepPhysics();
        Assert.Equal(["enter Body"], volumeLog.Events);

        Collider target = which == "body" ? body : volume;
        // Covers both ways of taking a collider out of play, through its whole object or through
        // the component alone; the events must be the same.
        void Switch(bool on)
        {
            if (deactivateObject)
            {
                target.SceneObject.SetActive(on);
            }
            else
            {
                target.Enabled = on;
            }
        }

        Switch(false);
        StepPhysics(3);
        Assert.Equal(["enter Body"], volumeLog.Events);
        Assert.Equal(["enter Volume"], bodyLog.Events);

        Switch(true);
        // The pair was forgotten while switched off, so one step is enough to raise a second
        // enter, with no exit between the two.
        StepPhysics();
        Assert.Equal(["enter Body", "enter Body"], volumeLog.Events);
        Assert.Equal(["enter Volume", "enter Volume"], bodyLog.Events);
    }

    [Fact]
    public void Switching_off_and_on_between_steps_raises_a_fresh_enter()
    {
        var (parent, _, volumeLog, body, _) = Scene();
        parent.Transform.Position = Vector3.Zero;
        StepPhysics();
        // No step runs between the two lines, so a comparison of overlaps from one step to the
        // next would see no change. The second enter shows that switching off itself drops the
        // pair.
        body.Enabled = false;
        body.Enabled = true;
        StepPhysics();
        Assert.Equal(["enter Body", "enter Body"], volumeLog.Events);
    }

    [Fact]
    public void Destroyed_colliders_raise_nothing()
    {
        var (parent, volume, volumeLog, body, bodyLog) = Scene();
        parent.Transform.Position = Vector3.Zero;
        StepPhysics();

        body.SceneObject.Destroy();
        StepPhysics(3);
        Assert.Equal(["enter Body"], volumeLog.Events);

        // Created inside the volume and destroyed before any step: never seen.
        var ghost = Sphere("Ghost", Vector3.Zero);
        ghost.SceneObject.Destroy();
        StepPhysics(2);
        Assert.Equal(["enter Body"], volumeLog.Events);

        // The volume destroyed around a body: the body hears nothing either.
        var other = Sphere("Other", Vector3.Zero);
        var otherLog = other.AddComponent<TriggerLog>();
        StepPhysics();
        Assert.Equal(["enter Volume"], otherLog.Events);
        volume.SceneObject.Destroy();
        StepPhysics(3);
        Assert.Equal(["enter Volume"], otherLog.Events);
        // The first body's log still holds only its enter: neither its own destruction nor the
        // volume's added an exit.
        Assert.Equal(["enter Volume"], bodyLog.Events);
    }

    [Fact]
    public void A_handler_that_disables_the_other_side_stops_its_events()
    {
        var volume = Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        volume.AddComponent<Disabler>();
        // At x = 5 the body is clear of the volume, whose side is at x = 1, so the first step
        // raises nothing.
        var body = Sphere("Body", new Vector3(5, 0, 0));
        var bodyLog = body.AddComponent<TriggerLog>();
        StepPhysics();
        body.Transform.Position = Vector3.Zero;
        StepPhysics(3);

        // The volume heard the enter and switched the body off at once: the body gets nothing, no exit follows.
        Assert.False(body.Enabled);
        Assert.Empty(bodyLog.Events);
    }

    /// <summary>
    /// Changes the other collider while an enter is being delivered, so the other side's state has
    /// to be looked at again before its own handler is called.
    /// </summary>
    private sealed class Disabler : Component
    {
        protected internal override void TriggerEntered(Collider other) => other.Enabled = false;
    }

    [Fact]
    public void Time_scale_zero_runs_no_steps_and_so_no_triggers()
    {
        var (parent, _, volumeLog, _, _) = Scene();
        _host.Time.TimeScale = 0f;
        parent.Transform.Position = Vector3.Zero;
        // Ten frames pass with the volume already around the body, but scaled time stands still
        // and no step looks for overlaps. The enter comes with the first step after the scale is
        // restored.
        StepPhysics(10);
        Assert.Empty(volumeLog.Events);
        _host.Time.TimeScale = 1f;
        StepPhysics();
        Assert.Equal(["enter Body"], volumeLog.Events);
    }

    [Fact]
    public void Waiting_copies_built_inactive_go_live_among_triggers_without_the_world_allocating()
    {
        // A few live colliders, then a pool's worth of copies built whole while inactive, as a pool makes them.
        for (int i = 0; i < 6; i++)
        {
            // Each area is 29 m long on a 30 m pitch: the first spans x -1 to 28, the second 29 to
            // 58. Copies stand every 3 m, so ten fall wholly inside each area and none touches a
            // neighbour.
            Box("Area" + i, new Vector3((i * 30f) + 13.5f, 0f, 0f), new Vector3(29f, 2f, 3f), trigger: true);
        }

        var world = _host.World;
        var copies = new List<SceneObject>();
        world.BeginBatch();
        for (int i = 0; i < 60; i++)
        {
            var copy = new SceneObject("Copy" + i);
            // Switched off before any collider is added, so the colliders never go live during the
            // setup.
            copy.SetActive(false);
            var body = copy.AddComponent<BoxCollider>();
            body.Size = Vector3.One;
            copy.AddComponent<SphereCollider>().IsTrigger = true;
            copy.Transform.Position = new Vector3(i * 3f, 0f, 0f);
            copies.Add(copy);
        }

        world.EndBatch();

        // One copy has been out and back before, as in a level that has played a while.
        copies[^1].SetActive(true);
        StepPhysics();
        copies[^1].SetActive(false);
        StepPhysics();

        // Each copy goes live in its own frame, inside an area, and stays: the live colliders grow twentyfold.
        long allocated = 0;
        foreach (SceneObject copy in copies)
        {
            // The measure covers only going live and the step that finds the new pairs. The
            // counter is for the current thread, so allocations on other threads are not seen.
            long before = GC.GetAllocatedBytesForCurrentThread();
            copy.SetActive(true);
            StepPhysics();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // 6 areas plus 60 copies with 2 colliders each make 126. Both colliders of a copy pair
        // with its area, giving 60 × 2 = 120; the two on one copy do not pair with each other.
        Assert.Equal(126, _host.GetService<PhysicsWorld>().ColliderCount);
        Assert.Equal(120, _host.GetService<PhysicsWorld>().PairCount);
        Assert.Equal(0, allocated);
    }
}
