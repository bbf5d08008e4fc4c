/*
 * Plays the puppy through its whole course in simulated time: the countdown, the run to the
 * player, the offer, then either the run home or a life as follower and passenger. A test writes
 * any stored state to PlayerData before it calls Place, because the puppy picks its state up when
 * it starts. Place adds the popup, the player and the puppy in that order and steps one frame.
 * Offered then tells when the adopt popup is the active one. The last tests cover the camera
 * follow, which must begin with the offer and end with the popup or the level.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.Tutorials;
using Curbside.Game.UI;
using Curbside.Game.Vehicles;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Staff;

/// <summary>The shipped puppy on open ground with the player and, unless a test leaves it out, the shipped adopt popup.</summary>
public sealed class PetBehaviourTests : IDisposable
{
    private const string Pet = "Prefabs/Staff/Pet";

    private readonly WorldRun _run = new();
    private PopupManager? _popups;
    private AdoptPetPopup? _popup;

    /// <summary>
    /// Field initialisers run before the constructor body, so the world run already exists when the
    /// ground is laid.
    /// </summary>
    public PetBehaviourTests() => WorldRun.Ground();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Distance on the ground plane only; a height difference between puppy and player does not
    /// count.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private void AddPopup()
    {
        _popups = new SceneObject("PopupCanvas").AddComponent<PopupManager>();
        var view = _run.Library.Instantiate("Views/Game/AdoptPetPopup");
        view.SetParent(_popups.SceneObject);
        _popup = view.GetComponent<AdoptPetPopup>()!;
        // Registered under the view's own content type, so the manager shows this very instance,
        // which Offered compares by reference.
        _popups.AddDefinition(_popup.ContentType, _popup);
    }

    private (PetBehaviour Pet, PlayerController Player) Place(Vector3 player, bool popup = true)
    {
        if (popup)
        {
            AddPopup();
        }

        var p = _run.Player(player);
        var pet = _run.Place(Pet, Vector3.Zero).GetComponent<PetBehaviour>()!;
        _run.Host.Step();
        return (pet, p);
    }

    /// <summary>
    /// AddPopup sets both fields together, so a popup that is not null means the manager is there
    /// too. Without a popup this is false.
    /// </summary>
    private bool Offered => _popup != null && ReferenceEquals(_popups!.ActivePopupView, _popup);

    [Fact]
    public void A_new_players_puppy_shows_up_after_two_minutes_runs_over_and_offers_itself_within_two_units()
    {
        var (pet, player) = Place(new Vector3(10f, 0f, 0f));

        _run.Seconds(115f);
        Assert.False(pet.IsVisible);
        Assert.Equal(115f, PlayerData.PetCountDown);
        // 115 + 4.9 = 119.9 seconds, just short of the 120-second goal; the half second allowed
        // next takes the count past it.
        _run.Seconds(4.9f);
        Assert.False(pet.IsVisible);
        Assert.True(_run.Until(() => pet.IsVisible, 0.5f));
        Assert.True(pet.IsOnChase);

        Assert.True(_run.Until(() => Offered, 10f), "the adoption was never offered");
        Assert.True(Flat(pet.Transform.Position, player.Transform.Position) < 2f);
        Assert.Equal(0f, PlayerData.PetCountDown);
        Assert.True(PlayerData.IsPetPopupShown);
        Assert.False(pet.IsOnChase);
        Assert.False(PlayerData.IsPetAdopted);
    }

    [Fact]
    public void A_declined_puppy_runs_home_at_its_speed_vanishes_near_its_start_and_comes_back_after_the_retry_interval()
    {
        PlayerData.PetCountDown = 120f;
        var (pet, _) = Place(new Vector3(10f, 0f, 0f));
        Assert.True(_run.Until(() => Offered, 10f));
        _run.Seconds(2.2f);

        // Clicks the real button instead of calling the puppy, so the way from the button through
        // the popup to the puppy is tested as well.
        _popup!.SceneObject.FindChild("Card/NoThanksButton")!.GetComponent<UiButton>()!.InvokeClick();
        Vector3 from = pet.Transform.Position;
        _run.Seconds(0.4f);
        Assert.True(pet.IsAbandoned);
        // At 7.5 units per second, 0.4 seconds make 3 units; the tolerance of 0.3 leaves room for
        // the start of the run.
        Assert.Equal(7.5f * 0.4f, Flat(from, pet.Transform.Position), 0.3f);
        Assert.True(_run.Until(() => !pet.IsVisible, 5f));
        Assert.True(Flat(pet.Transform.Position, pet.StartPosition) <= 1f);
        Assert.False(pet.IsAbandoned);
        Assert.False(PlayerData.IsPetAdopted);

        // The retry goal is 300 seconds: at 290 the puppy must still be hidden, and at 302 it must
        // be out again.
        _run.Seconds(290f);
        Assert.False(pet.IsVisible);
        _run.Seconds(12f);
        Assert.True(pet.IsVisible);
    }

    [Fact]
    public void A_retry_interval_shorter_than_the_run_home_sends_the_puppy_out_again_only_once_it_got_home()
    {
        // With an interval of 0 the retry is due at once, so nothing but the unfinished run home
        // can hold the puppy back.
        GameConfig.PetEnteringRetryInterval.TryUpdateValue(new Dictionary<string, string> { ["PetEnteringRetryInterval"] = "0" });
        PlayerData.PetCountDown = 120f;
        var (pet, _) = Place(new Vector3(10f, 0f, 0f));
        Assert.True(_run.Until(() => Offered, 10f));

        pet.OnAdoptPopupCompleted(false);
        _run.Seconds(0.5f);
        Assert.True(pet.IsAbandoned);
        Assert.False(pet.IsOnChase);

        Assert.True(_run.Until(() => !pet.IsAbandoned, 5f));
        Assert.True(Flat(pet.Transform.Position, pet.StartPosition) <= 1f);
        // One frame after getting home is enough, since the retry has been due all along.
        _run.Host.Step();
        Assert.True(pet.IsVisible && pet.IsOnChase);
    }

    /// <summary>
    /// The goal is 120 seconds before the first offer and 300 after it, and the stored seconds
    /// count toward it: 120 - 60 = 60, 120 - 115 = 5 and 300 - 200 = 100 seconds left.
    /// </summary>
    [Theory]
    [InlineData(60f, false, 60f)]
    [InlineData(115f, false, 5f)]
    [InlineData(200f, true, 100f)]
    public void The_count_resumes_from_the_stored_seconds_toward_the_first_or_the_retry_goal(float stored, bool offeredBefore, float left)
    {
        PlayerData.PetCountDown = stored;
        PlayerData.IsPetPopupShown = offeredBefore;
        var (pet, _) = Place(new Vector3(30f, 0f, 0f));

        // The puppy must appear between one second before and half a second after the computed
        // time, so a wrong goal or a count restarted from zero fails.
        _run.Seconds(left - 1f);
        Assert.False(pet.IsVisible);
        _run.Seconds(1.5f);
        Assert.True(pet.IsVisible);
    }

    /// <summary>
    /// The two limits differ on purpose in these cases: 3 units is beyond the stopping distance of
    /// 2 but within the starting distance of 4, so the puppy stays put, while 4.5 makes it run.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]
    [InlineData(4.5f, true)]
    public void An_adopted_puppy_starts_running_only_beyond_four_units_and_stops_within_two(float distance, bool runs)
    {
        PlayerData.IsPetAdopted = true;
        var (pet, player) = Place(new Vector3(distance, 0f, 0f));
        Assert.Same(pet, player.CurrentPet);
        Assert.True(pet.IsVisible);

        _run.Host.StepFrames(3);
        Assert.Equal(runs, pet.IsOnTheMove);
        _run.Seconds(2f);

        Assert.False(pet.IsOnTheMove);
        Assert.Equal(PetAnims.Idle_A, pet.CurrentAnim);
        float left = Flat(pet.Transform.Position, player.Transform.Position);
        if (runs)
        {
            // The lower bound shows that it stops soon after coming within two units and does not
            // run right up to the player.
            Assert.InRange(left, 1.5f, 2f);
        }
        else
        {
            Assert.Equal(distance, left, 3);
        }

        Assert.False(Offered);
    }

    [Fact]
    public void The_adopted_puppy_rides_on_the_second_seat_and_gets_out_at_the_second_get_off_point()
    {
        PlayerData.IsPetAdopted = true;
        var (pet, player) = Place(new Vector3(2f, 0f, 0f));
        var car = _run.Place("Prefabs/Vehicles/CustomerSedan", new Vector3(10f, 0f, 10f)).GetComponent<VehicleBase>()!;
        _run.Host.Step();

        car.GetIn(player, null);
        _run.Seconds(0.6f);
        Transform seat = car.SeatTransforms[1];
        Assert.Same(seat.SceneObject, pet.SceneObject.Parent);
        // The puppy is now a child of the seat, so a local position near zero means it sits
        // exactly on it.
        Assert.True(pet.Transform.LocalPosition.Length() < 1e-3f);
        Assert.Equal(PetAnims.Sit, pet.CurrentAnim);
        Assert.False(pet.IsOnChase);
        _run.Seconds(1f);
        Assert.Same(seat.SceneObject, pet.SceneObject.Parent);

        // Index 1 is the second point; the player, who has the first seat, is not the one measured
        // here.
        Vector3 exit = car.SceneObject.FindChild("GetOff/Seat1")!.Transform.Position;
        car.GetOff(player, null, null);
        _run.Seconds(0.1f);
        // The chase is on again at once, but the puppy does not run yet: a tween first carries it
        // to the get-off point, and only then may it follow.
        Assert.True(pet.IsOnChase);
        Assert.False(pet.IsOnTheMove);
        Assert.True(_run.Until(() => !Tween.IsTweening(pet.Transform), 1f));

        // It has to leave the seat's hierarchy, or it would be carried along by the car.
        Assert.Null(pet.SceneObject.Parent);
        Assert.True(Vector3.Distance(exit, pet.Transform.Position) < 0.05f);

        // The player walks off on the puppy's side of the car: it follows.
        player.Transform.Position = exit + new Vector3(-8f, 0f, 0f);
        Assert.True(_run.Until(() => pet.IsOnTheMove, 1f));
        Assert.True(_run.Until(() => !pet.IsOnTheMove, 5f));
        Assert.True(Flat(pet.Transform.Position, player.Transform.Position) < 2f);
        Assert.True(pet.IsOnChase);
    }

    [Fact]
    public void Adopting_stores_it_speeds_the_player_up_and_the_puppy_follows_from_then_on()
    {
        PlayerData.PetCountDown = 120f;
        var (pet, player) = Place(new Vector3(10f, 0f, 0f));
        // Read before the adoption, because accepting multiplies the speed by 1.2.
        float speed = player.PlayerMovementSpeed;
        Assert.True(_run.Until(() => Offered, 10f));

        pet.OnAdoptPopupCompleted(true);

        Assert.True(PlayerData.IsPetAdopted);
        Assert.Equal(speed * 1.2f, player.PlayerMovementSpeed, 3);
        Assert.Same(pet, player.CurrentPet);
        // The puppy stands within two units of x = 10, so this puts the player at least 18 units
        // away, far beyond the four that start a run.
        player.Transform.Position = new Vector3(-10f, 0f, 0f);
        Assert.True(_run.Until(() => pet.IsOnTheMove, 1f));
        Assert.True(_run.Until(() => !pet.IsOnTheMove, 5f));
        Assert.True(Flat(pet.Transform.Position, player.Transform.Position) < 2f);
    }

    [Fact]
    public void Without_an_adopt_popup_in_the_scene_the_puppy_goes_home_instead_of_waiting_frozen()
    {
        PlayerData.PetCountDown = 120f;
        var (pet, _) = Place(new Vector3(10f, 0f, 0f), popup: false);

        Assert.True(_run.Until(() => pet.IsAbandoned, 10f), "the puppy never gave up");
        Assert.True(_run.Until(() => !pet.IsVisible, 5f));
        // No offer was made, so the flag that selects the longer retry goal must stay unset.
        Assert.False(PlayerData.IsPetPopupShown);
        Assert.False(pet.IsOnChase);
    }

    [Fact]
    public void The_camera_follow_watches_the_puppys_target_from_the_offer_until_the_answer()
    {
        PlayerData.PetCountDown = 120f;
        var follow = new SceneObject("PetFollow").AddComponent<PetFollowData>();
        var started = new List<Transform>();
        int ended = 0;
        follow.OnStarted += (_, target) => started.Add(target);
        follow.OnEnded += _ => ended++;
        var (pet, _) = Place(new Vector3(10f, 0f, 0f));

        Assert.True(_run.Until(() => Offered, 10f));
        // Exactly one start is expected, aimed at the puppy's CamTarget child and not at its root.
        Assert.Equal([pet.SceneObject.FindChild("CamTarget")!.Transform], started);
        // Called by hand to begin the wait for the popup. While the popup is open that wait must
        // not end, hence the half second with no end raised.
        follow.AfterStarted();
        _run.Seconds(0.5f);
        Assert.Equal(0, ended);

        _popup!.SceneObject.FindChild("Card/CloseButton")!.GetComponent<UiButton>()!.InvokeClick();
        _run.Seconds(0.5f);

        Assert.Equal(1, ended);
        Assert.True(pet.IsAbandoned);
    }

    // The wait for the popup was an untracked poll on the process-wide worker: an adopt popup closed without an
    // answer (a zone portal) left the camera on the puppy, and the poll outlived its level.
    [Fact]
    public void An_adopt_popup_closed_without_an_answer_still_gives_the_camera_back()
    {
        PlayerData.PetCountDown = 120f;
        var follow = new SceneObject("PetFollow").AddComponent<PetFollowData>();
        int ended = 0;
        follow.OnEnded += _ => ended++;
        Place(new Vector3(10f, 0f, 0f));
        Assert.True(_run.Until(() => Offered, 10f));
        follow.AfterStarted();

        _popup!.ClosePopup();
        _run.Seconds(1f);

        Assert.Equal(1, ended);
    }

    [Fact]
    public void The_follow_wait_ends_with_its_level()
    {
        var follow = new SceneObject("PetFollow").AddComponent<PetFollowData>();
        int ended = 0;
        follow.OnEnded += _ => ended++;
        _run.Host.Step();
        // Other routines may already be running, so the checks compare with this baseline. Follow
        // and AfterStarted together must add exactly one.
        int before = _run.Host.Routines.Count;
        follow.Follow(follow.Transform);
        follow.AfterStarted();
        _run.Host.Step();
        Assert.Equal(before + 1, _run.Host.Routines.Count);

        follow.SceneObject.Destroy();
        _run.Seconds(0.5f);
        // A late close notice to the destroyed follow must neither start a routine again nor raise
        // the end event.
        follow.OnPopUpClose();
        _run.Seconds(0.5f);

        Assert.Equal(before, _run.Host.Routines.Count);
        Assert.Equal(0, ended);
    }

    [Fact]
    public void A_player_in_a_zone_portal_postpones_the_offer()
    {
        // Place is not used here because it steps a frame; the portal flag has to be set before
        // the puppy's first one.
        PlayerData.PetCountDown = 120f;
        AddPopup();
        var player = _run.Player(new Vector3(10f, 0f, 0f));
        player.IsPlayerOnZonePortal = true;
        var pet = _run.Place(Pet, Vector3.Zero).GetComponent<PetBehaviour>()!;

        _run.Seconds(5f);

        Assert.False(Offered);
        // The puppy has reached the player and stands idle but keeps its chase, so the offer is
        // put off and not dropped.
        Assert.True(pet.IsOnChase);
        Assert.False(PlayerData.IsPetPopupShown);
        Assert.Equal(PetAnims.Idle_A, pet.CurrentAnim);
    }
}
