using System.Numerics;
using Curbside.Engine.Cameras;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.UI;
using Curbside.Game.Vehicles;
using Curbside.Navigation;
using Curbside.Persistence;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>
/// The HUD seen over the real zones from where a player stands: the waiting-line card and the gear switch stand on the
/// lots' side of the screen, clear of the cashier's money stacks, its pick-up area and the lay-by the player drives
/// from; the stands, pay pads and service lanes in view show whole, clear of the HUD; a pay pad lies apart from the
/// floor's other marks and, for a returning player, where a new game shows it.
/// </summary>
public sealed class HudPlacementTests : IDisposable
{
    // How far about the player the waiting card leaves the view clear (metres on the ground).
    private const float NearCard = 20f;

    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Where a player looks from: the zone's start, on the way onto each pay pad, at the portal and the VIP car's stop,
    /// and (with the zone's business bought) at the head of each service lane and the luxury stand's pad.
    /// </summary>
    public static TheoryData<int, string> Views()
    {
        string[] views =
        [
            "start", "pad ParkAreaA", "pad ParkAreaB", "pad BusinessSign", "pad TipJar", "pad CarWash", "pad TyreLift", "pad OilLift",
            "pad RepairBay", "pad WestLand", "portal", "vip", "lane CarWash", "lane TyreLift", "lane OilLift", "lane RepairBay",
            "luxury",
        ];
        var data = new TheoryData<int, string>();
        foreach (int zone in new[] { 1, 2 })
        {
            foreach (string view in views)
            {
                data.Add(zone, view);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_money_stacks_pick_up_stands_and_pay_pads_in_view_show_clear_of_the_level_badge_counter_and_a_full_waiting_card(int zone, string view)
    {
        HeadlessHost host = view switch
        {
            "luxury" => StartReturningIn(zone, 12),
            _ when view.StartsWith("lane ", StringComparison.Ordinal) => StartStaffedIn(zone),
            _ => StartIn(zone),
        };
        if (view != "start")
        {
            // Standing still on a pad would pay for it and change the view; with nothing to pay, the pads stay.
            PlayerData.CurrencyAmount = 0f;
            WalkInto(host, view);
        }

        string where = "zone " + zone + ", " + view + " (player at " + Player.Transform.Position + "): ";
        UiRect card = GrowWaitingCard(host);
        var panel = Nav.Panel!.ActiveView!.SceneObject;
        var covers = new List<(string Name, UiBounds Rect)>
        {
            ("the waiting card", card.ScreenRect),
            ("the level badge", panel.FindChild("LevelBadge")!.GetComponent<UiRect>()!.ScreenRect),
            ("the money counter", panel.FindChild("Currency")!.GetComponent<UiRect>()!.ScreenRect),
        };
        Camera camera = Camera.Main!;
        Vector2 screen = camera.ViewportSize;
        // The banner runs along the bottom of the screen, the level badge and the money counter along the top.
        float banner = screen.Y * 0.85f;
        float top = MathF.Max(covers[1].Rect.Max.Y, covers[2].Rect.Max.Y);
        if (view == "start")
        {
            // The lay-by's kerb side, where the customers' cars stop, stays above the banner.
            Vector3 layBy = Find("Ground/LayBy").Transform.Position;
            Vector3 kerb = camera.WorldToScreen(layBy + new Vector3(0f, 0f, 2f));
            Assert.True(kerb.Y < banner, where + "the lay-by's kerb side lies at " + kerb.Y + ", under the banner");
        }

        // Each thing the player walks to or reads, as points in the world: all of it shows and none of it lies under
        // the HUD's top row. The waiting card stands at the side of the screen, over the far corner of the view: it
        // leaves clear the start view and, elsewhere, what lies about the player; at a service lane, that lane and the
        // lanes beside it.
        var things = new List<(string Name, Vector3[] Points, bool ClearOfCard)>();
        Vector2 player = Flat(Player.Transform.Position);
        bool Near(Vector3 at) => view == "start" || Vector2.Distance(Flat(at), player) <= NearCard;
        foreach (string place in new[] { "MoneyStack1", "MoneyStack2", "DeliveryArea" })
        {
            // The cashier's corner shows whole where the zone starts.
            Vector3 at = Find(place).Transform.Position;
            if (view == "start" || InView(camera, at, top, banner))
            {
                things.Add((place, [at], Near(at)));
            }
        }

        foreach (string stand in new[] { "UpgradeStand", "StaffStand" })
        {
            Vector3 spot = Find(stand + "/Spot").Transform.Position;
            if (view == "start" || InView(camera, spot, top, banner))
            {
                things.Add((stand, [spot, .. ShapeCorners(Find(stand + "/Desk")), .. ShapeCorners(Find(stand + "/Board")),
                    .. LabelCorners(camera, Find(stand + "/Label").GetComponent<WorldText>()!)], Near(spot)));
            }
        }

        var lanes = new List<(float X, UnlockBehaviour Unlock, Vector3[] Floor)>();
        foreach (UnlockBehaviour unlock in host.World.FindAll<UnlockBehaviour>(includeInactive: true))
        {
            if (unlock.UnlockTrigger is { } pad && pad.SceneObject.ActiveInHierarchy && InView(camera, pad.Transform.Position, top, banner))
            {
                things.Add((unlock.Name + " pad", [.. ShapeCorners(pad.SceneObject.FindChild("Base")!),
                    .. LabelCorners(camera, pad.SceneObject.FindChild("Canvas/Price")!.GetComponent<WorldText>()!)], Near(pad.Transform.Position)));
            }

            if (unlock.IsUnlocked && unlock.SceneObject.FindChild("Area") is { ActiveInHierarchy: true } area
                && area.GetComponentInChildren<ShapeRenderer>() is { } floor)
            {
                lanes.Add((area.Transform.Position.X * Side, unlock, ShapeCorners(floor.SceneObject)));
            }
        }

        if (view.StartsWith("lane ", StringComparison.Ordinal))
        {
            // The service row from west to east (as zone 1 lays it out): the lane the player is at and its neighbours,
            // where the view shows them whole, from their entry to their exit.
            lanes.Sort((a, b) => a.X.CompareTo(b.X));
            int at = lanes.FindIndex(l => l.Unlock.Name == view[5..]);
            Assert.True(at >= 0, where + "the lane is not bought");
            for (int i = Math.Max(0, at - 1); i <= Math.Min(lanes.Count - 1, at + 1); i++)
            {
                if (i == at || lanes[i].Floor.All(c => OnScreen(camera, c)))
                {
                    things.Add((lanes[i].Unlock.Name, lanes[i].Floor, true));
                }
            }
        }

        var faults = new List<string>();
        foreach ((string name, Vector3[] points, bool clearOfCard) in things)
        {
            foreach (Vector3 world in points)
            {
                Vector3 at = camera.WorldToScreen(world);
                var point = new Vector2(at.X, at.Y);
                if (!OnScreen(camera, world) || point.Y >= banner)
                {
                    faults.Add(name + " is not wholly in view: " + world + " shows at " + point);
                }

                foreach ((string cover, UiBounds rect) in covers)
                {
                    if (rect.Contains(point) && (clearOfCard || cover != "the waiting card"))
                    {
                        faults.Add(cover + " " + rect.Min + "-" + rect.Max + " covers " + name + " at " + point);
                    }
                }
            }
        }

        Assert.True(faults.Count == 0, where + string.Join("; ", faults.Distinct()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_returning_player_who_bought_the_west_land_finds_the_luxury_stands_pad_where_a_new_game_shows_it(int zone)
    {
        HeadlessHost host = StartIn(zone);
        UnlockBehaviour Luxury() => host.World.FindAll<UnlockBehaviour>(includeInactive: true).Single(u => u.Name == "LuxuryCarStand");
        Vector3 fresh = Luxury().UnlockTrigger!.Transform.Position;

        host = StartReturningIn(zone, 12);
        Assert.True(Find("Unlockables/WestLand").GetComponent<UnlockBehaviour>()!.IsUnlocked);
        UnlockTrigger pad = Luxury().UnlockTrigger!;
        Assert.True(pad.SceneObject.ActiveInHierarchy, "the luxury stand's pad does not show");
        Assert.True(Vector3.Distance(pad.Transform.Position, fresh) < 0.01f, "zone " + zone + ": the pad lies at " + pad.Transform.Position + ", not at " + fresh);

        PlayerData.CurrencyAmount = Luxury().UnlockPrice + 10f;
        WalkInto(host, "luxury");
        Assert.True(host.StepUntil(() => Luxury().IsUnlocked, 20f), "standing on the pad never bought the luxury stand");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void No_pay_pad_lies_on_another_floor_mark(int zone)
    {
        HeadlessHost host = StartIn(zone);
        var marks = host.World.FindAll<ShapeRenderer>(includeInactive: true).Where(IsFloorMark).ToList();
        foreach (UnlockBehaviour unlock in host.World.FindAll<UnlockBehaviour>(includeInactive: true))
        {
            if (unlock.UnlockTrigger is not { } pad)
            {
                continue;
            }

            // The pad and a margin around it, on the ground.
            (Vector2 min, Vector2 max) = Footprint(ShapeCorners(pad.SceneObject.FindChild("Base")!));
            min -= new Vector2(0.3f);
            max += new Vector2(0.3f);
            foreach (ShapeRenderer mark in marks)
            {
                // What the pad buys lies beside it or takes its place.
                if (Under(mark.SceneObject, pad.SceneObject) || Under(mark.SceneObject, unlock.SceneObject))
                {
                    continue;
                }

                (Vector2 markMin, Vector2 markMax) = Footprint(ShapeCorners(mark.SceneObject, mark));
                bool overlaps = min.X < markMax.X && markMin.X < max.X && min.Y < markMax.Y && markMin.Y < max.Y;
                Assert.False(overlaps, "zone " + zone + ": " + unlock.Name + "'s pad at " + pad.Transform.Position + " lies on "
                    + mark.SceneObject.Parent?.Name + "/" + mark.SceneObject.Name + " (" + markMin + " to " + markMax + ")");
            }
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
            SwitchToZoneTwo(host);
        }

        // The camera settles on the player where the zone starts.
        host.StepSeconds(2f);
        return host;
    }

    // A player back in the zone after finishing the first customer's road and buying the given unlocks.
    private HeadlessHost StartReturningIn(int zone, params int[] unlockIds)
    {
        HeadlessHost host = StartIn(zone);
        PlayerData.BeginnerTutorialPhase = (int)Curbside.Game.Tutorials.BeginnerTutorialPhase.Completed;
        _game.Quit();
        using (Engine.Storage.PreferenceStore store = Engine.Storage.PreferenceStore.Open(_game.DataDir))
        {
            foreach (int id in unlockIds)
            {
                store.SetFloat(UnlockBehaviour.PriceKeyFor(zone, id), 0f);
            }

            Assert.True(store.Save());
        }

        host = StartPlaying(_game);
        Assert.Equal(zone, PlayerData.CurrentZoneId);
        host.StepSeconds(2f);
        return host;
    }

    // The zone's finished business: everything bought, every member of staff at work.
    private HeadlessHost StartStaffedIn(int zone)
    {
        HeadlessHost host = StartPlaying(_game);
        if (zone == 2)
        {
            SwitchToZoneTwo(host);
        }

        Assert.True(StaffedZoneSetup.Apply(host), "the staffed zone never came back");
        host.StepSeconds(2f);
        return host;
    }

    private static void SwitchToZoneTwo(HeadlessHost host)
    {
        GameController.Instance!.SwitchZone(2);
        host.Step();
        Assert.True(host.StepUntil(() => GameFixture.IsPlaying() && PlayerData.CurrentZoneId == 2, 20f), "zone 2 never loaded");
        Assert.True(host.StepUntil(() => PlayerController.Current is { InputEnabled: true }, 10f), "input never came back in zone 2");
    }

    // Walks with the move keys to where the view is seen from, round the buildings, and lets the camera settle.
    private static void WalkInto(HeadlessHost host, string view)
    {
        string[] words = view.Split(' ');
        UnlockBehaviour Unlock(string name) =>
            host.World.FindAll<UnlockBehaviour>(includeInactive: true).Single(u => u.Name == name);
        Vector3 target = words[0] switch
        {
            "pad" => Unlock(words[1]).UnlockTrigger!.Transform.Position,
            // The head of the lane as a driver reaches it; at the car wash the player stops short of its start,
            // where a car may wait.
            "lane" => Find("Unlockables/" + words[1] + "/Area/Points/" + (words[1] == "RepairBay" ? "Approach" : "Start")).Transform.Position
                + (words[1] == "CarWash" ? new Vector3(0f, 0f, 4f) : Vector3.Zero),
            "luxury" => Unlock("LuxuryCarStand").UnlockTrigger!.Transform.Position,
            "vip" => Find("RoadPoints/VipEnd").Transform.Position,
            // Short of the portal itself, which takes the player to the other zone.
            _ => host.World.FindFirst<ZonePortalBehaviour>()!.Transform.Position + new Vector3(0f, 0f, 3f),
        };
        var way = new List<Vector2>();
        if (target.Z < -12f)
        {
            // Up the plaza beside the lots, then along the front of the service row.
            way.Add(new Vector2(5f * Side, 2f));
            way.Add(new Vector2(5f * Side, -17.5f));
            way.Add(new Vector2(target.X, -17.5f));
        }
        else if (target.X * Side < -25f)
        {
            // Past the front of the cashier to the land on the west.
            way.Add(new Vector2(-8f * Side, 3f));
            way.Add(new Vector2(-30f * Side, 3f));
        }

        way.Add(Flat(target));
        foreach (Vector2 point in way)
        {
            Assert.True(Walker.WalkTo(host, point, 0.8f, 30f), view + ": the player never got from " + Player.Transform.Position + " to " + point);
        }

        host.StepSeconds(2f);
    }

    private static bool Under(Engine.Scenes.SceneObject child, Engine.Scenes.SceneObject ancestor)
    {
        for (var node = child; node != null; node = node.Parent)
        {
            if (node == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    // A mark painted on the ground that the player reads or stands on: a mat, a spot, a pad; not the ground itself.
    private static bool IsFloorMark(ShapeRenderer shape)
    {
        bool flat = shape.Shape == PrimitiveShape.Plane || shape.Size.Y <= 0.1f;
        if (!flat || shape.WorldCenter.Y > 0.15f || shape.SceneObject.GetComponentInParent<UnlockTrigger>(includeInactive: true) != null)
        {
            return false;
        }

        (Vector2 min, Vector2 max) = Footprint(ShapeCorners(shape.SceneObject, shape));
        Vector2 size = max - min;
        return size.X is > 0.5f and <= 6f && size.Y is > 0.5f and <= 6f;
    }

    // Well inside the part of the screen the game shows between the HUD's top row and the banner: a pad or stand
    // only peeking in at an edge, or behind the top row or the banner, is not yet in view; the next steps bring it in.
    private static bool InView(Camera camera, Vector3 world, float top, float bottom)
    {
        const float Edge = 40f;
        Vector3 at = camera.WorldToScreen(world);
        return at.Z > 0f && at.X > Edge && at.X < camera.ViewportSize.X - Edge && at.Y > top + Edge && at.Y < bottom - Edge;
    }

    private static bool OnScreen(Camera camera, Vector3 world)
    {
        Vector3 at = camera.WorldToScreen(world);
        return at.Z > 0f && at.X > 0f && at.X < camera.ViewportSize.X && at.Y > 0f && at.Y < camera.ViewportSize.Y;
    }

    // The corners of an object's shape (a flat one: its four ground corners; a solid one: its eight).
    private static Vector3[] ShapeCorners(Engine.Scenes.SceneObject owner, ShapeRenderer? shape = null)
    {
        shape ??= owner.GetComponent<ShapeRenderer>()!;
        Matrix4x4 toWorld = shape.ShapeToWorld;
        var corners = new List<Vector3>();
        float[] ys = shape.Shape == PrimitiveShape.Plane ? [0f] : [-0.5f, 0.5f];
        foreach (float y in ys)
        {
            foreach (float x in new[] { -0.5f, 0.5f })
            {
                foreach (float z in new[] { -0.5f, 0.5f })
                {
                    corners.Add(Vector3.Transform(new Vector3(x, y, z), toWorld));
                }
            }
        }

        return [.. corners];
    }

    // Where a text that faces the screen shows, as the four corners of its box in the world.
    private static Vector3[] LabelCorners(Camera camera, WorldText text)
    {
        Vector3 centre = text.WorldCenter;
        float height = text.Size / 1.15f;
        float width = height * 0.62f * text.Text.Length;
        Vector3 right = Vector3.Normalize(Vector3.Cross(camera.Transform.Forward, camera.Transform.Up));
        Vector3 up = Vector3.Cross(right, camera.Transform.Forward);
        return
        [
            centre - (right * width / 2f) - (up * height / 2f), centre + (right * width / 2f) - (up * height / 2f),
            centre - (right * width / 2f) + (up * height / 2f), centre + (right * width / 2f) + (up * height / 2f),
        ];
    }

    private static (Vector2 Min, Vector2 Max) Footprint(Vector3[] corners)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (Vector3 c in corners)
        {
            min = Vector2.Min(min, new Vector2(c.X, c.Z));
            max = Vector2.Max(max, new Vector2(c.X, c.Z));
        }

        return (min, max);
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
