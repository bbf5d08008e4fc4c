using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.Vehicles;
using Curbside.Persistence;

namespace Curbside.Tests.Game;

/// <summary>
/// Steps shared by the scenarios on the real first scene and levels: find things in the current zone's level, walk
/// into a car, drive it with the move keys, park it, bring it back. Zone 2 is zone 1 mirrored across x, so the drives
/// that swing out sideways take the zone's side into account.
/// </summary>
internal static class RealLevelDriver
{
    public static PlayerController Player => PlayerController.Current!;

    /// <summary>+1 in zone 1, −1 in the mirrored zone 2: which way "east" is in the current level's layout.</summary>
    public static float Side => PlayerData.CurrentZoneId == 2 ? -1f : 1f;

    public static HeadlessHost StartPlaying(GameFixture game, Action<HeadlessHost>? beforeScene = null)
    {
        HeadlessHost host = game.StartAndLoad(beforeScene);
        Assert.True(host.StepUntil(() => PlayerController.Current is { InputEnabled: true }, 10f), "input never came back after the opening");
        return host;
    }

    /// <summary>The real game started and played in the given zone as a finished business: every unlock bought, every staff member hired.</summary>
    public static HeadlessHost StartStaffedZone(GameFixture game, int zone)
    {
        HeadlessHost host = StartPlaying(game);
        if (zone == 2)
        {
            GameController.Instance!.SwitchZone(2);
            host.Step();
            Assert.True(host.StepUntil(() => GameFixture.IsPlaying() && PlayerData.CurrentZoneId == 2, 20f), "zone 2 never loaded");
        }

        Assert.True(StaffedZoneSetup.Apply(host), "the staffed zone never came back");
        return host;
    }

    /// <summary>A player who finished the first customer's road in an earlier session and bought the given zone-1 unlocks.</summary>
    public static HeadlessHost StartAsReturningPlayer(GameFixture game, params int[] unlockIds)
    {
        StartPlaying(game);
        PlayerData.BeginnerTutorialPhase = (int)Curbside.Game.Tutorials.BeginnerTutorialPhase.Completed;
        game.Quit();
        using (Engine.Storage.PreferenceStore store = Engine.Storage.PreferenceStore.Open(game.DataDir))
        {
            foreach (int id in unlockIds)
            {
                store.SetFloat(UnlockBehaviour.PriceKeyFor(1, id), 0f);
            }

            Assert.True(store.Save());
        }

        return StartPlaying(game);
    }

    public static Engine.Scenes.SceneObject Find(string path) =>
        InGameController.Instance!.CurrentLevel!.SceneObject.FindChild(path) ?? throw new InvalidOperationException(path + " is not in the level");

    public static ParkAreaInteractable Slot(string area, int n) =>
        Find("Unlockables/" + area + "/Slot" + n).GetComponent<ParkAreaInteractable>()!;

    public static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>An ordinary customer's car (a VIP car asks for a video before anyone may board it).</summary>
    public static VehicleBase? CarIn(VehicleStatus status) =>
        EngineHost.Current.World.FindAll<VehicleBase>().FirstOrDefault(c => c.Status == status && c is not VipCarBehaviour);

    /// <summary>The first lot costs less than a new player holds.</summary>
    public static void BuyTheFirstLot(HeadlessHost host)
    {
        UnlockBehaviour lot = Find("Unlockables/ParkAreaA").GetComponent<UnlockBehaviour>()!;
        Assert.True(PlayerData.CurrencyAmount >= lot.UnlockPrice);
        Assert.True(Walker.WalkTo(host, Flat(lot.UnlockTrigger!.Transform.Position), 0.4f));
        Assert.True(host.StepUntil(() => lot.UnlockPrice <= 0 && lot.SceneObject.ActiveSelf, 10f), "the first lot never unlocked");
    }

    /// <summary>
    /// Takes the first customer's car from the head bay, parks it in the first bay, brings it back when the owner
    /// wants it and leaves it at the pick-up lane, where its payment queues at the counter.
    /// </summary>
    public static VehicleBase ParkReturnAndDeliverTheFirstCustomer(HeadlessHost host)
    {
        VehicleBase? car = null;
        Assert.True(host.StepUntil(() => (car = CarIn(VehicleStatus.WaitingForValet)) != null, 20f), "no customer car reached the drop-off");
        Vector3 head = Find("ValetDropOff/Queue1").Transform.Position;
        Assert.True(Vector2.Distance(Flat(car!.Position), Flat(head)) < 2.5f, "the first car waits at " + car.Position + ", not at the head bay");

        GetIn(host, car);
        Assert.Equal(VehicleStatus.MovingToParkArea, car.Status);

        ParkAreaInteractable slot = Slot("ParkAreaA", 1);
        Park(host, slot);
        Assert.True(host.StepUntil(() => car.Status == VehicleStatus.Parked && !Player.IsInVehicle, 10f), "the car was not parked: " + car.Status);
        Assert.Same(car, slot.CurrentVehicle);

        Assert.True(host.StepUntil(() => car.Status == VehicleStatus.WaitingForReturn, 40f), "the owner never came back for the car: " + car.Status);
        GetIn(host, car);
        Assert.Equal(VehicleStatus.MovingToReturn, car.Status);
        Assert.Null(slot.CurrentVehicle);

        Vector3 pickUp = Find("DeliveryArea").Transform.Position;
        DriveTo(host, [pickUp + new Vector3(6f * Side, 0f, 4f), pickUp], () => !Player.IsInVehicle, 40f);
        Assert.True(car.Status != VehicleStatus.MovingToReturn, "the pick-up lane let the player out without taking the car");
        return car!;
    }

    /// <summary>
    /// Walks into the car's boarding volume (pushing against its body if need be) until the ring has seated the player;
    /// with <paramref name="orOneOnTheWay"/> a waiting car the player walks into on the way does as well. Stops without
    /// complaint once <paramref name="giveUp"/> holds (a member of staff took the car first).
    /// </summary>
    public static void GetIn(HeadlessHost host, VehicleBase car, bool orOneOnTheWay = false, Func<bool>? giveUp = null)
    {
        ScriptedInput keys = host.GetService<InputSystem>().Scripted;
        host.GetService<InputSystem>().Source = keys;
        Vector3 from = Player.Transform.Position;
        try
        {
            for (int i = 0; i < 20 * 60 && !(Player.IsInVehicle && (orOneOnTheWay || Player.CurrentVehicleBase == car)) && giveUp?.Invoke() != true; i++)
            {
                Vector3 to = car.Position - Player.Transform.Position;
                bool walk = !Player.IsInVehicle && new Vector2(to.X, to.Z).Length() > 0.8f;
                keys.SetKey(Key.D, walk && to.X > 0.3f);
                keys.SetKey(Key.A, walk && to.X < -0.3f);
                keys.SetKey(Key.W, walk && to.Z < -0.3f);
                keys.SetKey(Key.S, walk && to.Z > 0.3f);
                host.Step();
            }
        }
        finally
        {
            keys.ReleaseAll();
            host.Step();
        }

        if (giveUp?.Invoke() == true && !Player.IsInVehicle)
        {
            return;
        }

        Assert.True(Player.IsInVehicle && (orOneOnTheWay || Player.CurrentVehicleBase == car),
            "the player (from " + from + ", now at " + Player.Transform.Position + ") never got into the car at " + car.Position + " (" + car.Status + ")");
    }

    /// <summary>Lines the car up in front of the bay's mouth, then drives straight in (a bay takes only a car inside its lines).</summary>
    public static void Park(HeadlessHost host, ParkAreaInteractable slot)
    {
        VehicleBase car = Player.CurrentVehicleBase!;
        DriveIntoBay(host, slot, () => slot.CurrentVehicle == car);
    }

    /// <summary>
    /// Drives to a point in front of the bay's mouth, then along the bay's middle line (the stick aims a few metres
    /// ahead on it, as a driver looks down the bay) until <paramref name="done"/>.
    /// </summary>
    public static void DriveIntoBay(HeadlessHost host, ParkAreaInteractable slot, Func<bool> done, float maxSeconds = 40f) =>
        Assert.True(TryDriveIntoBay(host, slot, done, maxSeconds),
            "the drive into the bay never finished; the car is at " + Player.Transform.Position + ", the bay at " + slot.BayTransform.Position);

    /// <summary>As <see cref="DriveIntoBay"/>, false when the car did not get in within the time.</summary>
    public static bool TryDriveIntoBay(HeadlessHost host, ParkAreaInteractable slot, Func<bool> done, float maxSeconds = 40f)
    {
        Engine.Scenes.Transform bay = slot.BayTransform;
        VehicleBase car = Player.CurrentVehicleBase!;
        Vector3 runUp = bay.TransformPoint(new Vector3(0f, 0f, 17f));
        int frames = (int)(maxSeconds * 60f);
        try
        {
            // Keys toward the run-up point in front of the mouth, until the car is there or lined up in front of it.
            ScriptedInput keys = host.GetService<InputSystem>().Scripted;
            host.GetService<InputSystem>().Source = keys;
            const float Octant = 0.3827f;
            for (; frames > 0 && !done(); frames--)
            {
                Vector3 local = bay.InverseTransformPoint(car.Position);
                if (Vector2.Distance(Flat(car.Position), Flat(runUp)) < 2.5f || local is { Z: > 8f and < 22f, X: > -1.5f and < 1.5f })
                {
                    break;
                }

                Vector3 dir = Vector3.Normalize(runUp - Player.Transform.Position with { Y = runUp.Y });
                keys.SetKey(Key.D, dir.X > Octant);
                keys.SetKey(Key.A, dir.X < -Octant);
                keys.SetKey(Key.W, dir.Z < -Octant);
                keys.SetKey(Key.S, dir.Z > Octant);
                host.Step();
            }

            keys.ReleaseAll();
            for (; frames > 0 && !done(); frames--)
            {
                // The car's middle, not the driver's seat, goes down the bay's middle: the driver looks at a point a
                // few metres ahead on the middle line and pushes the stick past it, to turn harder the more the car
                // is off it.
                Vector3 local = bay.InverseTransformPoint(car.Position);
                if (local.Z < -4f)
                {
                    // Through the bay and out of its back without being taken: stop there.
                    break;
                }

                Vector3 ahead = bay.TransformPoint(new Vector3(0f, 0f, local.Z - 4f)) - car.Position;
                float yaw = car.Controller!.Yaw;
                float off = VectorMath.WrapDegrees(Engine.Vehicles.CarPhysicsController.Heading(ahead) - yaw + 180f) - 180f;
                float push = (yaw + Math.Clamp(3f * off, -90f, 90f)) * MathF.PI / 180f;
                Hold(host, new Vector2(MathF.Sin(push), MathF.Cos(push)));
                host.Step();
            }

            return done();
        }
        finally
        {
            LetGo(host);
        }
    }

    /// <summary>
    /// Holds the move keys toward each waypoint in turn, nearest of the eight directions (the car steers to the stick's
    /// heading), until <paramref name="done"/>; the keys are let go at the end, which brakes and lets a trigger take the
    /// player out.
    /// </summary>
    public static void DriveTo(HeadlessHost host, Vector3[] waypoints, Func<bool> done, float maxSeconds) =>
        Assert.True(TryDriveTo(host, waypoints, done, maxSeconds), "the drive never finished; the car is at " + Player.Transform.Position + " heading for " + waypoints[^1]);

    /// <summary>As <see cref="DriveTo"/>, false when <paramref name="done"/> did not come within the time.</summary>
    public static bool TryDriveTo(HeadlessHost host, Vector3[] waypoints, Func<bool> done, float maxSeconds)
    {
        ScriptedInput keys = host.GetService<InputSystem>().Scripted;
        host.GetService<InputSystem>().Source = keys;
        const float Octant = 0.3827f; // sin 22.5°: the nearest of the eight key directions
        int next = 0;
        int frames = (int)(maxSeconds * 60f);
        try
        {
            for (int i = 0; i < frames && !done(); i++)
            {
                Vector3 to = waypoints[next] - Player.Transform.Position;
                to.Y = 0f;
                if (to.Length() < 1.5f && next < waypoints.Length - 1)
                {
                    next++;
                    continue;
                }

                Vector3 dir = to.Length() > 1e-3f ? Vector3.Normalize(to) : Vector3.Zero;
                keys.SetKey(Key.D, dir.X > Octant);
                keys.SetKey(Key.A, dir.X < -Octant);
                keys.SetKey(Key.W, dir.Z < -Octant);
                keys.SetKey(Key.S, dir.Z > Octant);
                host.Step();
            }

            return done();
        }
        finally
        {
            keys.ReleaseAll();
            host.Step();
        }
    }

    /// <summary>
    /// Puts a finger on the screen (once) and drags it the way of <paramref name="way"/>, a direction on the ground
    /// (x, z): screen right is +x and screen up is −z. A zero way lifts the finger.
    /// </summary>
    public static void Hold(HeadlessHost host, Vector2 way)
    {
        ScriptedInput input = host.GetService<InputSystem>().Scripted;
        host.GetService<InputSystem>().Source = input;
        if (way == Vector2.Zero)
        {
            LetGo(host);
            return;
        }

        Vector2 centre = input.ScreenSize * new Vector2(0.5f, 0.6f);
        if (!input.IsPointerDown)
        {
            input.Press(centre);
            host.Step();
        }

        // A way shorter than 1 pushes the stick part of the way (the base's radius is about a fifth of the height).
        float reach = way.Length() >= 0.999f ? input.ScreenSize.Y * 0.3f : input.ScreenSize.Y * 0.18f * way.Length();
        input.MoveTo(centre + Vector2.Normalize(way) * reach);
    }

    /// <summary>Lifts the finger from the screen and the keys, and lets a frame pass.</summary>
    public static void LetGo(HeadlessHost host)
    {
        ScriptedInput input = host.GetService<InputSystem>().Scripted;
        if (input.IsPointerDown)
        {
            input.Release();
        }

        input.ReleaseAll();
        host.Step();
    }

    public static void AssertNoErrors(GameFixture game)
    {
        string[] errors = [.. game.Log.Where(l => l.StartsWith("Error", StringComparison.Ordinal))];
        Assert.True(errors.Length == 0, string.Join(Environment.NewLine, errors));
    }
}
