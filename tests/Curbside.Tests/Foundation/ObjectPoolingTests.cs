/*
 * Checks the life of pooled copies: building, spawning, returning at once or after a delay,
 * clearing or refilling at a zone switch, and making extra copies while the zone plays. The
 * constructor writes a Car template to temporary assets, and MakePooling writes and instantiates a
 * scene object whose ObjectPooling is set up from its arguments. Tests then raise the game's own
 * events and step the host, since delayed returns and extra copies move on only with frames.
 * Pooled holds the idle copies and All every copy of the pool, spawned or not.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Game.Core;

namespace Curbside.Tests.Foundation;

public sealed class ObjectPoolingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempAssets _assets = new();
    private readonly TemplateLibrary _library;

    public ObjectPoolingTests()
    {
        _library = _host.GetService<TemplateLibrary>();
        // Set before anything is written or loaded, so template paths resolve inside the temporary
        // folder.
        _library.AssetsRoot = _assets.Root;
        _assets.Write("Prefabs/Car", """{ "name": "Car", "position": [1, 0, 2], "scale": [2, 2, 2], "children": [ { "name": "Wheel" } ] }""");
    }

    public void Dispose()
    {
        _host.Dispose();
        _assets.Dispose();
    }

    private Template Car => _library.Get("Prefabs/Car");

    /// <summary>
    /// The init action decides when pools are built: Awake during this call, Start at the first
    /// step, Manuel when the game starts. The zone switch action decides whether a switch destroys
    /// the copies or takes them back.
    /// </summary>
    private ObjectPooling MakePooling(string initAction, string zoneSwitchAction, int count = 3, bool hide = true, int warmCount = 0)
    {
        _assets.Write("Scenes/Pools", $$"""
            {
              "name": "Pools",
              "persistent": true,
              "components": [ { "type": "ObjectPooling", "values": {
                "InitAction": "{{initAction}}", "ZoneSwitchAction": "{{zoneSwitchAction}}",
                "ObjectDatas": [ { "ObjectPrefab": { "template": "Prefabs/Car" }, "Count": {{count}}, "WarmCount": {{warmCount}}, "HideObject": {{(hide ? "true" : "false")}} } ]
              } } ]
            }
            """);
        return _library.Instantiate("Scenes/Pools").GetComponent<ObjectPooling>()!;
    }

    [Fact]
    public void A_build_makes_inactive_numbered_copies_and_a_dry_pool_grows()
    {
        var pooling = MakePooling("Awake", "Destroy");
        var pool = pooling.GetPool(Car)!;

        Assert.Equal(["Car0", "Car1", "Car2"], pool.Pooled.Select(c => c.Name));
        Assert.All(pool.Pooled, c => Assert.False(c.ActiveSelf));
        Assert.All(pool.Pooled, c => Assert.Same(pooling.SceneObject, c.Parent));

        var spawned = Enumerable.Range(0, 4).Select(_ => pooling.Spawn(Car)).ToList();
        // Three copies were built, so the fourth spawn finds the pool empty and makes Car3 on the
        // spot instead of failing.
        Assert.Equal(["Car0", "Car1", "Car2", "Car3"], spawned.Select(c => c.Name));
        Assert.All(spawned, c => Assert.True(c.ActiveSelf));
        // A spawn without a position leaves the copy where the template puts it, at its scale.
        Assert.Equal(new Vector3(1, 0, 2), spawned[0].Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), spawned[0].Transform.LocalScale);
        Assert.Equal(4, pool.All.Count);
    }

    [Fact]
    public void Spawn_takes_the_oldest_idle_copy_and_a_returned_one_goes_to_the_end()
    {
        var pooling = MakePooling("Awake", "Destroy", count: 2);
        var first = pooling.Spawn(Car);
        first.DestroyByPooling();
        // Returning a copy twice must do nothing the second time. Otherwise Car0 would be listed
        // as idle twice and could be handed to two users.
        first.DestroyByPooling();

        var pool = pooling.GetPool(Car)!;
        Assert.Equal(["Car1", "Car0"], pool.Pooled.Select(c => c.Name));
        Assert.False(first.ActiveSelf);
        // Car1 has been idle longest, as Car0 was put behind it when it came back.
        Assert.Equal("Car1", pooling.Spawn(Car).Name);
    }

    [Fact]
    public void A_visible_pool_parks_idle_copies_far_away()
    {
        var pooling = MakePooling("Awake", "Destroy", count: 1, hide: false);
        var idle = pooling.GetPool(Car)!.Pooled[0];
        Assert.True(idle.ActiveSelf);
        // Not hidden means the copy stays active, so distance alone keeps it out of view.
        Assert.Equal(ObjectPoolingExtension.ParkingPosition, idle.Transform.Position);

        var copy = pooling.Spawn(Car, new Vector3(3, 0, 3));
        copy.DestroyByPooling();
        Assert.True(copy.ActiveSelf);
        Assert.Equal(ObjectPoolingExtension.ParkingPosition, copy.Transform.Position);
    }

    [Fact]
    public void The_long_spawn_places_the_copy_in_world_space_under_the_parent()
    {
        var pooling = MakePooling("Awake", "Destroy", count: 1);
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // Moved and turned, so a copy placed in the parent's own space would end up elsewhere and
        // fail the checks below.
        parent.Transform.EulerAngles = new Vector3(0, 45, 0);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        var copy = pooling.Spawn(Car, new Vector3(4, 5, 6), rotation, parent.Transform);

        Assert.Same(parent, copy.Parent);
        Assert.True(Vector3.Distance(new Vector3(4, 5, 6), copy.Transform.Position) < 1e-4f);
        // A quaternion and its negative are the same rotation, so only the size of the dot product
        // counts.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, copy.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Spawning_an_unpooled_template_fails_and_an_unpooled_object_goes_under_the_service()
    {
        _assets.Write("Prefabs/Bike", """{ "name": "Bike" }""");
        var pooling = MakePooling("Awake", "Destroy");
        // The template exists but no pool was set up for it, so spawning throws rather than making
        // a pool unasked.
        Assert.Throws<InvalidOperationException>(() => pooling.Spawn(_library.Get("Prefabs/Bike")));

        var stray = new SceneObject("Stray");
        // With no pool to join, the object is still put away: inactive and under the service.
        stray.DestroyByPooling();
        Assert.Same(pooling.SceneObject, stray.Parent);
        Assert.False(stray.ActiveSelf);
        ((SceneObject?)null).DestroyByPooling();
    }

    [Fact]
    public void Start_builds_before_the_first_frame()
    {
        var pooling = MakePooling("Start", "Destroy");
        // Instantiating has already woken the component, so the missing pool shows that the build
        // waits for the start.
        Assert.Null(pooling.GetPool(Car));
        _host.Step();
        Assert.Equal(3, pooling.GetPool(Car)!.Pooled.Count);
    }

    [Fact]
    public void A_delayed_return_cancelled_by_a_zone_switch_leaves_the_copy_to_the_switch_s_clearing()
    {
        var pooling = MakePooling("Manuel", "Destroy", count: 2);
        Assert.Null(pooling.GetPool(Car));
        InGameController.RaiseGameStarted();
        // Copied to a list of its own, because the clearing would otherwise change what is checked
        // later.
        var firstZone = pooling.GetPool(Car)!.All.ToList();
        var copy = pooling.Spawn(Car);
        copy.DestroyByPooling(0.5f);

        // The portal stops every tracked action, then the switch clears the pools.
        _host.StepSeconds(0.2f);
        CoroutineTracker.StopNameGivenRoutines();
        GameController.RaiseZoneSwitching(2);
        _host.Step();
        // Covers the idle copy as well as the spawned one, whose return was still pending.
        Assert.All(firstZone, c => Assert.True(c.IsDestroyed));
        Assert.True(copy.IsDestroyed);

        InGameController.RaiseGameStarted();
        // Runs well past the 0.5 s of the old return, so a timer that survived would show up in
        // the new pool.
        _host.StepSeconds(1f);

        var pool = pooling.GetPool(Car)!;
        Assert.Equal(2, pool.Pooled.Count);
        // The numbering runs on across builds: the first zone used Car0 and Car1, so the second
        // starts at Car2.
        Assert.Equal(["Car2", "Car3"], pool.All.Select(c => c.Name));
        Assert.All(pool.All, c => Assert.True(c.IsAlive));
    }

    [Fact]
    public void A_delayed_return_cut_short_by_a_tutorial_step_hands_the_copy_back_at_once()
    {
        // A tutorial step stops every tracked action in the middle of play: a car leaving by the exit must not stay
        // standing there for good.
        var pooling = MakePooling("Awake", "Destroy", count: 1);
        var copy = pooling.Spawn(Car);
        copy.DestroyByPooling(0.5f);
        _host.StepSeconds(0.2f);
        CoroutineTracker.StopNameGivenRoutines();
        // No frame passes between the stop and this check, so the stop itself has to carry out the
        // return.
        Assert.False(copy.ActiveSelf);
        Assert.Single(pooling.GetPool(Car)!.Pooled);

        // Steps past the time of the first delay, which must not hand the same copy back again.
        _host.StepSeconds(1f);
        Assert.Single(pooling.GetPool(Car)!.Pooled);
    }

    [Fact]
    public void A_delayed_return_happens_a_frame_plus_its_delay_later()
    {
        var pooling = MakePooling("Awake", "Destroy", count: 1);
        var copy = pooling.Spawn(Car);
        copy.DestroyByPooling(0.5f);
        // Still out after 0.4 s, then back by 0.6 s: the 0.5 s delay and its extra frame fall in
        // between.
        _host.StepSeconds(0.4f);
        Assert.True(copy.ActiveSelf);
        _host.StepSeconds(0.2f);
        Assert.False(copy.ActiveSelf);
        Assert.Single(pooling.GetPool(Car)!.Pooled);
    }

    [Fact]
    public void RePool_hands_every_copy_back_at_a_zone_switch()
    {
        var pooling = MakePooling("Manuel", "RePool", count: 2);
        // Spawning works although no game start was raised, unlike the pool lookups under Manuel
        // and Destroy, which give null until then.
        var a = pooling.Spawn(Car);
        var b = pooling.Spawn(Car);
        Assert.Empty(pooling.GetPool(Car)!.Pooled);

        GameController.RaiseZoneSwitching(1);

        // Checked straight after the event, without a step, so the copies come back inside the
        // raise.
        Assert.Equal(2, pooling.GetPool(Car)!.Pooled.Count);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
    }

    [Fact]
    public void A_disabled_pooling_no_longer_follows_the_game_s_events()
    {
        var pooling = MakePooling("Manuel", "Destroy", count: 1);
        pooling.Enabled = false;
        // Switching it back on does not restore the link to the events, so the game start below
        // builds nothing.
        pooling.Enabled = true;
        InGameController.RaiseGameStarted();
        Assert.Null(pooling.GetPool(Car));
    }

    [Fact]
    public void The_first_delayed_return_after_the_pools_are_made_allocates_nothing_and_returns_the_copy()
    {
        var pooling = MakePooling("Awake", "Destroy", count: 2);
        var copy = pooling.Spawn(Car);
        _host.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Only the scheduling is measured here; the wait and the return itself happen in the step
        // after the count is taken.
        copy.DestroyByPooling(0.1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        _host.StepSeconds(0.3f);

        Assert.Equal(0, allocated);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(2, pooling.GetPool(Car)!.PooledList.Count);
    }

    [Fact]
    public void A_stream_of_delayed_returns_allocates_nothing_once_the_pool_has_grown()
    {
        var pooling = MakePooling("Awake", "Destroy", count: 12);
        // Looked up once, so the library's own work stays out of the measured frames.
        var car = Car;
        void Frame()
        {
            pooling.Spawn(car).DestroyByPooling(0.1f);
            _host.Step();
        }

        // Enough frames for the first copies to come back and be spawned again, so the measured
        // part runs in a steady state.
        for (int i = 0; i < 30; i++)
        {
            Frame();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            Frame();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 330 spawns were served by the 12 copies built at first, so returns keep pace with one
        // spawn a frame.
        Assert.Equal(12, pooling.GetPool(car)!.All.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Copies_wanted_past_the_build_are_made_one_a_frame_once_the_zone_plays_and_wait_idle_like_the_others(bool hide)
    {
        var pooling = MakePooling("Awake", "Destroy", count: 1, hide: hide, warmCount: 3);
        var pool = pooling.GetPool(Car)!;
        Assert.Single(pool.All);
        // The reservation is a total, not an addition: with 1 built, 3 asked for by the set-up and
        // 4 here, the pool ends at 4.
        pooling.Reserve(Car, 4);

        // None in the zone's first moments of play, then one a frame.
        _host.StepSeconds(0.4f);
        Assert.Single(pool.All);
        var seen = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            seen.Add(pool.All.Count);
        }

        Assert.Equal([1, 2, 3, 4], seen.Distinct());
        // A total of 3 is seen for exactly one frame, so the fourth copy came in the very next
        // one.
        Assert.Equal(1, seen.Count(n => n == 3));
        Assert.Equal(4, pool.All.Count);
        Assert.Equal(["Car0", "Car1", "Car2", "Car3"], pool.Pooled.Select(c => c.Name));
        Assert.False(pooling.IsWarming);
        foreach (var copy in pool.Pooled)
        {
            Assert.Same(pooling.SceneObject, copy.Parent);
            // The late copies follow the same rule as the built ones: inactive when hidden,
            // otherwise active and parked.
            Assert.Equal(!hide, copy.ActiveSelf);
            if (!hide)
            {
                Assert.Equal(ObjectPoolingExtension.ParkingPosition, copy.Transform.Position);
            }
        }
    }

    [Fact]
    public void Nothing_is_made_while_the_fade_covers_the_screen()
    {
        var fade = new SceneObject("Fade");
        fade.AddComponent<CrossfadeBehaviour>();
        fade.SetActive(true);
        var pooling = MakePooling("Awake", "Destroy", count: 1, warmCount: 3);
        _host.StepSeconds(1f);
        // A full second would be ample for the two missing copies, so the active fade is what
        // holds them back.
        Assert.Single(pooling.GetPool(Car)!.All);

        fade.SetActive(false);
        _host.StepSeconds(1f);
        // The warm count is a total as well: 1 built and 2 made later give 3.
        Assert.Equal(3, pooling.GetPool(Car)!.All.Count);
    }

    [Fact]
    public void What_a_zone_reserved_ends_with_it_and_a_reservation_before_the_build_waits_for_it()
    {
        var pooling = MakePooling("Manuel", "Destroy", count: 1);
        pooling.Reserve(Car, 3);
        // Time alone must not start the making of copies while there is no pool to put them in.
        _host.StepSeconds(1f);
        Assert.Null(pooling.GetPool(Car));

        InGameController.RaiseGameStarted();
        _host.StepSeconds(1f);
        Assert.Equal(3, pooling.GetPool(Car)!.All.Count);

        // Switched away in the middle of making them: the next zone builds only what it is set up or asks for.
        GameController.RaiseZoneSwitching(2);
        InGameController.RaiseGameStarted();
        pooling.Reserve(Car, 5);
        // A single step is far too short for five copies, so the switch below falls while some are
        // still wanted.
        _host.Step();
        GameController.RaiseZoneSwitching(1);
        _host.StepSeconds(1f);
        InGameController.RaiseGameStarted();
        _host.StepSeconds(1f);
        var pool = pooling.GetPool(Car)!;
        // Only the count of 1 from the set-up is left; neither the 3 nor the 5 reserved earlier
        // carries over.
        Assert.Single(pool.All);
        Assert.False(pooling.IsWarming);
        // Inactive objects are searched too, so pool data left behind by an earlier zone would be
        // found here.
        Assert.Single(_host.World.FindAll<ObjectPoolData>(includeInactive: true));
    }
}
