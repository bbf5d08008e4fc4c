using System.Numerics;
using Curbside.Engine.Cameras;
using Curbside.Engine.Hosting;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Game.Vehicles;
using Curbside.Navigation;
using Curbside.Persistence;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>
/// The HUD seen over the real zones: the waiting-line card and the gear switch stand on the lots' side of the screen,
/// clear of the cashier's money stacks, its pick-up area and the lay-by the player drives from.
/// </summary>
public sealed class HudPlacementTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_money_stacks_pick_up_stands_and_pay_pads_in_view_show_clear_of_the_level_badge_counter_and_a_full_waiting_card(int zone)
    {
        HeadlessHost host = StartIn(zone);
        UiRect card = GrowWaitingCard(host);
        var panel = Nav.Panel!.ActiveView!.SceneObject;
        UiBounds badge = panel.FindChild("LevelBadge")!.GetComponent<UiRect>()!.ScreenRect;
        UiBounds counter = panel.FindChild("Currency")!.GetComponent<UiRect>()!.ScreenRect;
        Camera camera = Camera.Main!;
        // The lay-by's kerb side, where the customers' cars stop, stays above the banner along the bottom.
        Vector3 layBy = Find("Ground/LayBy").Transform.Position;
        Vector3 kerb = camera.WorldToScreen(layBy + new Vector3(0f, 0f, 2f));
        Assert.True(kerb.Y < camera.ViewportSize.Y * 0.85f, "zone " + zone + ": the lay-by's kerb side lies at " + kerb.Y + ", under the banner");

        var places = new List<(string Name, Vector3 At)>
        {
            ("MoneyStack1", Find("MoneyStack1").Transform.Position),
            ("MoneyStack2", Find("MoneyStack2").Transform.Position),
            ("DeliveryArea", Find("DeliveryArea").Transform.Position),
            ("UpgradeStand", Find("UpgradeStand/Spot").Transform.Position),
            ("StaffStand", Find("StaffStand/Spot").Transform.Position),
        };
        foreach (UnlockBehaviour unlock in host.World.FindAll<UnlockBehaviour>(includeInactive: true))
        {
            if (unlock.UnlockTrigger is { } pad && pad.SceneObject.ActiveInHierarchy)
            {
                places.Add((unlock.Name + " pad", pad.Transform.Position));
            }
        }

        foreach ((string place, Vector3 world) in places)
        {
            Vector3 at = camera.WorldToScreen(world);
            // A pad only peeking in at the view's edge is not yet in view; the next steps bring it in.
            const float Edge = 40f;
            if (place.EndsWith(" pad", StringComparison.Ordinal)
                && !(at.Z > 0f && at.X > Edge && at.X < camera.ViewportSize.X - Edge && at.Y > Edge && at.Y < camera.ViewportSize.Y - Edge))
            {
                continue;
            }

            var point = new Vector2(at.X, at.Y);
            Assert.True(at.Z > 0f && point.X > 0f && point.X < camera.ViewportSize.X && point.Y > 0f && point.Y < camera.ViewportSize.Y,
                "zone " + zone + ": " + place + " is off the start view at " + point);
            Assert.False(card.ScreenRect.Contains(point), "zone " + zone + ": the waiting card " + card.ScreenRect + " covers " + place + " at " + point);
            Assert.False(badge.Contains(point), "zone " + zone + ": the level badge covers " + place + " at " + point);
            Assert.False(counter.Contains(point), "zone " + zone + ": the money counter covers " + place + " at " + point);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_gear_switch_never_covers_the_lay_by_while_the_first_car_is_driven_to_the_lots(int zone)
    {
        HeadlessHost host = StartIn(zone);
        BuyTheFirstLot(host);
        VehicleBase? car = null;
        Assert.True(host.StepUntil(() => (car = CarIn(VehicleStatus.WaitingForValet)) != null, 30f), "no customer car reached the drop-off");
        GetIn(host, car!);
        UiRect gear = Nav.Panel!.ActiveView!.SceneObject.FindChild("Gear")!.GetComponent<UiRect>()!;
        Assert.True(gear.SceneObject.ActiveInHierarchy, "the gear switch does not show at the wheel");

        var layBy = Find("Ground/LayBy").Transform.Position;
        ParkAreaInteractable slot = Slot("ParkAreaA", 1);
        var ui = host.GetService<UiSystem>();
        int frames = 0;
        string? covered = null;
        bool Sample()
        {
            ui.Refresh();
            UiBounds rect = gear.ScreenRect;
            Camera camera = Camera.Main!;
            for (int i = 0; i <= 11 && covered is null; i++)
            {
                for (int j = 0; j <= 2; j++)
                {
                    var ground = new Vector3(layBy.X - 11f + (2f * i), 0f, layBy.Z - 2f + (2f * j));
                    Vector3 at = camera.WorldToScreen(ground);
                    if (at.Z > 0f && rect.Contains(new Vector2(at.X, at.Y)))
                    {
                        covered = "the lay-by at " + ground + " lies under the gear " + rect + " with the car at " + Player.Transform.Position;
                        break;
                    }
                }
            }

            frames++;
            return slot.CurrentVehicle == car;
        }

        DriveIntoBay(host, slot, Sample);
        Assert.True(frames > 60, "the drive was too short to tell");
        Assert.True(covered is null, "zone " + zone + ": " + covered);
    }

    private HeadlessHost StartIn(int zone)
    {
        HeadlessHost host = StartPlaying(_game);
        if (zone == 2)
        {
            GameController.Instance!.SwitchZone(2);
            host.Step();
            Assert.True(host.StepUntil(() => GameFixture.IsPlaying() && PlayerData.CurrentZoneId == 2, 20f), "zone 2 never loaded");
            Assert.True(host.StepUntil(() => PlayerController.Current is { InputEnabled: true }, 10f), "input never came back in zone 2");
        }

        // The camera settles on the player where the zone starts.
        host.StepSeconds(2f);
        return host;
    }

    // The first building's card as it shows with five waiting cars: three rows of flags on a grown background.
    private static UiRect GrowWaitingCard(HeadlessHost host)
    {
        var set = Nav.Panel!.ActiveView!.SceneObject.FindChild("WaitingLineDisplay/Set0")!;
        var background = set.FindChild("Bg")!.GetComponent<UiRect>()!;
        background.SizeDelta = new Vector2(background.SizeDelta.X, 500f);
        background.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
        host.GetService<UiSystem>().Refresh();
        return background;
    }
}
