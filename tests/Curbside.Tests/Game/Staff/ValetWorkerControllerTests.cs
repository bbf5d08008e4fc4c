/*
 * Checks a valet's speed, purchase, sleep and walk off the map, and the slap that wakes it. Valet
 * places one from the staff template; SlapWorld adds a dispatcher, a slap area and a hand, and
 * lets the dispatcher put the valet to sleep. Slaps come from the nested Slapper, whose collider
 * is sent to the area in trigger events. IsMovingToVehicle serves as a general busy flag: the
 * reveal and the slap hold it up until the valet may work, so many tests read it without any
 * vehicle.
 */
using System.Numerics;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Staff;

public sealed class ValetWorkerControllerTests : IDisposable
{
    private readonly WorldRun _run = new(templates: StaffWorld.Templates);

    public void Dispose() => _run.Dispose();

    private ValetWorkerController Valet(int id, bool special = false)
    {
        var valet = _run.Place(StaffWorld.ValetPath, Vector3.Zero).GetComponent<ValetWorkerController>()!;
        var root = valet.SceneObject;
        // Configure must come before the step: the valet decides from its id whether it is on the
        // map when it starts.
        valet.Configure(id, special, movementSpeed: 4f, sleepFX: root.FindChild("SleepFX"), normalFace: root.FindChild("NormalFace"),
            sleepFace: root.FindChild("SleepFace"));
        _run.Host.Step();
        return valet;
    }

    /// <summary>
    /// The values fit 3 plus 0.1875 per level: level 1 gives 3.1875 and level 5 gives 3.9375. Level
    /// 20 gives 6.75, and the pet's 20 percent raises that to 8.1.
    /// </summary>
    [Theory]
    [InlineData(1, false, 3.1875f)]
    [InlineData(20, true, 8.1f)]
    [InlineData(5, false, 3.9375f)]
    public void Valet_speed_grows_with_the_zone_level_and_the_pet(int level, bool pet, float expected)
    {
        Assert.Equal(expected, ValetWorkerController.SpeedFor(level, pet, 20f), 4);
    }

    [Fact]
    public void A_speed_upgrade_reaches_a_valet_already_on_its_way_and_a_support_valet_keeps_its_own()
    {
        var valet = Valet(0);
        var support = Valet(0, special: true);
        // The target is far enough away that the valet is still running after both measured
        // seconds.
        valet.RunTo(new Vector3(100f, 0f, 0f), null);
        _run.Seconds(1f);
        float before = valet.Transform.Position.X;

        PlayerData.CurrentZoneData.ValetSpeedLevel = 20;
        valet.UpdateSpeed();
        support.UpdateSpeed();
        _run.Seconds(1f);

        Assert.Equal(ValetWorkerController.SpeedFor(20, false, 20f), valet.MovementSpeed, 4);
        // One second at the new speed covers about 6.75 units against 4 at the old one, so the
        // range shows that the run under way took the new speed without another RunTo.
        Assert.InRange(valet.Transform.Position.X - before, 6f, 7.5f);
        Assert.Equal(4f, support.MovementSpeed);
    }

    /// <summary>
    /// The purchase key is not always the id: id 1 looks under 4 and id 4 under 9, but id 7 under
    /// 7. A key of -1 means nothing was bought, and id 0 is on the map even then.
    /// </summary>
    [Theory]
    [InlineData(1, 4, true)]
    [InlineData(1, -1, false)]
    [InlineData(4, 9, true)]
    [InlineData(7, 7, true)]
    [InlineData(0, -1, true)]
    public void A_valet_is_on_the_map_exactly_when_its_place_is_bought(int valetID, int boughtKey, bool expectedActive)
    {
        if (boughtKey >= 0)
        {
            PlayerData.CurrentZoneData.IsValetPurchased[boughtKey] = true;
        }

        var valet = Valet(valetID);

        Assert.Equal(expectedActive, valet.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Both cases are configured with Valet7, yet id 2 reports Valet2, so there the report follows
    /// the id and not the configured type.
    /// </summary>
    [Theory]
    [InlineData(2, 5, UnlockableTypes.Valet2)]
    [InlineData(7, 7, UnlockableTypes.Valet7)]
    public void Buying_a_valet_stores_its_key_reports_its_unlock_and_keeps_it_busy_until_its_reveal_ends(int id, int key, UnlockableTypes reported)
    {
        var valet = Valet(id);
        valet.Configure(id, unlockableTypes: UnlockableTypes.Valet7);
        var heard = new List<UnlockableTypes>();
        ValetWorkerController.OnValetUnlocked += heard.Add;

        // The valet switched itself off at its start, its place not being bought, so Unlock has to
        // work on an inactive object before it is activated.
        valet.Unlock();
        valet.SceneObject.SetActive(true);

        // Every tracked delayed action may be stopped at a tutorial step's end; the reveal wait must survive it.
        CoroutineTracker.StopNameGivenRoutines();
        _run.Seconds(0.5f);

        Assert.True(PlayerData.CurrentZoneData.IsValetPurchased[key]);
        Assert.Equal([reported], heard);
        Assert.True(valet.IsMovingToVehicle);
        // This flag alone releases the valet, on the next step; half a second of waiting before it
        // did not.
        valet.IsCinematicEnded = true;
        _run.Host.Step();
        Assert.False(valet.IsMovingToVehicle);
    }

    [Fact]
    public void Falling_asleep_swaps_the_face_shows_the_effect_and_marks_the_first_sleep_for_the_tutorial()
    {
        var valet = Valet(0);
        var changes = 0;
        // Counts changes in both directions, so falling asleep and waking make the 2 expected at
        // the end.
        ValetWorkerController.OnValetChangedSleep += _ => changes++;
        var root = valet.SceneObject;

        valet.IsSleeping = true;
        Assert.True(root.FindChild("SleepFace")!.ActiveSelf);
        Assert.True(root.FindChild("SleepFX")!.ActiveSelf);
        Assert.False(root.FindChild("NormalFace")!.ActiveSelf);
        Assert.True(valet.TutorialSleep);
        // The valet is marked at once, but the stored hint is checked only after two steps have
        // given it time to be used up.
        _run.Host.Step();
        _run.Host.Step();
        Assert.False(PlayerData.ShowSleepingValet);

        valet.TirednessAmount = 20f;
        valet.WakeUP();
        Assert.Equal(0f, valet.TirednessAmount);
        Assert.True(root.FindChild("NormalFace")!.ActiveSelf);
        Assert.False(root.FindChild("SleepFX")!.ActiveSelf);
        Assert.Equal(2, changes);
    }

    // The sleeping-valet hint is about a valet asleep: a valet woken before the player has seen it (a new level's
    // valets start awake too) neither counts as the tutorial's sleeper nor uses up the one-time hint.
    [Fact]
    public void Waking_a_valet_before_the_sleeping_hint_was_shown_neither_marks_it_nor_uses_up_the_hint()
    {
        var valet = Valet(0);
        Assert.True(PlayerData.ShowSleepingValet);

        valet.WakeUP();
        // Half a second gives any delayed marking time to show, so the checks below do not pass
        // merely by being early.
        _run.Seconds(0.5f);

        Assert.False(valet.TutorialSleep);
        Assert.True(PlayerData.ShowSleepingValet);
    }

    [Fact]
    public void A_special_valet_leaves_the_map_once_per_call()
    {
        var valet = Valet(0, special: true);
        int walks = 0;
        valet.OutOfMapAction = () => walks++;

        valet.MoveOutOfMap();
        valet.MoveOutOfMap();

        Assert.Equal(1, walks);
    }

    // ---- Slap ----------------------------------------------------------------------------------------------------

    private sealed class Slapper : WorkerBase, ISlapper
    {
        public int Slaps;

        public void Slap() => Slaps++;
    }

    /// <summary>
    /// The dispatcher collects after the valet and area have had a step, and only then can it put
    /// the valet to sleep. Sleeping through the dispatcher, not by setting the flag, is what also
    /// enters the valet in SleepingValets. A tiredness of 1000 is enough for TryValetSleep to
    /// accept.
    /// </summary>
    private (ValetWorkerController Valet, SlapAreaInteractable Area, HandAnimationBehaviour Hand, ValetsController Dispatcher) SlapWorld()
    {
        var dispatcher = new SceneObject("Valets").AddComponent<ValetsController>();
        var valet = Valet(0);
        var area = new SceneObject("SlapArea").AddComponent<SlapAreaInteractable>();
        var hand = new SceneObject("Hand").AddComponent<HandAnimationBehaviour>();
        area.Configure(valet, hand);
        _run.Host.Step();
        dispatcher.Collect();
        valet.TirednessAmount = 1000f;
        Assert.True(dispatcher.TryValetSleep(valet));
        return (valet, area, hand, dispatcher);
    }

    private Slapper NewSlapper(out Collider collider)
    {
        var slapper = new SceneObject("Slapper").AddComponent<Slapper>();
        collider = slapper.SceneObject.AddComponent<SphereCollider>();
        return slapper;
    }

    [Fact]
    public void A_slap_wakes_the_valet_at_once_and_it_is_back_at_work_after_four_seconds_two_tenths()
    {
        var (valet, area, hand, dispatcher) = SlapWorld();
        var slapper = NewSlapper(out var collider);

        _run.Host.World.SendTriggerEntered(area.SceneObject, collider);
        // No step has run yet, so the slap, the waking, the tiredness reset and the busy flag must
        // all happen inside the enter event. The valet is awake but not yet free for work.
        Assert.Equal(1, slapper.Slaps);
        Assert.False(valet.IsSleeping);
        Assert.Equal(0f, valet.TirednessAmount);
        Assert.True(valet.IsMovingToVehicle);

        // A second entry while the first slap is still running must not add another.
        _run.Host.World.SendTriggerEntered(area.SceneObject, collider);
        Assert.Equal(1, slapper.Slaps);

        // Times from the slap: by 0.25 seconds the hand has played, by 0.5 the valet is off the
        // sleeping list but still busy, and by 4.3 it is free, just past the 4.2 seconds the slap
        // takes.
        _run.Seconds(0.25f);
        Assert.Equal(1, hand.PlayCount);

        Assert.True(hand.SceneObject.ActiveSelf);
        _run.Seconds(0.25f);
        Assert.Empty(dispatcher.SleepingValets);
        Assert.True(valet.IsMovingToVehicle);

        _run.Seconds(3.8f);
        Assert.False(valet.IsMovingToVehicle);
        Assert.False(area.IsExecuting);
    }

    [Fact]
    public void A_slap_area_s_first_slap_allocates_nothing_once_another_area_has_slapped()
    {
        var dispatcher = new SceneObject("Valets").AddComponent<ValetsController>();
        var valets = new[] { Valet(0), Valet(1) };
        var areas = new SlapAreaInteractable[valets.Length];
        var hands = new HandAnimationBehaviour[valets.Length];
        for (int i = 0; i < valets.Length; i++)
        {
            areas[i] = new SceneObject("SlapArea" + i).AddComponent<SlapAreaInteractable>();
            hands[i] = new SceneObject("Hand" + i).AddComponent<HandAnimationBehaviour>();
            areas[i].Configure(valets[i], hands[i]);
        }

        _run.Host.Step();
        dispatcher.Collect();
        var slapper = NewSlapper(out var collider);

        // Puts one valet to sleep, slaps it, and returns the bytes this thread allocated from the
        // entry until 4.5 seconds later, when the slap is over. Falling asleep lies outside the
        // measured span.
        long Slap(int index)
        {
            valets[index].TirednessAmount = 1000f;
            Assert.True(dispatcher.TryValetSleep(valets[index]));
            _run.Seconds(0.5f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            _run.Host.World.SendTriggerEntered(areas[index].SceneObject, collider);
            _run.Seconds(4.5f);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The slapper must leave, or the area would have it slap the valet as soon as it next
            // fell asleep, before the measuring starts.
            _run.Host.World.SendTriggerExited(areas[index].SceneObject, collider);
            Assert.False(valets[index].IsSleeping);
            return allocated;
        }

        // The first area and its valet go through a few slaps, so the code paths are warm.
        for (int round = 0; round < 3; round++)
        {
            Slap(0);
        }

        // The second area has not been slapped before, so bytes counted here would come from its
        // own first use and not from warming up. The total of 4 slaps is three on the first area
        // and this one.
        Assert.Equal(0, Slap(1));
        Assert.Equal(4, slapper.Slaps);
        Assert.Equal(1, hands[1].PlayCount);
    }

    [Fact]
    public void Slaps_again_and_again_allocate_nothing()
    {
        var (valet, area, hand, dispatcher) = SlapWorld();
        var slapper = NewSlapper(out var collider);
        long measured = 0;
        for (int round = 0; round < 6; round++)
        {
            if (round > 0)
            {
                // Leaving comes before the valet falls asleep again; a slapper still inside would
                // wake it during the half second before the measured entry.
                _run.Host.World.SendTriggerExited(area.SceneObject, collider);
                valet.TirednessAmount = 1000f;
                Assert.True(dispatcher.TryValetSleep(valet));
                _run.Seconds(0.5f);
            }

            long before = GC.GetAllocatedBytesForCurrentThread();
            _run.Host.World.SendTriggerEntered(area.SceneObject, collider);
            _run.Seconds(4.5f);
            // Rounds 0 to 2 only warm the code up; rounds 3, 4 and 5 are added together and must
            // come to zero.
            if (round >= 3)
            {
                measured += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Assert.False(area.IsExecuting);
            Assert.False(valet.IsSleeping);
        }

        Assert.Equal(6, slapper.Slaps);
        Assert.Equal(6, hand.PlayCount);
        Assert.Equal(0, measured);
    }

    [Fact]
    public void A_valet_falling_asleep_beside_a_slapper_already_in_its_area_is_woken_without_the_slapper_walking_out_and_in()
    {
        var dispatcher = new SceneObject("Valets").AddComponent<ValetsController>();
        var valet = Valet(0);
        var area = new SceneObject("SlapArea").AddComponent<SlapAreaInteractable>();
        area.Configure(valet, new SceneObject("Hand").AddComponent<HandAnimationBehaviour>());
        _run.Host.Step();
        dispatcher.Collect();
        var slapper = NewSlapper(out var collider);
        // The valet is awake, so this entry causes no slap, but the area has to remember who is
        // inside: that is what turns the later sleep into a slap without a new entry.
        _run.Host.World.SendTriggerEntered(area.SceneObject, collider);
        Assert.Equal(0, slapper.Slaps);

        valet.TirednessAmount = 1000f;
        Assert.True(dispatcher.TryValetSleep(valet));
        _run.Host.Step();

        Assert.Equal(1, slapper.Slaps);
        Assert.False(valet.IsSleeping);

        // Once out of the area it wakes nobody.
        _run.Seconds(4.5f);
        _run.Host.World.SendTriggerExited(area.SceneObject, collider);
        valet.TirednessAmount = 1000f;
        Assert.True(dispatcher.TryValetSleep(valet));
        // The same single step woke the valet earlier, so its staying asleep now shows that the
        // exit made the area forget the slapper.
        _run.Host.Step();
        Assert.True(valet.IsSleeping);
        Assert.Equal(1, slapper.Slaps);
    }

    [Fact]
    public void A_slapper_at_the_wheel_or_a_worker_that_cannot_slap_wakes_nobody()
    {
        var (valet, area, _, _) = SlapWorld();
        // A worker without ISlapper: it enters the area like the other one but has no slap to
        // give.
        var plain = new SceneObject("Other").AddComponent<ValetWorkerController>();
        var plainCollider = plain.SceneObject.AddComponent<SphereCollider>();
        var slapper = NewSlapper(out var collider);
        var car = StaffWorld.Car(_run, new Vector3(30f, 0f, 0f));
        // This one can slap, but having a current vehicle puts it at the wheel, and that alone
        // must stop it.
        slapper.CurrentVehicleBase = car;

        _run.Host.World.SendTriggerEntered(area.SceneObject, plainCollider);
        _run.Host.World.SendTriggerEntered(area.SceneObject, collider);

        Assert.True(valet.IsSleeping);
        Assert.Equal(0, slapper.Slaps);
    }

    [Fact]
    public void A_slap_cut_short_by_the_area_going_away_leaves_no_valet_busy_for_good()
    {
        var (valet, area, _, dispatcher) = SlapWorld();
        NewSlapper(out var collider);
        _run.Host.World.SendTriggerEntered(area.SceneObject, collider);

        // The area goes away long before the 4.2 seconds are over, so the slap cannot run to its
        // normal end. The busy flag and the sleeping list must be cleared all the same, or the
        // dispatcher would lose this valet for good.
        area.SceneObject.SetActive(false);
        _run.Host.Step();

        Assert.False(valet.IsMovingToVehicle);
        Assert.Empty(dispatcher.SleepingValets);
    }
}
