/*
 * Holds the physics world's fast searches to the answers of a plain scan over all live colliders.
 * Two randomised tests fill a scene through AddCollider, disturb it through Change and then
 * compare: one checks box, sphere and ray queries, the other the trigger enters and exits gathered
 * by PairRecorder. Two more tests warm the world up and then require that further movement
 * allocates nothing. The seeds fix the sequence of random draws, so a failing case can be run
 * again; adding or reordering a draw changes all that follows it.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Tests.Physics;

public sealed class BroadPhaseTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Holds all colliders the randomised tests have made, destroyed ones too, so readers have to
    /// filter it through IsLive or Live.
    /// </summary>
    private readonly List<Collider> _all = [];
    /// <summary>
    /// Plain nodes without colliders. Moving or scaling one shifts the colliders beneath it without
    /// touching their own transforms.
    /// </summary>
    private readonly List<SceneObject> _parents = [];
    /// <summary>
    /// Receives the world's answer, while _expected takes the scan's answer to the same question;
    /// SameSet compares the two.
    /// </summary>
    private readonly List<Collider> _found = [];
    private readonly List<Collider> _expected = [];

    public void Dispose() => _host.Dispose();

    private PhysicsWorld World => _host.GetService<PhysicsWorld>();

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Queries_find_exactly_what_a_scan_of_every_live_collider_finds_while_things_move_change_and_come_and_go(int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < 6; i++)
        {
            var parent = new SceneObject("Parent" + i);
            parent.Transform.Position = RandomPoint(random, 40f);
            _parents.Add(parent);
        }

        for (int i = 0; i < 80; i++)
        {
            AddCollider(random);
        }

        // The ground and a long wall: larger than the grid keeps in cells.
        var ground = PhysicsFixture.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
        _all.Add(ground);
        _all.Add(PhysicsFixture.Box("Wall", new Vector3(0f, 1f, 30f), new Vector3(150f, 2f, 0.5f)));

        for (int round = 0; round < 300; round++)
        {
            for (int change = 0; change < 4; change++)
            {
                Change(random);
            }

            // Only about a third of the rounds step the host. In the others the queries come
            // straight after the changes, so the world must see moves, switches and removals
            // without waiting for a step.
            if (random.Next(3) == 0)
            {
                _host.Step(PhysicsFixture.StepDelta);
            }

            for (int query = 0; query < 4; query++)
            {
                CheckQueries(random, round);
            }
        }
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void Trigger_enters_and_exits_follow_exactly_the_overlaps_a_scan_of_every_pair_finds(int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < 6; i++)
        {
            var parent = new SceneObject("Parent" + i);
            parent.Transform.Position = RandomPoint(random, 20f);
            _parents.Add(parent);
        }

        // The smaller extent packs the colliders closer than in the query test, which makes
        // overlaps, and so enters and exits, far more frequent.
        for (int i = 0; i < 70; i++)
        {
            AddCollider(random, extent: 25f);
        }

        _all.Add(PhysicsFixture.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f), trigger: true));
        // One set shared by all the recorders. It is carried from step to step, so a missed exit
        // leaves a pair behind and a missed enter leaves one out.
        var touching = new HashSet<(Collider, Collider)>();
        for (int step = 0; step < 300; step++)
        {
            for (int change = 0; change < 5; change++)
            {
                Change(random, extent: 25f);
            }

            // Runs after the changes and before the step, because Change may have added a collider
            // whose first enter would otherwise go unrecorded. The null check keeps a second
            // recorder off the same object.
            foreach (var collider in _all)
            {
                if (!collider.IsDestroyed && collider.SceneObject.GetComponent<PairRecorder>() is null)
                {
                    collider.SceneObject.AddComponent<PairRecorder>().Pairs = touching;
                }
            }

            _host.Step(PhysicsFixture.StepDelta);

            // Pairs whose collider went away are forgotten without an exit.
            touching.RemoveWhere(pair => !IsLive(pair.Item1) || !IsLive(pair.Item2));
            var expected = new HashSet<(Collider, Collider)>();
            var live = new List<Collider>(Live());
            for (int i = 0; i < live.Count; i++)
            {
                // Starting at i + 1 visits each unordered pair once and never pairs a collider
                // with itself.
                for (int j = i + 1; j < live.Count; j++)
                {
                    var a = live[i];
                    var b = live[j];
                    // A pair counts when at least one side is a trigger, the two belong to
                    // different bodies and their shapes really overlap; two solids that touch are
                    // left out.
                    if ((a.IsTrigger || b.IsTrigger) && !a.SharesBodyWith(b) && a.Overlaps(b))
                    {
                        expected.Add(PairRecorder.Key(a, b));
                    }
                }
            }

            Assert.True(expected.SetEquals(touching), $"step {step}: {touching.Count} pairs entered and not exited, a scan finds {expected.Count}");
            // The events could match while the world still held stale pairs, so its own count is
            // checked as well.
            Assert.Equal(expected.Count, World.PairCount);
        }
    }

    [Fact]
    public void A_collider_driving_across_ground_it_never_crossed_before_allocates_nothing()
    {
        PhysicsFixture.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
        PhysicsFixture.Box("Post", new Vector3(0f, 1f, 50f), new Vector3(1f, 2f, 1f));
        var car = PhysicsFixture.Box("Car", new Vector3(-150f, 0.5f, -150f), new Vector3(2f, 1f, 4f));
        // The trigger starts on the car and is moved along with it, so their overlap lasts for the
        // whole drive.
        var trigger = PhysicsFixture.Sphere("Trigger", new Vector3(-150f, 0.5f, -150f), 3f, trigger: true);

        // A diagonal drive crosses a fresh ground cell every few steps, the whole run long.
        void Drive(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                car.Transform.Position += new Vector3(0.5f, 0f, 0.5f);
                trigger.Transform.Position = car.Transform.Position;
                _found.Clear();
                World.CollectSolids(car.Transform.Position - Vector3.One, car.Transform.Position + Vector3.One, _found);
                _host.Step(PhysicsFixture.StepDelta);
            }
        }

        // The warm-up covers 200 steps of 0.5 m, from -150 to -50 on both axes. The measured 400
        // steps go on to 150, over ground not visited before but still within the 200 m the ground
        // reaches.
        Drive(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drive(400);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_built_lot_whose_cars_spread_out_and_drive_into_triggers_later_allocates_nothing()
    {
        // Parked cars 8 m apart, each on ground of its own; the moving cars and the triggers wait stacked in one spot.
        var parked = new List<BoxCollider>();
        for (int i = 0; i < 60; i++)
        {
            // Ten cars to a row, rows 8 m apart: number 37 stands at x = 7 * 8 = 56 and z = 3 * 8
            // = 24.
            parked.Add(PhysicsFixture.Box("Parked" + i, new Vector3((i % 10) * 8f, 0.5f, (i / 10) * 8f), new Vector3(2f, 1f, 4f)));
        }

        var cars = new List<BoxCollider>();
        var triggers = new List<SphereCollider>();
        for (int i = 0; i < 15; i++)
        {
            cars.Add(PhysicsFixture.Box("Car" + i, new Vector3(-100f, 0.5f, -100f), new Vector3(2f, 1f, 4f)));
            triggers.Add(PhysicsFixture.Sphere("Trigger" + i, new Vector3(-200f, 0.5f, -200f), 1f, trigger: true));
        }

        // One step before measuring lets the world take in the built scene, so only the cost of
        // the later moves is counted.
        _host.Step(PhysicsFixture.StepDelta);
        long before = GC.GetAllocatedBytesForCurrentThread();

        // Each car leaves for ground nothing stood on, each trigger reaches a parked car: more cells and pairs at once
        // than ever before.
        for (int i = 0; i < cars.Count; i++)
        {
            // The parked rows end at z = 40, so z = 100 is clear of them.
            cars[i].Transform.Position = new Vector3(i * 8f, 0.5f, 100f);
            triggers[i].Transform.Position = parked[i].Transform.Position;
        }

        _host.Step(PhysicsFixture.StepDelta);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A trigger of radius 1 on a parked car cannot reach the next one 8 m away, so each of the
        // 15 triggers makes exactly one pair. The overlaps from when they were stacked must be
        // gone.
        Assert.Equal(cars.Count, World.PairCount);
    }

    /// <summary>Keeps the set of touching pairs from the enters and exits its object receives.</summary>
    private sealed class PairRecorder : Component
    {
        /// <summary>
        /// The test replaces this with its shared set before the step, so all recorders write to
        /// one place.
        /// </summary>
        public HashSet<(Collider, Collider)> Pairs = [];

        /// <summary>
        /// Puts the lower PhysicsId first, so both sides of an overlap name the same pair: ids 7
        /// and 3 give (3, 7) whichever object reports it. The set then absorbs the second report.
        /// </summary>
        public static (Collider, Collider) Key(Collider a, Collider b) => a.PhysicsId < b.PhysicsId ? (a, b) : (b, a);

        protected internal override void TriggerEntered(Collider other)
        {
            // Takes the object's collider as the one that was entered, which works because the
            // test's objects carry one collider each.
            if (SceneObject.GetComponent<Collider>() is { } mine)
            {
                Pairs.Add(Key(mine, other));
            }
        }

        protected internal override void TriggerExited(Collider other)
        {
            if (SceneObject.GetComponent<Collider>() is { } mine)
            {
                Pairs.Remove(Key(mine, other));
            }
        }
    }

    private static bool IsLive(Collider collider) => !collider.IsDestroyed && collider.IsActiveAndEnabled;

    private void AddCollider(Random random, float extent = 60f)
    {
        var node = new SceneObject("C" + _all.Count);
        // About one in three goes under a shared parent and is placed by local offset, so a change
        // to that parent moves it indirectly.
        if (random.Next(3) == 0)
        {
            node.SetParent(_parents[random.Next(_parents.Count)], keepWorldPlacement: false);
            node.Transform.LocalPosition = RandomPoint(random, 6f);
        }
        else
        {
            node.Transform.Position = RandomPoint(random, extent);
        }

        Collider collider = random.Next(3) switch
        {
            0 => node.AddComponent<BoxCollider>(),
            1 => node.AddComponent<SphereCollider>(),
            _ => node.AddComponent<CapsuleCollider>(),
        };
        collider.IsTrigger = random.Next(4) == 0;
        if (collider is BoxCollider box)
        {
            // Only boxes get a random size, 0.5 to 6.5 m wide and deep; spheres and capsules keep
            // their default one.
            box.Size = new Vector3(0.5f + random.NextSingle() * 6f, 1f, 0.5f + random.NextSingle() * 6f);
        }

        _all.Add(collider);
    }

    /// <summary>
    /// Makes one random change to one collider, which may be switched off or already destroyed.
    /// Draws 7 to 9 fall to the default, so short moves come up most often, as in play.
    /// </summary>
    private void Change(Random random, float extent = 60f)
    {
        var collider = _all[random.Next(_all.Count)];
        var transform = collider.Transform;
        switch (random.Next(11))
        {
            case 10:
                collider.IsTrigger = !collider.IsTrigger;
                break;
            case 0:
                // A teleport far across the grid.
                transform.Position = RandomPoint(random, 2f * extent);
                break;
            case 1:
                transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 6.3f);
                break;
            case 2:
                collider.Center = RandomPoint(random, 3f);
                break;
            case 3:
                collider.Enabled = !collider.Enabled;
                break;
            case 4:
                collider.SceneObject.SetActive(!collider.SceneObject.ActiveSelf);
                break;
            case 5:
                var parent = _parents[random.Next(_parents.Count)];
                parent.Transform.Position += RandomPoint(random, 8f);
                // Scales uniformly between 0.5 and 2, so the colliders beneath change in size as
                // well as in place.
                parent.Transform.LocalScale = new Vector3(0.5f + random.NextSingle() * 1.5f);
                break;
            case 6:
                // The ground is spared, and only one draw in four destroys. A new collider takes
                // the place of the old one, so the scene does not empty over 300 rounds.
                if (!collider.IsDestroyed && collider.SceneObject.Name != "Ground" && random.Next(4) == 0)
                {
                    collider.SceneObject.Destroy();
                    AddCollider(random);
                }

                break;
            default:
                // A short drive, as a car or a walker makes every step.
                transform.Position += new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f);
                break;
        }
    }

    private void CheckQueries(Random random, int round)
    {
        Vector3 centre = RandomPoint(random, 70f);
        // One box in five reaches 80 m from its centre, which takes in many cells at once; the
        // rest reach 1 to 9 m.
        float size = random.Next(5) == 0 ? 80f : 1f + random.NextSingle() * 8f;
        Vector3 min = centre - new Vector3(size, 2f, size);
        // Only the x side is shortened, by a factor from 0 to 1, so the box is lopsided but max
        // never falls below min.
        Vector3 max = centre + new Vector3(size * random.NextSingle(), 2f, size);

        _found.Clear();
        World.CollectSolids(min, max, _found);
        _expected.Clear();
        foreach (var collider in Live())
        {
            if (!collider.IsTrigger && collider.Shape.BoundsOverlap(min, max))
            {
                _expected.Add(collider);
            }
        }

        SameSet(round, "solids in a box");

        float radius = 0.5f + random.NextSingle() * 10f;
        // The list still holds the solids from the query above, so OverlapSphere has to empty it
        // itself or SameSet would report the leftovers.
        World.OverlapSphere(centre, radius, _found);
        _expected.Clear();
        var probe = WorldShape.Sphere(centre, radius);
        foreach (var collider in Live())
        {
            if (collider.Shape.BoundsOverlap(probe) && ShapeTests.Overlap(probe, collider.Shape))
            {
                _expected.Add(collider);
            }
        }

        SameSet(round, "sphere overlap");

        Vector3 direction = new(random.NextSingle() - 0.5f, -0.1f, random.NextSingle() - 0.5f);
        float distance = random.Next(4) == 0 ? 500f : 5f + random.NextSingle() * 40f;
        // The direction is passed without normalising, while the scan below uses a unit vector.
        // The distances can agree only if the world also measures along the unit direction.
        bool hit = World.Raycast(centre, direction, distance, out var found, includeTriggers: true);
        float best = float.MaxValue;
        Vector3 dir = Vector3.Normalize(direction);
        foreach (var collider in Live())
        {
            if (ShapeTests.Raycast(collider.Shape, centre, dir, distance, out float d, out _) && d < best)
            {
                best = d;
            }
        }

        // The largest float stands for no hit in the scan, so both sides must agree on whether
        // anything was struck.
        Assert.Equal(best < float.MaxValue, hit);
        if (hit)
        {
            // Compares distances rather than colliders, because two shapes may be struck equally
            // far away and either is then a right answer.
            Assert.True(MathF.Abs(best - found.Distance) < 1e-4f, $"round {round}: ray hit at {found.Distance}, nearest is {best}");
        }
    }

    private IEnumerable<Collider> Live()
    {
        foreach (var collider in _all)
        {
            if (!collider.IsDestroyed && collider.IsActiveAndEnabled)
            {
                yield return collider;
            }
        }
    }

    private void SameSet(int round, string what)
    {
        // The sizes are compared before the contents, because the set would silently merge a
        // collider listed twice.
        var found = new HashSet<Collider>(_found);
        Assert.True(found.Count == _found.Count, $"round {round}: {what} listed a collider twice");
        Assert.True(found.SetEquals(_expected), $"round {round}: {what} found {_found.Count}, a scan finds {_expected.Count}");
    }

    /// <summary>
    /// Spreads x and z over -extent to extent but keeps y between 0 and 2, so things stay near one
    /// level and often meet. With an extent of 40, a draw of 0.75 gives (1.5 - 1) * 40 = 20.
    /// </summary>
    private static Vector3 RandomPoint(Random random, float extent) =>
        new((random.NextSingle() * 2f - 1f) * extent, random.NextSingle() * 2f, (random.NextSingle() * 2f - 1f) * extent);
}
