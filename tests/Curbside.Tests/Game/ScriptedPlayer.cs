using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Scenes;
using Curbside.Engine.Sdks;
using Curbside.Engine.Timing;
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
/// A player who follows the loop in zone 1 with a person's inputs only: the stick (move keys or a finger on the
/// screen), walking into cars and onto pads, taps on popup buttons. Each turn it does the first thing that is due:
/// buy a pad it can pay for, hire staff it can pay for, take a car back to its owners, take a payment at the counter,
/// pick up the money on the stacks, take a waiting car to its service or a free bay. It notes when it bought what.
/// </summary>
internal sealed class ScriptedPlayer(HeadlessHost host, Action<string> print)
{
    // The staff hired in this order, each as soon as it can be paid for.
    private static readonly UpgradeType[] StaffOrder = [UpgradeType.Cashier, UpgradeType.Valet1, UpgradeType.Cashier2, UpgradeType.Manager, UpgradeType.Valet3];

    private readonly HashSet<UpgradeType> _hired = [];
    private float _queuedSince = -1f;

    /// <summary>(seconds of play, what) for every unlock bought and staff member hired.</summary>
    public List<(float Time, string What)> Timeline { get; } = [];

    public int CarsServed { get; private set; }

    /// <summary>Money spent on unlocks and staff.</summary>
    public float Spent { get; private set; }

    /// <summary>Money the zone brought in: what is held and what was spent.</summary>
    public float Earned => PlayerData.CurrencyAmount + Spent;

    public float FirstUnlock => Timeline.FirstOrDefault(t => t.What.StartsWith("unlock", StringComparison.Ordinal)).Time;

    public float FirstHire => Timeline.FirstOrDefault(t => t.What.StartsWith("hire", StringComparison.Ordinal)).Time;

    /// <summary>Plays until <paramref name="seconds"/> of game time have passed since the game started.</summary>
    public void PlayUntil(float seconds)
    {
        float nextCensus = 60f;
        while (GameTime.Time < seconds)
        {
            if (GameTime.Time >= nextCensus)
            {
                nextCensus += 60f;
                var cars = EngineHost.Current.World.FindAll<VehicleBase>();
                print($"{GameTime.Time,7:0.0} s  census: money {PlayerData.CurrencyAmount:0}, earned {Earned:0}, served {CarsServed}, cars "
                    + string.Join(", ", cars.GroupBy(c => c.Status).Select(g => g.Key + " " + g.Count())));
            }

            // A cinematic or a popup holds the player: wait it out (or close it).
            if (!Player.InputEnabled && !CloseWhatCoversTheScreen())
            {
                host.StepSeconds(0.5f);
                continue;
            }

            if (CloseWhatCoversTheScreen() || TakePayment() || Buy() || Hire() || ReturnACar() || PickUpMoney() || ServeACar())
            {
                continue;
            }

            host.StepSeconds(0.5f);
        }
    }

    private void Note(string what)
    {
        Timeline.Add((GameTime.Time, what));
        print($"{GameTime.Time,7:0.0} s  {what}  (money {PlayerData.CurrencyAmount:0})");
    }

    // Ads run out and are closed; a popup nobody asked for is closed with its close button.
    private bool CloseWhatCoversTheScreen()
    {
        AdMediationSdk ads = host.GetService<AdMediationSdk>();
        if (ads.Showing != null)
        {
            host.StepUntil(() => ads.RemainingSeconds <= 0, 60f);
            ads.UserClose();
            host.Step();
            return true;
        }

        if (Nav.Popup?.ActivePopupView is { } popup && popup.SceneObject.FindChild("Card/CloseButton")?.GetComponent<UiButton>() is { } close)
        {
            Tap(close);
            host.StepSeconds(0.5f);
            return true;
        }

        return false;
    }

    private bool Buy()
    {
        UnlockBehaviour? pad = EngineHost.Current.World.FindAll<UnlockTrigger>()
            .Where(t => t.UnlockBehaviour is { IsUnlocked: false } u && u.UnlockPrice <= PlayerData.CurrencyAmount && t.SceneObject.ActiveInHierarchy && !t.IsRewarded())
            .Select(t => t.UnlockBehaviour!)
            .OrderBy(u => u.UnlockPrice)
            .FirstOrDefault();
        if (pad is null)
        {
            return false;
        }

        string name = pad.SceneObject.Name;
        float price = pad.UnlockPrice;
        WalkTo(Flat(pad.UnlockTrigger!.Transform.Position), 0.4f);
        Assert.True(host.StepUntil(() => pad.IsUnlocked, 15f), "standing on the pad never bought " + name);
        Spent += price;
        Note("unlock " + name);
        return true;
    }

    private bool Hire()
    {
        foreach (UpgradeType type in StaffOrder)
        {
            if (_hired.Contains(type) || UpgradeLineElement.PriceAt(type, 1, firstZone: true) > PlayerData.CurrencyAmount)
            {
                continue;
            }

            Vector3 spot = Find("UpgradeStand/Trigger").Transform.Position;
            WalkTo(Flat(spot) + new Vector2(0f, 4f), 0.6f);
            Walker.WalkTo(host, Flat(spot), 0.4f);
            if (!host.StepUntil(() => Nav.Popup?.ActivePopupView is UpgradePopup and not UpgradePopup2, 5f))
            {
                return false;
            }

            UpgradeLineElement? line = EngineHost.Current.World.FindAll<UpgradeLineElement>(includeInactive: true)
                .FirstOrDefault(l => l.UpgradeType == type && l.SceneObject.ActiveInHierarchy);
            float before = PlayerData.CurrencyAmount;
            if (line?.PriceButton is { } price)
            {
                Tap(price);
            }

            _hired.Add(type);
            if (PlayerData.CurrencyAmount < before)
            {
                Spent += before - PlayerData.CurrencyAmount;
                Note("hire " + type);
            }

            CloseWhatCoversTheScreen();
            Walker.WalkTo(host, Flat(spot) + new Vector2(0f, 4f), 0.6f, 10f);
            return true;
        }

        return false;
    }

    private bool ReturnACar()
    {
        // The pick-up lane holds one car: the next waits until the last has paid and gone.
        VehicleBase? car = CarIn(VehicleStatus.WaitingForReturn);
        if (car is null || CarIn(VehicleStatus.WaitingForPayment) != null)
        {
            return false;
        }

        WalkTo(Flat(car.Position) + new Vector2(0f, 3f), 1f);
        Ready();
        GetIn(host, car);

        // Out of the bay in reverse, then forward along the aisle to the pick-up lane.
        Vector3 mouth = new(car.Position.X, 0f, 2.5f);
        ToggleGear();
        DriveTo(host, [mouth], () => car.Position.Z > mouth.Z - 1f, 15f);
        ToggleGear();
        Vector3 pickUp = Find("DeliveryArea").Transform.Position;
        DriveTo(host, [new Vector3(pickUp.X + 13f, 0f, pickUp.Z), pickUp], () => !Player.IsInVehicle, 60f);
        CarsServed++;
        print($"{GameTime.Time,7:0.0} s  returned a car (money {PlayerData.CurrencyAmount:0})");
        return true;
    }

    private bool TakePayment()
    {
        CashierInteractable counter = Find("CashierBuilding/PaySpot").GetComponent<CashierInteractable>()!;
        if (counter.QueuedCount == 0)
        {
            _queuedSince = -1f;
            return false;
        }

        // A hired cashier takes the payments; the player steps in when they wait.
        if (_queuedSince < 0f)
        {
            _queuedSince = GameTime.Time;
        }

        if (_hired.Contains(UpgradeType.Cashier) && GameTime.Time - _queuedSince < 6f)
        {
            return false;
        }

        Vector3 was = Player.Transform.Position;
        WalkTo(Flat(counter.Transform.Position) + new Vector2(3f, 0f), 0.5f);
        Walker.WalkTo(host, Flat(counter.Transform.Position), 0.5f, 10f);
        host.StepUntil(() => counter.QueuedCount == 0, 10f);
        print($"{GameTime.Time,7:0.0} s  took a payment from {was} at {Player.Transform.Position}, {counter.QueuedCount} left, input {Player.InputEnabled}");
        _queuedSince = -1f;
        return true;
    }

    private bool PickUpMoney()
    {
        foreach (string name in (string[])["MoneyStack1", "MoneyStack2"])
        {
            MoneyStackController stack = Find(name).GetComponent<MoneyStackController>()!;
            if (stack.OnStackAmount <= 0 || !stack.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            WalkTo(Flat(stack.Transform.Position), 0.5f);
            host.StepUntil(() => stack.OnStackAmount <= 0, 8f);
            print($"{GameTime.Time,7:0.0} s  picked up money (money {PlayerData.CurrencyAmount:0})");
            Walker.WalkTo(host, Flat(stack.Transform.Position) + new Vector2(0f, 2.5f), 0.6f, 5f);
            return true;
        }

        return false;
    }

    private bool ServeACar()
    {
        VehicleBase? car = CarIn(VehicleStatus.WaitingForValet);
        if (car is null || PlayerController.IsParkingRefused(car) || car.ReservedForValet)
        {
            return false;
        }

        WalkTo(Flat(car.Position) + new Vector2(0f, -3f), 1f);
        Ready();
        GetIn(host, car);
        Transform? goal = Player.DrivingDestination;
        Assert.NotNull(goal);
        ParkAreaInteractable? slot = goal!.SceneObject.GetComponentInParent<ParkAreaInteractable>();
        if (slot != null)
        {
            DriveTo(host, [car.Position + new Vector3(0f, 0f, -6f)], () => car.Position.Z < 11f, 20f);
            ParkIn(slot);
        }
        else
        {
            // A service area: the guide's point, then the rest of the road to a bay once the service is done.
            DriveTo(host, [car.Position + new Vector3(0f, 0f, -6f), goal.Position + new Vector3(0f, 0f, 6f), goal.Position], () => !car.NeedsService || !Player.IsInVehicle, 90f);
            host.StepUntil(() => Player.InputEnabled, 30f);
            if (Player.IsInVehicle && Player.DrivingDestination?.SceneObject.GetComponentInParent<ParkAreaInteractable>() is { } bay)
            {
                ParkIn(bay);
            }
        }

        host.StepUntil(() => !Player.IsInVehicle, 5f);
        print($"{GameTime.Time,7:0.0} s  parked a car (money {PlayerData.CurrencyAmount:0})");
        return true;
    }

    // Walks round the lots and stands as a person would: out to the open strip in front of the plaza, along it, and
    // (for the service row at the back) up the lane between the two lots and along the row.
    private void WalkTo(Vector2 target, float reach = 0.5f)
    {
        const float Strip = 6f;
        const float BackLane = -14f;
        const float Corridor = 23f;
        Vector2 from = Flat(Player.Transform.Position);
        var route = new List<Vector2>();
        static bool InTheLots(Vector2 p) => p.X > 5f && p.Y < 1f && p.Y > -12f;
        if (InTheLots(from))
        {
            route.Add(new Vector2(from.X, Strip));
        }

        if (target.Y < -12f && from.Y >= -12f)
        {
            route.Add(new Vector2(Corridor, Strip));
            route.Add(new Vector2(Corridor, BackLane));
            route.Add(new Vector2(target.X, BackLane));
        }
        else if (from.Y < -12f && target.Y >= -12f)
        {
            route.Add(new Vector2(Corridor, BackLane));
            route.Add(new Vector2(Corridor, Strip));
        }

        if (InTheLots(target))
        {
            route.Add(new Vector2(target.X, Strip));
        }

        foreach (Vector2 point in route)
        {
            Ready();
            Walker.WalkTo(host, point, 0.8f, 30f);
        }

        Ready();
        if (!Walker.WalkTo(host, target, reach, 30f))
        {
            // Held up on the way (an offer popped up): close it and walk on.
            Ready();
            Walker.WalkTo(host, target, reach, 30f);
        }
    }

    // Into the bay; a car that did not get in backs off a few metres and tries again, as a driver would.
    private void ParkIn(ParkAreaInteractable slot)
    {
        VehicleBase car = Player.CurrentVehicleBase!;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            if (TryDriveIntoBay(host, slot, () => !Player.IsInVehicle, 25f))
            {
                return;
            }

            print($"{GameTime.Time,7:0.0} s  backs off from {slot.SceneObject.Name} at {car.Position}");
            ToggleGear();
            Hold(host, Flat(car.Transform.Forward) * -1f);
            host.StepSeconds(1.5f);
            LetGo(host);
            ToggleGear();
        }

        Assert.Fail("the car never got into " + slot.SceneObject.Name + "; it stands at " + car.Position);
    }

    // Closes what covers the screen and waits until the player can move again.
    private void Ready()
    {
        for (int i = 0; i < 120 && (CloseWhatCoversTheScreen() || !Player.InputEnabled); i++)
        {
            host.StepSeconds(0.5f);
        }
    }

    private void ToggleGear()
    {
        ScriptedInput input = host.GetService<InputSystem>().Scripted;
        host.GetService<InputSystem>().Source = input;
        input.SetKey(Key.R, true);
        host.Step();
        input.SetKey(Key.R, false);
        host.Step();
    }

    private void Tap(UiButton button)
    {
        ScriptedInput input = host.GetService<InputSystem>().Scripted;
        host.GetService<InputSystem>().Source = input;
        Vector2 at = button.GetComponent<UiRect>()!.ScreenRect.Center;
        input.Press(at);
        host.Step();
        input.Release(at);
        host.Step();
    }
}
