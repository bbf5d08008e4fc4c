/*
 * Instantiates templates on a headless host, without playing the game, and inspects the components
 * they hold. Level builds one zone at a time and destroys the one before, so a test finishes with
 * a zone's objects before it asks for the next. Settings with no public access are read by name
 * through Field, so renaming such a field breaks these tests when they run, not when they compile.
 * Messages name the zone and object at fault, since one test covers many objects.
 */
using System.Numerics;
using System.Reflection;
using Curbside.Engine.Cameras;
using Curbside.Engine.Hosting;
using Curbside.Engine.Pathfinding;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.Tutorials;
using Curbside.Game.Vehicles;
using Curbside.Persistence;

namespace Curbside.Tests.Game;

/// <summary>
/// Lints the game's data: every template builds, and both zones keep the rules the game relies on (ids, prices,
/// pools, portals, reachable ground, the camera's direction, the customer's road, parking keys, staff hires).
/// </summary>
public sealed class LevelValidationTests : IDisposable
{
    /// <summary>
    /// The least distance allowed between the centres of two pay zones or portals, measured on the
    /// ground; exactly 3.5 passes.
    /// </summary>
    private const float PayZoneSpacing = 3.5f;

    // Templates that components copy directly rather than through the pools.
    private static readonly HashSet<(Type, string)> UnpooledTemplateFields = [(typeof(StackPieceBehaviour), "_model")];

    /// <summary>
    /// A new zone is checked by the loops below only once its number stands here. The test of the
    /// first scene holds its own list of names, which has to change with it.
    /// </summary>
    private static readonly int[] Zones = [1, 2];

    private readonly HeadlessHost _host = new();
    private readonly TemplateLibrary _library;

    public LevelValidationTests()
    {
        _library = _host.GetService<TemplateLibrary>();
        _library.AssetsRoot = TemplateLibrary.FindAssetsDirectory()!;
        PlayerStats.Initialize(PlayerData.Stats);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_template_builds_with_every_type_field_and_reference_resolved()
    {
        // The problems are collected first and joined into one message, so a single run reports
        // them all instead of stopping at the first.
        IReadOnlyList<string> problems = TemplateValidator.ValidateAll(TemplateLibrary.FindAssetsDirectory()!, typeof(GameController).Assembly);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void The_first_scene_lists_both_zones()
    {
        SceneObject main = _library.Instantiate(GameBootstrap.FirstScene);
        IReadOnlyList<string> levels = main.GetComponentInChildren<InGameController>()!.Levels;
        Assert.Equal(["1", "2"], levels);
        // A listed name is only the tail of a template path: the prefix is put before it, just as
        // Level does with the zone number.
        Assert.All(levels, name => Assert.True(_library.Exists(InGameController.LevelPathPrefix + name)));
    }

    [Fact]
    public void Unlock_ids_are_positive_and_unique_across_the_game_and_each_belongs_to_its_zone()
    {
        // Declared outside the zone loop, so it gathers the ids of both zones. The key is the pair
        // of zone and id: id 3 may occur once in zone 1 and once in zone 2, but not twice in
        // either.
        var seen = new HashSet<(int, int)>();
        foreach (int zone in Zones)
        {
            foreach (UnlockBehaviour unlock in Level(zone).GetComponentsInChildren<UnlockBehaviour>(includeInactive: true))
            {
                Assert.True(unlock.UnlockID > 0, unlock.Name + " has no id");
                Assert.Equal(zone, unlock.LevelID);
                Assert.True(seen.Add((unlock.LevelID, unlock.UnlockID)), "(" + unlock.LevelID + ", " + unlock.UnlockID + ") is used twice");
            }
        }
    }

    [Fact]
    public void Prices_are_whole_positive_numbers_and_the_first_unlock_is_affordable_from_the_start()
    {
        // The money a fresh save holds, read before anything is earned or spent. It is the measure
        // for both zones, so zone 2 also needs an unlock this cheap.
        float startMoney = PlayerData.CurrencyAmount;
        foreach (int zone in Zones)
        {
            List<UnlockBehaviour> unlocks = Level(zone).GetComponentsInChildren<UnlockBehaviour>(includeInactive: true);
            Assert.NotEmpty(unlocks);
            foreach (UnlockBehaviour unlock in unlocks)
            {
                // A price equal to its own floor has no fraction: 150 passes, 149.5 does not, and
                // zero fails the first half.
                Assert.True(unlock.FullPrice > 0 && unlock.FullPrice == MathF.Floor(unlock.FullPrice), unlock.Name + " costs " + unlock.FullPrice);
            }

            Assert.True(unlocks.Min(u => u.FullPrice) <= startMoney, "zone " + zone + " has nothing a new player can pay for");
        }
    }

    [Fact]
    public void Unlockable_roots_are_unit_scale_and_every_unlockable_has_its_own_pay_zone()
    {
        foreach (int zone in Zones)
        {
            var triggers = new HashSet<UnlockTrigger>();
            foreach (UnlockBehaviour unlock in Level(zone).GetComponentsInChildren<UnlockBehaviour>(includeInactive: true))
            {
                // An exact comparison: even a slight scale on the root fails.
                Assert.Equal(Vector3.One, unlock.Transform.LocalScale);
                Assert.NotNull(unlock.UnlockTrigger);
                // The link has to hold both ways, so a trigger copied from another unlockable and
                // still pointing at it is caught here.
                Assert.Same(unlock, unlock.UnlockTrigger!.UnlockBehaviour);
                Assert.True(triggers.Add(unlock.UnlockTrigger), unlock.Name + " shares its pay zone");
            }
        }
    }

    [Fact]
    public void Pay_zones_and_portals_stand_apart()
    {
        foreach (int zone in Zones)
        {
            SceneObject level = Level(zone);
            // Pay zones and portals share one list, so a portal is also measured against each pay
            // zone and not just against other portals.
            var spots = new List<(string Name, Vector3 At)>();
            foreach (UnlockTrigger trigger in level.GetComponentsInChildren<UnlockTrigger>(includeInactive: true))
            {
                spots.Add((trigger.UnlockBehaviour!.Name + " pay zone", trigger.Transform.Position));
            }

            foreach (ZonePortalBehaviour portal in level.GetComponentsInChildren<ZonePortalBehaviour>(includeInactive: true))
            {
                spots.Add((portal.Name, portal.Transform.Position));
            }

            for (int i = 0; i < spots.Count; i++)
            {
                // Starting at i + 1 compares each pair once and never a spot with itself, which
                // would be 0 apart.
                for (int j = i + 1; j < spots.Count; j++)
                {
                    // Height is left out: two spots one above the other count as 0 apart, however
                    // far they differ in Y.
                    float d = Vector2.Distance(new Vector2(spots[i].At.X, spots[i].At.Z), new Vector2(spots[j].At.X, spots[j].At.Z));
                    Assert.True(d >= PayZoneSpacing, "zone " + zone + ": " + spots[i].Name + " and " + spots[j].Name + " are " + d + " apart");
                }
            }
        }
    }

    [Fact]
    public void Portals_lead_to_the_other_zone_and_are_never_under_or_listed_by_a_lockable_object()
    {
        foreach (int zone in Zones)
        {
            SceneObject level = Level(zone);
            List<ZonePortalBehaviour> portals = level.GetComponentsInChildren<ZonePortalBehaviour>(includeInactive: true);
            // Both sides are sorted, so the order in the scene does not matter but the number
            // does. Zone 1 expects exactly [2], and a second portal to zone 2 would fail.
            Assert.Equal(Zones.Where(z => z != zone).OrderBy(z => z), portals.Select(p => p.ZoneId).OrderBy(z => z));
            var listed = new HashSet<SceneObject>();
            foreach (UnlockBehaviour unlock in level.GetComponentsInChildren<UnlockBehaviour>(includeInactive: true))
            {
                // Gathers every object that some unlockable shows or hides, whether on unlocking
                // or on locking.
                foreach (string list in new[] { "_showObjectsOnUnlock", "_hideObjectsOnUnlock", "_showObjectsOnLock", "_hideObjectsOnLock" })
                {
                    listed.UnionWith(Field<List<SceneObject>>(unlock, list));
                }
            }

            foreach (ZonePortalBehaviour portal in portals)
            {
                // Climbs from the portal to the root, because hiding a parent hides the portal
                // too. It is not enough that the portal itself is on no list.
                for (SceneObject? node = portal.SceneObject; node != null; node = node.Parent)
                {
                    Assert.Null(node.GetComponent<UnlockBehaviour>());
                    Assert.DoesNotContain(node, listed);
                }
            }
        }
    }

    [Fact]
    public void Money_stacks_are_numbered_one_and_two_and_gold_stacks_have_areas()
    {
        foreach (int zone in Zones)
        {
            SceneObject level = Level(zone);
            List<int> ids = [.. level.GetComponentsInChildren<MoneyStackController>(includeInactive: true).Select(s => s.StackId).OrderBy(i => i)];
            // Comparing the whole sorted list also fixes the number of stacks: ids 1, 1, 2 fail
            // just as a lone 1 does.
            Assert.Equal([1, 2], ids);
            foreach (GoldStackController gold in level.GetComponentsInChildren<GoldStackController>(includeInactive: true))
            {
                Assert.NotEmpty(gold.GoldAreas);
            }
        }
    }

    [Fact]
    public void Emoji_lists_are_never_empty()
    {
        // Only levels and prefabs are built here, picked by the start of their path with case
        // taken into account.
        foreach (string path in _library.AllPaths().Where(p => p.StartsWith("Levels/", StringComparison.Ordinal) || p.StartsWith("Prefabs/", StringComparison.Ordinal)))
        {
            SceneObject root = _library.Instantiate(path);
            foreach (EmojiBehaviour emoji in root.GetComponentsInChildren<EmojiBehaviour>(includeInactive: true))
            {
                foreach (string list in new[] { "_goodEmojis", "_neutralEmojis", "_badEmojis" })
                {
                    // Read as a plain IList, because only the count matters and not the type of
                    // the elements. The lists have to be filled even on emojis that are switched
                    // off.
                    Assert.True(Field<System.Collections.IList>(emoji, list).Count > 0, path + ": " + emoji.Name + " has no " + list);
                }
            }

            // Each template is removed, and the host stepped, before the next one is built, so
            // they do not pile up in one world.
            root.Destroy();
            _host.Step();
        }
    }

    [Fact]
    public void Every_template_spawned_at_run_time_has_a_pool_in_the_first_scene()
    {
        SceneObject main = _library.Instantiate(GameBootstrap.FirstScene);
        var pooled = new HashSet<Template>(main.GetComponentInChildren<ObjectPooling>()!.ObjectDatas.Select(d => d.ObjectPrefab!));
        var roots = new List<SceneObject> { main };
        roots.AddRange(Zones.Select(Level));
        foreach (SceneObject root in roots)
        {
            foreach (Component component in root.GetComponentsInChildren<Component>(includeInactive: true))
            {
                // Goes up through the base classes, because reflection on a derived type does not
                // return the private fields of its bases. DeclaredOnly keeps an inherited field
                // from turning up twice, and the walk ends below Component.
                for (Type? type = component.GetType(); type != null && type != typeof(Component); type = type.BaseType)
                {
                    foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        // Looks at fields whose type is Template itself. Unset fields are passed
                        // over, because the type pattern does not match null, and so are the
                        // exempt pairs listed above.
                        if (field.FieldType != typeof(Template) || UnpooledTemplateFields.Contains((type, field.Name)) || field.GetValue(component) is not Template template)
                        {
                            continue;
                        }

                        Assert.True(pooled.Contains(template), root.Name + ": " + component + "." + field.Name + " spawns " + template.Path + ", which has no pool");
                    }
                }
            }
        }
    }

    [Fact]
    public void All_walkable_ground_and_every_place_the_player_must_reach_is_reachable_from_the_start()
    {
        foreach (int zone in Zones)
        {
            SceneObject level = Level(zone);
            NavigationMesh mesh = _host.GetService<NavigationMesh>();
            Vector3 start = level.GetComponentInChildren<PlayerController>()!.Transform.Position;
            // Checked first, because with a start off the ground the path checks below would say
            // nothing about the targets.
            Assert.True(mesh.IsWalkable(start), "zone " + zone + ": the player starts off the walkable ground");
            var targets = new List<(string Name, Vector3 At)>();
            // Carving areas (bay dividers, the room kept clear round the stands) are where paths must not go.
            targets.AddRange(level.GetComponentsInChildren<WalkableArea>().Where(a => !a.Carve).Select(a => (a.Name, a.Transform.Position)));
            // Unlike the other kinds of target, pay zones are asked for with the inactive ones
            // included. One that is hidden at first must therefore already be reachable on the
            // ground as the zone starts.
            targets.AddRange(level.GetComponentsInChildren<UnlockTrigger>(includeInactive: true).Select(t => (t.UnlockBehaviour!.Name + " pay zone", t.Transform.Position)));
            targets.AddRange(level.GetComponentsInChildren<MoneyStackController>().Select(s => (s.Name, s.Transform.Position)));
            targets.AddRange(level.GetComponentsInChildren<ZonePortalBehaviour>().Select(p => (p.Name, p.Transform.Position)));
            foreach ((string name, Vector3 at) in targets)
            {
                NavPath path = mesh.CalculatePath(start, at);
                // Only a complete path counts; one that ends short of its target fails with its
                // status in the message.
                Assert.True(path.Status == NavPathStatus.Complete, "zone " + zone + ": " + name + " at " + at + " cannot be reached (" + path.Status + ")");
            }
        }
    }

    [Fact]
    public void Each_zone_holds_its_level_controllers_one_player_and_cameras_looking_along_minus_z()
    {
        foreach (int zone in Zones)
        {
            SceneObject level = Level(zone);
            // Asked of the root alone, so the level's behaviour has to sit on the template's top
            // object and not on a child.
            Assert.NotNull(level.GetComponent<LevelBehaviour>());
            Assert.Single(level.GetComponentsInChildren<PlayerController>(includeInactive: true));
            Assert.Single(level.GetComponentsInChildren<UnlockController>(includeInactive: true));
            Assert.Single(level.GetComponentsInChildren<HapticController>(includeInactive: true));
            Assert.Single(level.GetComponentsInChildren<MarkController>(includeInactive: true));
            Assert.Single(level.GetComponentsInChildren<OutlineController>(includeInactive: true));
            CinematicController cinematics = Assert.Single(level.GetComponentsInChildren<CinematicController>(includeInactive: true));
            foreach (VirtualCamera? camera in new[] { cinematics.DefaultVirtualCamera, cinematics.CinematicVirtualCamera, cinematics.FollowTransformCamera })
            {
                Assert.NotNull(camera);
                float yaw = camera!.Transform.EulerAngles.Y;
                // The inner Abs treats both turning directions alike: yaws of 175 and -175 are
                // each 5 away from 180 and pass, while 170 is exactly 10 away and fails.
                Assert.True(MathF.Abs(MathF.Abs(yaw) - 180f) < 10f, "zone " + zone + ": " + camera.Name + " has yaw " + yaw);
                // The camera stands on the +Z side of what it follows, which together with the yaw
                // makes it look along minus Z, and almost straight behind in X.
                Assert.True(camera.FollowOffset.Z > 0f && MathF.Abs(camera.FollowOffset.X) < 0.5f, camera.Name + " follows from " + camera.FollowOffset);
            }

            Assert.Same(level.GetComponentInChildren<PlayerController>()!.Transform, cinematics.DefaultVirtualCamera!.Follow);
        }
    }

    [Fact]
    public void Every_customer_road_runs_from_its_spawner_through_the_drop_off_to_a_served_counter()
    {
        foreach (int zone in Zones)
        {
            SceneObject level = Level(zone);
            List<CustomerSpawnerBase> spawners = level.GetComponentsInChildren<CustomerSpawnerBase>(includeInactive: true);
            Assert.Contains(spawners, s => s is CustomerSpawner);
            // Ids of zero or less and repeated ids drop out before the count, so either makes it
            // too small: ids 1, 2, 2 leave 2 against 3 spawners.
            Assert.Equal(spawners.Count, spawners.Select(s => s.SpawnerID).Where(id => id > 0).Distinct().Count());
            foreach (CustomerSpawnerBase spawner in spawners)
            {
                string name = "zone " + zone + ": spawner " + spawner.SpawnerID;
                Assert.True(spawner.ValetAreaController != null, name + " has no drop-off area");
                // The target field is looked up on CustomerSpawnerBase, because a private field of
                // a base class is not found through the spawner's own type.
                Assert.True(spawner.BuildingTransform != null && Field<Transform?>(spawner, "_targetTransform", typeof(CustomerSpawnerBase)) != null, name + " sends its owners nowhere");
                Assert.NotEmpty(spawner.CustomerTemplates);
                // Throws instead of asserting, so the manager is known not to be null in the lines
                // that go on to use it.
                CustomerManager manager = spawner.CustomerManager ?? throw new Xunit.Sdk.XunitException(name + " has no customer manager");
                DeliverAreaInteractable pickUp = manager.DeliverAreaInteractable ?? throw new Xunit.Sdk.XunitException(name + ": its manager has no pick-up lane");
                // The lane must point back to the manager it was reached from; otherwise the two
                // would serve different customers.
                Assert.Same(manager, pickUp.CustomerManager);
                Assert.True(pickUp.CashierInteractable != null, name + ": the pick-up lane queues its payments on no counter");
                Assert.True(Field<MoneyStackController?>(pickUp, "_moneyStackController") != null && Field<GoldStackController?>(pickUp, "_goldStackController") != null, name + ": payments land on no stack");
                Assert.True(Field<Transform?>(pickUp, "_firstTargetTransform") != null && Field<Transform?>(pickUp, "_targetTransform") != null, name + ": paid cars have no way out");
                // The pattern covers two cases in one: a missing wait group and a group with no
                // places both fail.
                Assert.True(manager.CustomerWaitGroupController is { CustomerGroupCount: > 0 }, name + ": the owners have no waiting line");
                Assert.NotEmpty(Field<List<Transform>>(manager, "_inlineTransforms"));
            }
        }
    }

    [Fact]
    public void Parking_slots_save_under_keys_of_their_own_and_every_car_a_spawner_brings_can_be_restored()
    {
        foreach (int zone in Zones)
        {
            SceneObject level = Level(zone);
            ParkAreaController parking = Assert.Single(level.GetComponentsInChildren<ParkAreaController>(includeInactive: true));
            // The car templates from which the parking area can rebuild a saved car. A spawner's
            // car that is not among them could be parked but not brought back.
            var restorable = new HashSet<Template>(Field<List<Template>>(parking, "_vehicleBaseTemplates"));
            foreach (CustomerSpawnerBase spawner in level.GetComponentsInChildren<CustomerSpawnerBase>(includeInactive: true))
            {
                foreach (Template car in Field<List<Template>>(spawner, "_vehicleTemplates", spawner.GetType()))
                {
                    Assert.True(restorable.Contains(car), "zone " + zone + ": a parked " + car.Path + " could not be restored");
                }
            }

            // Made anew for each zone, so a key has to be unique among the slots of its own zone.
            var keys = new HashSet<string>();
            foreach (ParkAreaInteractable slot in level.GetComponentsInChildren<ParkAreaInteractable>(includeInactive: true))
            {
                // The parent's name is included so that slots with the same name under different
                // parents can be told apart in a message.
                string name = "zone " + zone + ": " + slot.SceneObject.Parent?.Name + "/" + slot.Name;
                Assert.True(slot.UnlockBehaviour is { } owner && owner.LevelID == zone, name + " belongs to no unlockable of its zone");
                Assert.True(slot.CustomerSpawner != null, name + " names no spawner for a restored car's owners");
                Assert.True(keys.Add(slot.StorageKey), name + " saves under " + slot.StorageKey + " like another slot");
            }
        }
    }

    [Fact]
    public void Cars_stop_queue_and_leave_on_walkable_ground_and_no_car_point_is_the_origin()
    {
        foreach (int zone in Zones)
        {
            SceneObject level = Level(zone);
            NavigationMesh mesh = _host.GetService<NavigationMesh>();
            var points = new List<(string Name, Vector3 At)>();
            foreach (ValetAreaController area in level.GetComponentsInChildren<ValetAreaController>(includeInactive: true))
            {
                Vector3 offset = Field<Vector3>(area, "_queueOffset");
                for (int i = 0; i < area.MaxQueueCount; i++)
                {
                    // Bay 0 is the car transform itself, and each further bay lies one offset on:
                    // with a maximum of 3, the bays are at offsets 0, 1 and 2.
                    points.Add(("drop-off bay " + i, area.CarTransform!.Position + (offset * i)));
                }
            }

            points.AddRange(level.GetComponentsInChildren<ParkAreaInteractable>(includeInactive: true).Select(s => (s.SceneObject.Parent?.Name + "/" + s.Name, s.Transform.Position)));
            foreach (Component component in level.GetComponentsInChildren<Component>(includeInactive: true))
            {
                // Trains run on their own track, off the cars' ground.
                if (component.GetType().Namespace != typeof(VehicleBase).Namespace || component is TrainMovementController)
                {
                    continue;
                }

                for (Type? type = component.GetType(); type != null && type != typeof(Component); type = type.BaseType)
                {
                    foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    {
                        // Takes only transforms marked as level values and actually set;
                        // references without the mark, and empty ones, are left alone.
                        if (field.FieldType == typeof(Transform) && field.GetCustomAttribute<LevelValueAttribute>() != null && field.GetValue(component) is Transform point)
                        {
                            points.Add((component.Name + "." + field.Name, point.Position));
                        }
                    }
                }
            }

            foreach ((string name, Vector3 at) in points)
            {
                // A car takes a target of exactly zero for "no target".
                Assert.True(at != Vector3.Zero, "zone " + zone + ": " + name + " is at the origin");
                Assert.True(mesh.IsWalkable(at), "zone " + zone + ": " + name + " at " + at + " is off the walkable ground");
            }
        }
    }

    [Fact]
    public void Staff_are_hired_at_the_stands_and_every_hire_has_a_reveal_that_shows_it()
    {
        // The unlock types that stand for staff. None may appear on a pay zone, and a new staff
        // type has to be added here to be covered.
        var hiredByLines = new HashSet<UnlockableTypes> { UnlockableTypes.Cashier, UnlockableTypes.Cashier2, UnlockableTypes.Manager,
            UnlockableTypes.Valet1, UnlockableTypes.Valet2, UnlockableTypes.Valet3, UnlockableTypes.Valet4, UnlockableTypes.Valet5 };
        foreach (int zone in Zones)
        {
            SceneObject level = Level(zone);
            foreach (UnlockBehaviour unlock in level.GetComponentsInChildren<UnlockBehaviour>(includeInactive: true))
            {
                Assert.False(hiredByLines.Contains(unlock.UnlockableTypes), "zone " + zone + ": " + unlock.Name + " sells staff through a pay zone");
            }

            InGameTutorialController tutorial = Assert.Single(level.GetComponentsInChildren<InGameTutorialController>(includeInactive: true));
            // Cashiers, managers and valets go into one list as pairs of type and component, so a
            // type used by two kinds of staff is noticed as well.
            var staff = new List<(UnlockableTypes Type, Component Member)>();
            staff.AddRange(level.GetComponentsInChildren<CashierWorkerController>(includeInactive: true).Select(c => (c.UnlockType, (Component)c)));
            // Every manager is entered under the same type, so a second one in a zone fails the
            // check for distinct types.
            staff.AddRange(level.GetComponentsInChildren<ManagerController>(includeInactive: true).Select(m => (UnlockableTypes.Manager, (Component)m)));
            List<ValetWorkerController> valets = level.GetComponentsInChildren<ValetWorkerController>(includeInactive: true);
            // A valet with id 0 is not counted as a hire and needs no reveal, but the loop over
            // all valets further down still checks its drop-off area.
            staff.AddRange(valets.Where(v => v.ValetID > 0).Select(v => (v.UnlockType, (Component)v)));
            Assert.Single(staff, s => s.Type == UnlockableTypes.Cashier);
            Assert.Equal(staff.Count, staff.Select(s => s.Type).Distinct().Count());
            foreach ((UnlockableTypes type, Component member) in staff)
            {
                string name = "zone " + zone + ": " + type;
                // A staff member placed under an unlockable would depend on that object's lock as
                // well as on being hired.
                Assert.Null(member.SceneObject.GetComponentInParent<UnlockBehaviour>(includeInactive: true));
                // The event must match in type and its data must also point at this very
                // component; an event that reveals another worker is not enough.
                Assert.True(tutorial.UnlockEventDatas.Any(e => e.Type == type && e.Data != null && References(e.Data, member)), name + " is hired but never revealed");
            }

            foreach (ValetWorkerController valet in valets)
            {
                Assert.True(valet.ValetAreaController != null && valet.CustomerManager != null, "zone " + zone + ": valet " + valet.ValetID + " serves no drop-off area");
            }

            // Single finds exactly one entry here, because Assert.Single above has already settled
            // that there is one cashier of this type.
            CashierWorkerController first = (CashierWorkerController)staff.Single(s => s.Type == UnlockableTypes.Cashier).Member;
            // All pick-up lanes, inactive ones included, have to share this one cashier and not
            // merely have some cashier.
            Assert.All(level.GetComponentsInChildren<DeliverAreaInteractable>(includeInactive: true), lane => Assert.Same(first, lane.CashierInteractable!.Cashier));
        }
    }

    private static bool References(object record, Component member)
    {
        // Searches only the public fields of the record itself and compares by reference; a member
        // held inside a list or a nested object is not found.
        foreach (FieldInfo field in record.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (ReferenceEquals(field.GetValue(record), member))
            {
                return true;
            }
        }

        return false;
    }

    // One zone at a time: the level before is destroyed first, so the scene searches see one level.
    private SceneObject Level(int zone)
    {
        // Walks over a copy, because destroying a root may change the collection being looped
        // over. Persistent roots are left in place.
        foreach (SceneObject root in _host.World.Roots.ToArray())
        {
            if (!root.IsPersistent)
            {
                root.Destroy();
            }
        }

        // One step lets the removal take effect before the new zone is built, and the step after
        // Instantiate lets the new zone settle before a test reads it.
        _host.Step();
        SceneObject level = _library.Instantiate(InGameController.LevelPathPrefix + zone);
        _host.Step();
        return level;
    }

    /// <summary>
    /// Finds non-public instance fields only; a public or misspelt name makes GetField return null
    /// and the test fail with an exception. Pass the declaring class for a private field of a base
    /// class, and a nullable T where the value may be unset.
    /// </summary>
    private static T Field<T>(object target, string name, Type? declaring = null) =>
        (T)(declaring ?? target.GetType()).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(target)!;
}
