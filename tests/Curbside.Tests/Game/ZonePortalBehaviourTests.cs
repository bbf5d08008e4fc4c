/*
 * Runs the zone portal inside a full game whose two small levels each hold a portal to the other
 * zone. Tests put the player on the portal by setting a position, step the host, and compare the
 * raised events, the ring's fill and the saved zone id. A completed fill closes the transition
 * circle, switches the level and opens the circle again, while leaving, driving in or opening a
 * popup must prevent the switch. The last two tests cover something else: which teardown cancels
 * pending delayed actions.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Analytics;

namespace Curbside.Tests.Game;

public sealed class ZonePortalBehaviourTests : IDisposable
{
    /// <summary>
    /// The player starts at z = 10, clear of the portal around the origin, so nothing fills until a
    /// test moves the player.
    /// </summary>
    private const string Player = """{ "template": "Prefabs/Game/Player", "name": "Player", "position": [0, 0, 10] }""";

    private readonly GameFixture _game = new();

    /// <summary>
    /// The levels must be written before StartAndLoad reads them. Each portal points to the other
    /// zone, which lets a test travel there and back.
    /// </summary>
    public ZonePortalBehaviourTests()
    {
        _game.WriteLevel(1, Player + """, { "template": "Prefabs/Zone/ZonePortal", "name": "Portal", "overrides": [ { "component": "ZonePortalBehaviour", "values": { "ZoneId": 2 } } ] }""");
        _game.WriteLevel(2, Player + """, { "template": "Prefabs/Zone/ZonePortal", "name": "Portal", "overrides": [ { "component": "ZonePortalBehaviour", "values": { "ZoneId": 1 } } ] }""");
    }

    public void Dispose() => _game.Dispose();

    private static PlayerController PlayerNow => PlayerController.Current!;

    /// <summary>
    /// Looked up afresh on each read, as is PlayerNow, because a zone switch replaces the level; a
    /// reference kept from before it would point at the old level's objects.
    /// </summary>
    private static ZonePortalBehaviour Portal => InGameController.Instance!.CurrentLevel!.SceneObject.GetComponentInChildren<ZonePortalBehaviour>()!;

    [Fact]
    public void The_portal_label_names_its_zone()
    {
        _game.StartAndLoad();
        Assert.Equal("ZONE 2", Portal.SceneObject.FindChild("Label")!.GetComponent<Curbside.Engine.Rendering.WorldText>()!.Text);
    }

    [Fact]
    public void Standing_in_the_portal_closes_the_circle_switches_zone_and_opens_the_circle_again()
    {
        HeadlessHost host = _game.StartAndLoad();
        var events = new List<string>();
        ZonePortalBehaviour.ZoneChangeStarted += started => events.Add("ZoneChangeStarted " + started);
        ZonePortalBehaviour.PortalActivated += () => events.Add("PortalActivated");
        // Starts at -1, a scale the circle is not expected to have, so the later check for 1 also
        // proves that the switching handler ran.
        float circleAtSwitch = -1f;
        GameController.ZoneSwitching += id =>
        {
            events.Add("ZoneSwitching " + id);
            circleAtSwitch = ZoneSwitchTransition.Instance!.CircleScale;
        };

        PlayerNow.Transform.Position = Vector3.Zero;
        // The ring is still filling after 1.5 s and must complete within the 2 s allowed below.
        host.StepSeconds(1.5f);
        Assert.True(Portal.IsFilling);
        Assert.True(PlayerNow.IsPlayerOnZonePortal);
        Assert.True(host.StepUntil(() => events.Contains("PortalActivated"), 2f));
        Assert.False(PlayerNow.InputEnabled);
        Assert.True(host.StepUntil(() => GameFixture.IsPlaying() && InGameController.Instance!.CurrentLevel!.Name == "Level_2", 20f));
        // Leaves time for the circle to open again after the new level is playing, since the scale
        // is expected to be back at 0.
        host.StepSeconds(1.2f);

        Assert.Equal(["ZoneChangeStarted True", "PortalActivated", "ZoneSwitching 2", "ZoneChangeStarted False"], events);
        Assert.Equal(1f, circleAtSwitch, 3);
        Assert.Equal(0f, ZoneSwitchTransition.Instance!.CircleScale, 3);
        Assert.Equal(2, PlayerData.CurrentZoneId);
    }

    [Fact]
    public void Leaving_before_the_ring_is_full_resets_it_and_switches_nothing()
    {
        HeadlessHost host = _game.StartAndLoad();
        var changes = new List<bool>();
        ZonePortalBehaviour.ZoneChangeStarted += changes.Add;

        PlayerNow.Transform.Position = Vector3.Zero;
        host.StepSeconds(1f);
        PlayerNow.Transform.Position = new Vector3(0, 0, 10);
        // One second of fill plus these three would be enough to complete the ring, so an
        // unchanged zone shows that leaving really cancelled it.
        host.StepSeconds(3f);

        Assert.Equal([true, false], changes);
        Assert.False(Portal.IsFilling);
        Assert.Equal(0f, Portal.PortalProgress!.FillAmount);
        Assert.False(PlayerNow.IsPlayerOnZonePortal);
        Assert.Equal(1, PlayerData.CurrentZoneId);
    }

    [Fact]
    public void Driving_into_the_portal_announces_the_change_but_never_fills_the_ring()
    {
        // Replaces level 1 before loading, adding a car at (8, 0, 10). The player is later put on
        // that spot to board it.
        _game.WriteLevel(1, Player + """, { "template": "Prefabs/Zone/ZonePortal", "name": "Portal" }, { "template": "Prefabs/TestCar", "name": "Car", "position": [8, 0, 10] }""");
        HeadlessHost host = _game.StartAndLoad();
        var changes = new List<bool>();
        ZonePortalBehaviour.ZoneChangeStarted += changes.Add;
        PlayerNow.Transform.Position = new Vector3(8, 0, 10);
        Assert.True(host.StepUntil(() => PlayerNow.IsInVehicle, 5f), "the player never got into the car");
        var car = host.World.FindObject("Car")!.GetComponent<Curbside.Engine.Vehicles.CarPhysicsController>()!;

        // Moves the car with the player inside. Three seconds would fill the ring for someone on
        // foot, but here only the announcement is expected.
        car.Position = new Vector3(0, 0, 0);
        host.StepSeconds(3f);
        Assert.Equal([true], changes);
        Assert.False(Portal.IsFilling);
        Assert.Equal(0f, Portal.PortalProgress!.FillAmount);
        car.Position = new Vector3(0, 0, 12);
        host.StepSeconds(0.5f);

        Assert.Equal([true, false], changes);
        Assert.Equal(1, PlayerData.CurrentZoneId);
    }

    [Fact]
    public void An_open_popup_stops_the_fill_for_good_until_the_player_walks_out_and_in()
    {
        HeadlessHost host = _game.StartAndLoad();
        var popupObject = new SceneObject("TestPopup");
        popupObject.SetParent(Nav.Popup!.SceneObject, keepWorldPlacement: false);
        popupObject.AddComponent<UiRect>();
        var popup = popupObject.AddComponent<TestPopup>();
        // Deactivated before it is registered, so the popup is not already showing when the fill
        // begins.
        popupObject.SetActive(false);
        Nav.Popup.AddDefinition("TestPopup", popup);

        PlayerNow.Transform.Position = Vector3.Zero;
        host.StepSeconds(0.5f);
        Nav.Popup.Open("TestPopup", NavigationType.Queue);
        host.StepSeconds(1f);
        // Taken while the popup is open and compared 3 s after it closes: the fill must neither
        // resume nor drop back to zero.
        float heldFill = Portal.PortalProgress!.FillAmount;
        Nav.Popup.CloseNow();
        host.StepSeconds(3f);

        Assert.False(Portal.IsFilling);
        Assert.Equal(heldFill, Portal.PortalProgress.FillAmount);
        Assert.Equal(1, PlayerData.CurrentZoneId);

        PlayerNow.Transform.Position = new Vector3(0, 0, 10);
        // These frames let the portal notice the player outside. Without them the position would
        // be back at the origin before any step ran, and no new entry would be seen.
        host.StepSeconds(0.2f);
        PlayerNow.Transform.Position = Vector3.Zero;
        Assert.True(host.StepUntil(() => PlayerData.CurrentZoneId == 2, 5f));
    }

    [Fact]
    public void The_first_trip_to_zone_two_is_reported_once_and_the_way_back_reports_nothing()
    {
        HeadlessHost host = _game.StartAndLoad();
        var reports = new List<string>();
        ZelAnalyticsController.ReportSent += (name, _, _) => reports.Add(name);

        PlayerNow.Transform.Position = Vector3.Zero;
        Assert.True(host.StepUntil(() => GameFixture.IsPlaying() && PlayerData.CurrentZoneId == 2, 20f));
        host.StepSeconds(1.5f);
        // The new level has its own player, starting at z = 10, so it has to be moved onto the
        // portal again for the way back.
        PlayerNow.Transform.Position = Vector3.Zero;
        Assert.True(host.StepUntil(() => GameFixture.IsPlaying() && PlayerData.CurrentZoneId == 1, 20f));

        Assert.True(PlayerData.IsZone2Visited);
        // Both trips are finished by now, so a count of one covers the first visit being reported
        // and the return adding nothing.
        Assert.Equal(1, reports.Count(r => r == "Zone2Visited"));
    }

    [Fact]
    public void Switching_a_portal_off_during_play_leaves_the_pending_delayed_actions_alone()
    {
        HeadlessHost host = _game.StartAndLoad();
        bool ran = false;
        // Due at 0.5 s, well inside the 1 s stepped below, so the flag stays false only if
        // something cancels the action.
        CoroutineTracker.DoAfterGivenTime(0.5f, () => ran = true);

        Portal.SceneObject.SetActive(false);
        host.StepSeconds(1f);

        Assert.True(ran);
    }

    [Fact]
    public void Tearing_the_level_down_stops_the_pending_delayed_actions()
    {
        HeadlessHost host = _game.StartAndLoad();
        bool ran = false;
        CoroutineTracker.DoAfterGivenTime(0.5f, () => ran = true);

        // Disposing the in-game controller stands for the level going away. Unlike hiding one
        // portal, this must cancel the action before its 0.5 s are up.
        InGameController.Instance!.Dispose();
        host.StepSeconds(1f);

        Assert.False(ran);
    }

    /// <summary>
    /// Needs no content: the portal test only requires some popup to be open.
    /// </summary>
    private sealed class TestPopup : PopupView
    {
    }
}
