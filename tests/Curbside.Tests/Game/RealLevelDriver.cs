using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Game.Core;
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

    /// <summary>Walks into the car's boarding volume (pushing against its body if need be) until the ring has seated the player.</summary>
    public static void GetIn(HeadlessHost host, VehicleBase car)
    {
        ScriptedInput keys = host.GetService<InputSystem>().Scripted;
        host.GetService<InputSystem>().Source = keys;
        Vector3 from = Player.Transform.Position;
        try
        {
            for (int i = 0; i < 20 * 60 && !(Player.IsInVehicle && Player.CurrentVehicleBase == car); i++)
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

        Assert.True(Player.IsInVehicle && Player.CurrentVehicleBase == car,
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
    public static void DriveIntoBay(HeadlessHost host, ParkAreaInteractable slot, Func<bool> done, float maxSeconds = 40f)
    {
        Engine.Scenes.Transform bay = slot.BayTransform;
        VehicleBase car = Player.CurrentVehicleBase!;
        Vector3 runUp = bay.TransformPoint(new Vector3(0f, 0f, 24f));
        DriveTo(host, [runUp], () => done() || Vector2.Distance(Flat(car.Position), Flat(runUp)) < 2.5f, maxSeconds);
        try
        {
            for (int i = 0; i < (int)(maxSeconds * 60f) && !done(); i++)
            {
                // The car's middle, not the driver's seat, goes down the bay's middle: the stick points into the bay,
                // turned toward the middle line the more the car is off it.
                Vector3 local = bay.InverseTransformPoint(car.Position);
                float swing = Math.Clamp(local.X * 0.6f, -0.9f, 0.9f);
                Vector3 to = bay.TransformDirection(new Vector3(-MathF.Sin(swing), 0f, -MathF.Cos(swing)));
                Hold(host, Flat(to));
                host.Step();
            }

            Assert.True(done(), "the drive into the bay never finished; the car is at " + Player.Transform.Position + ", the bay at " + bay.Position);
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
    public static void DriveTo(HeadlessHost host, Vector3[] waypoints, Func<bool> done, float maxSeconds)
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

            Assert.True(done(), "the drive never finished; the car is at " + Player.Transform.Position + " heading for " + waypoints[next]);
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

        input.MoveTo(centre + Vector2.Normalize(way) * (input.ScreenSize.Y * 0.3f));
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
