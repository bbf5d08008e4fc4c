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
        KeepWatching();
        while (GameTime.Time < seconds)
        {
            if (GameTime.Time >= nextCensus)
            {
                nextCensus += 60f;
                var cars = EngineHost.Current.World.FindAll<VehicleBase>();
                KeepWatching();
                print($"{GameTime.Time,7:0.0} s  census: money {PlayerData.CurrencyAmount:0}, earned {Earned:0}, served {CarsServed}, cars "
                    + string.Join(", ", cars.GroupBy(c => c.Status).Select(g => g.Key + " " + g.Count())));
            }

            // A cinematic or a popup holds the player: wait it out (or close it).
            if (!Player.InputEnabled && !CloseWhatCoversTheScreen())
            {
                host.StepSeconds(0.5f);
                continue;
            }

            // Walking past a waiting car boards it: drive that one where it goes.
            if (Player.IsInVehicle && Player.CurrentVehicleBase is { } boarded)
            {
                if (boarded.Status == VehicleStatus.MovingToReturn)
                {
                    Deliver(boarded);
                }
                else
                {
                    Take(boarded);
                }

                continue;
            }

            if (CloseWhatCoversTheScreen() || TakePayment() || Buy() || Hire() || ReturnACar() || PickUpMoney() || ServeACar())
            {
                continue;
            }

            host.StepSeconds(0.5f);
        }
    }

    private readonly Dictionary<VehicleBase, (VehicleStatus Status, Vector3 Position, float Since)> _lastSeen = [];
    private readonly List<VehicleBase> _watched = [];
    private float _lastWatch = -1f;

    /// <summary>Cars seen standing still on their way somewhere for two minutes or more, with what they were doing.</summary>
    public List<string> StuckCars { get; } = [];

    // A car on its way somewhere (not one waiting its turn in the drop-off line) that has not moved for two minutes is
    // stuck (a car waiting at the level crossing, behind others, may stand for a minute). The player's car counts too:
    // a car the player cannot drive out is as stuck as one a valet cannot.
    private const float StuckAfter = 120f;
    private const string WatchKey = "ScriptedPlayer.Watch";

    // The cars are looked at every half second, whatever the player is doing, so a car that goes back to its pool and
    // comes out again on its next errand is never taken for one that stood there all along.
    private void KeepWatching()
    {
        if (GameTime.Time - _lastWatch > 2f)
        {
            Curbside.Foundation.CoroutineController.StartCoroutine(Watch(), WatchKey, overrideIfExists: true);
        }
    }

    private System.Collections.IEnumerator Watch()
    {
        while (true)
        {
            _lastWatch = GameTime.Time;
            _watched.Clear();
            EngineHost.Current.World.FindAll(_watched);
            foreach (VehicleBase gone in _lastSeen.Keys.Where(c => !_watched.Contains(c)).ToList())
            {
                _lastSeen.Remove(gone);
            }

            foreach (VehicleBase car in _watched)
            {
                Look(car);
            }

            yield return Engine.Routines.Wait.Seconds(0.5f);
        }
    }

    private readonly HashSet<VehicleBase> _vipCarsWatched = [];

    /// <summary>How many VIP cars the watch has seen on their way somewhere (they are watched as every other car).</summary>
    public int VipCarsWatched => _vipCarsWatched.Count;

    private void Look(VehicleBase car)
    {
        bool driving = car.Status is VehicleStatus.MovingToParkArea or VehicleStatus.MovingToReturn or VehicleStatus.MovingToExit;
        if (!driving)
        {
            _lastSeen.Remove(car);
            return;
        }

        if (car is VipCarBehaviour)
        {
            _vipCarsWatched.Add(car);
        }

        if (_lastSeen.TryGetValue(car, out var seen) && seen.Status == car.Status && Vector3.Distance(seen.Position, car.Position) < 0.5f)
        {
            if (GameTime.Time - seen.Since >= StuckAfter && !StuckCars.Exists(c => c.StartsWith(car.SceneObject.Name + " ", StringComparison.Ordinal)))
            {
                string who = car == Player.CurrentVehicleBase ? " (the player's)" : car is VipCarBehaviour ? " (a VIP's)" : "";
                StuckCars.Add($"{car.SceneObject.Name}{who} {car.Status} at {car.Position} since {seen.Since:0} s");
                print($"{GameTime.Time,7:0.0} s  STUCK {StuckCars[^1]}");
            }

            return;
        }

        _lastSeen[car] = (car.Status, car.Position, GameTime.Time);
    }

    private static void Expect(bool happened, string otherwise)
    {
        if (!happened)
        {
            throw new ScriptedPlayerException(otherwise);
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
        if (Player.IsInVehicle)
        {
            // A waiting car walked into on the way is taken first (the loop drives it on); the pad waits.
            return true;
        }

        Expect(host.StepUntil(() => pad.IsUnlocked, 15f), "standing on the pad never bought " + name);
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
        if (Player.IsInVehicle)
        {
            return false;
        }

        // The pick-up lane holds one car: the next waits until the last has paid and gone.
        VehicleBase? car = FreeCarIn(VehicleStatus.WaitingForReturn);
        if (car is null || CarIn(VehicleStatus.WaitingForPayment) != null)
        {
            return false;
        }

        WalkTo(Flat(car.Position) + new Vector2(0f, 3f), 1f);
        Ready();
        if (Player.IsInVehicle)
        {
            return true;
        }

        // A waiting car walked into on the way is taken instead (the loop drives it on).
        TryGetIn(car);
        if (Player.CurrentVehicleBase == car)
        {
            Deliver(car);
        }

        return true;
    }

    private void Deliver(VehicleBase car)
    {
        // Out of the bay toward the aisle in reverse: straight back, and where a car parked askew beside it holds it
        // up, backing out at an angle to one side and then the other, as a driver would.
        const float Aisle = 3f;
        if (car.Position.Z < BackLane)
        {
            OutOfTheServiceRow(car);
        }

        ToggleGear();
        foreach (float side in (float[])[0f, 0.8f, -0.8f, 0f])
        {
            Ready();
            if (BackOut(car, new Vector2(side, 1f), () => car.Position.Z > Aisle, 8f))
            {
                break;
            }

            print($"{GameTime.Time,7:0.0} s  held up backing out at {car.Position}, against {Against(car)}");
            Hold(host, new Vector2(-side * 0.5f, -1f));
            host.StepSeconds(0.8f);
            LetGo(host);
        }

        ToggleGear();
        Vector3 pickUp = Find("DeliveryArea").Transform.Position;
        for (int attempt = 0; attempt < 4 && Player.IsInVehicle; attempt++)
        {
            Ready();
            if (TryDriveTo(host, [new Vector3(Math.Min(car.Position.X - 8f, 0f), 0f, 2f), pickUp], () => !Player.IsInVehicle, 40f))
            {
                break;
            }

            print($"{GameTime.Time,7:0.0} s  backs off on the way to the pick-up lane at {car.Position}, against {Against(car)}");
            ToggleGear();
            Hold(host, Flat(car.Transform.Forward) * -1f);
            host.StepSeconds(1.5f);
            LetGo(host);
            ToggleGear();
        }

        Expect(!Player.IsInVehicle, "the car never reached the pick-up lane; it stands at " + car.Position);
        CarsServed++;
        print($"{GameTime.Time,7:0.0} s  returned a car (money {PlayerData.CurrencyAmount:0})");
    }

    // A car handed back from the repair bay, west of the cashier building: back out of the bay with its tail swung
    // west, so its nose comes round toward the row, then along the row and round the east end of the lots.
    private void OutOfTheServiceRow(VehicleBase car)
    {
        Vector3 approach = Find("Unlockables/RepairBay/Area/Points/Approach").Transform.Position;
        ToggleGear();
        BackOut(car, new Vector2(-0.7f, 1f), () => car.Position.Z > approach.Z - 3f, 6f);
        ToggleGear();
        Drive(car, [new(approach.X + 4f, 0f, RowFront), new(12f, 0f, RowFront), new(EastLane - 5f, 0f, -17f), new(EastLane, 0f, -11f), new(EastLane, 0f, 2f)], () => car.Position.Z > 0f, 40f);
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

    // A valet on the way to a car, or at its wheel, has it: the player leaves it to them.
    private static bool TakenByStaff(VehicleBase car) => car.ReservedForValet || car.CurrentValetWorker != null || car.DriverWorkerBase != null;

    /// <summary>Cars the player walked up to and could not get into (no member of staff had them).</summary>
    public List<string> Unboardable { get; } = [];

    // Walks into the car; one that staff take first, or that will not seat the player, is left alone after a while.
    private void TryGetIn(VehicleBase car)
    {
        float until = GameTime.Time + 15f;
        GetIn(host, car, orOneOnTheWay: true, giveUp: () => TakenByStaff(car) || GameTime.Time > until);
        if (!Player.IsInVehicle && !TakenByStaff(car))
        {
            Unboardable.Add($"{car.SceneObject.Name} {car.Status} at {car.Position}, inside {string.Join(" ", car.InsideCharacters.Select(c => c.SceneObject.Name))}");
            Note("could not get into " + Unboardable[^1]);
        }
    }

    private static VehicleBase? FreeCarIn(VehicleStatus status) =>
        EngineHost.Current.World.FindAll<VehicleBase>().FirstOrDefault(c => c.Status == status && c is not VipCarBehaviour && !TakenByStaff(c));

    private bool ServeACar()
    {
        VehicleBase? car = FreeCarIn(VehicleStatus.WaitingForValet);
        if (car is null || PlayerController.IsParkingRefused(car))
        {
            return false;
        }

        WalkTo(Flat(car.Position) + new Vector2(0f, -3f), 1f);
        Ready();
        if (Player.IsInVehicle)
        {
            return true;
        }

        // A waiting car walked into on the way is taken instead (the loop drives it on).
        TryGetIn(car);
        if (Player.CurrentVehicleBase == car)
        {
            Take(car);
        }

        return true;
    }

    // A customer's car the player sits in on its way to be parked: to its service first if it needs one, then a bay.
    private void Take(VehicleBase car)
    {
        Transform? goal = Player.DrivingDestination;
        Expect(goal != null, "the player sits in a car that has nowhere to go");
        ParkAreaInteractable? slot = goal!.SceneObject.GetComponentInParent<ParkAreaInteractable>();
        if (slot != null)
        {
            // Out of the lay-by; an offer popping up on the way is closed and the drive goes on.
            for (int tries = 0; tries < 3 && car.Position.Z >= 11f; tries++)
            {
                Ready();
                TryDriveTo(host, [car.Position + new Vector3(0f, 0f, -6f)], () => car.Position.Z < 11f || Nav.Popup?.ActivePopupView != null, 20f);
            }

            Expect(car.Position.Z < 11f, "the car never left the lay-by; it stands at " + car.Position);
            ParkIn(slot);
        }
        else if (!car.NeedsService)
        {
            // Boarded on its way back to its owner (or called back meanwhile): to the pick-up lane.
            Deliver(car);
            return;
        }
        else
        {
            Service(car);

            // Then on to a bay, once one is free.
            for (int wait = 0; wait < 120 && Player.IsInVehicle; wait++)
            {
                if (Player.DrivingDestination?.SceneObject.GetComponentInParent<ParkAreaInteractable>() is { } bay)
                {
                    ParkIn(bay);
                }
                else
                {
                    host.StepSeconds(0.5f);
                }
            }
        }

        host.StepUntil(() => !Player.IsInVehicle, 5f);
        print($"{GameTime.Time,7:0.0} s  parked a car (money {PlayerData.CurrencyAmount:0})");
    }

    // Walks round the lots and stands as a person would: out to the open strip in front of the plaza, along it, and
    // (for the service row at the back) up the lane between the two lots and along the row.
    private void WalkTo(Vector2 target, float reach = 0.5f)
    {
        const float Strip = 6f;
        const float Corridor = 23f;
        Vector2 from = Flat(Player.Transform.Position);
        var route = new List<Vector2>();
        static bool InTheLots(Vector2 p) => p.X > 5f && p.Y < 1f && p.Y > -12f;
        // The portal to the other zone stands at the strip's east end, and standing in it switches zones: the strip is
        // walked only up to a few metres short of it.
        float stripEnd = float.MaxValue;
        foreach (ZonePortalBehaviour portal in EngineHost.Current.World.FindAll<ZonePortalBehaviour>())
        {
            if (MathF.Abs(portal.Transform.Position.Z - Strip) < 6f)
            {
                stripEnd = MathF.Min(stripEnd, portal.Transform.Position.X - 5f);
            }
        }

        if (InTheLots(from))
        {
            Ready();
            if (!Walker.WalkTo(host, new Vector2(MathF.Min(from.X, stripEnd), Strip), 0.8f, 15f, stopOnBoarding: true))
            {
                if (Player.IsInVehicle)
                {
                    return;
                }

                // Hemmed in by parked cars on the strip's side: out at the back of the lots instead.
                Walker.WalkTo(host, new Vector2(Player.Transform.Position.X, BackLane), 0.8f, 15f, stopOnBoarding: true);
                if (Player.IsInVehicle)
                {
                    return;
                }
            }

            from = Flat(Player.Transform.Position);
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
            route.Add(new Vector2(MathF.Min(target.X, stripEnd), Strip));
        }

        // Walking into a waiting car seats the player in it: the walk ends there (the keys would drive it off).
        foreach (Vector2 point in route)
        {
            Ready();
            if (!Walker.WalkTo(host, point, 0.8f, 30f, stopOnBoarding: true) && Player.IsInVehicle)
            {
                return;
            }
        }

        Ready();
        if (!Walker.WalkTo(host, target, reach, 30f, stopOnBoarding: true) && !Player.IsInVehicle)
        {
            // Held up on the way (an offer popped up): close it and walk on.
            Ready();
            Walker.WalkTo(host, target, reach, 30f, stopOnBoarding: true);
        }
    }

    // Round the east side of the first lot to the service row, through the service the car needs, and back out to
    // the front of the lots.
    private void Service(VehicleBase car)
    {
        static Vector3 P(string path) => Find(path).Transform.Position;
        // Round the east end of the second lot (the lane between the lots is a single car wide).
        Vector3[] lead = [new(12f, 0f, 10f), new(EastLane, 0f, 2f), new(EastLane, 0f, -16f)];
        Vector3[] way;
        Func<bool> served;
        (Vector3 From, Vector3 To)? line = null;
        if (car.IsBroken && RepairAreaController.GetValidRepairArea() is null)
        {
            // A repaired car still stands in the bay, its owner not back yet: this one is parked instead.
            return;
        }

        if (car.IsBroken)
        {
            Vector3 approach = P("Unlockables/RepairBay/Area/Points/Approach");
            way = [.. lead, new(12f, 0f, RowFront), new(approach.X + 4f, 0f, RowFront), new(approach.X, 0f, approach.Z - 2f)];
            // A car a valet brought may take the bay first: then this one is parked instead.
            served = () => !Player.IsInVehicle || RepairAreaController.GetValidRepairArea() is null;
            line = (approach, P("Unlockables/RepairBay/Area/Points/Spot"));
        }
        else if (car.IsDirty)
        {
            // Past the east end of the first lot and straight up the lane between the lots into the wash.
            Vector3 start = P("Unlockables/CarWash/Area/Points/Start");
            Vector3 after = P("Unlockables/CarWash/Area/Points/After");
            way = [new(12f, 0f, 10f), new(start.X, 0f, 4f), new(start.X, 0f, -8f)];
            served = () => !car.IsDirty || !Player.IsInVehicle;
            line = (new Vector3(start.X, 0f, -8f), after);
        }
        else
        {
            string lift = car.WheelExploded ? "Unlockables/TyreLift/Area/Points/" : "Unlockables/OilLift/Area/Points/";
            Vector3 start = P(lift + "Start");
            way = [.. lead, new(start.X + 6f, 0f, -16f), new(start.X, 0f, -14f)];
            // The lift holds the player while it works; a camera move elsewhere on the way (a reveal) does not count.
            Vector3 end = P(lift + "End");
            served = () => !Player.InputEnabled && Nav.Popup?.ActivePopupView is null && Vector3.Distance(car.Position, (start + end) * 0.5f) < 8f;
            line = (new Vector3(start.X, 0f, -14f), P(lift + "End"));
        }

        string service = Problem(car);
        Vector3 from = car.Position;
        Expect(Drive(car, way, () => served() || Vector3.Distance(car.Position, way[^1]) < 2.5f, 60f), "the " + service + " car never reached its service; it stands at " + car.Position);
        if (!Player.IsInVehicle && Vector3.Distance(from, car.Position) < 3f)
        {
            // Put out of the car before it moved (it may no longer be taken): it is left where it waits.
            print($"{GameTime.Time,7:0.0} s  got out of the {service} car where it waits, at {car.Position}");
            return;
        }

        if (line is { } lane && !served())
        {
            Expect(FollowLine(car, lane.From, lane.To, served, 40f), "the " + service + " car never got through its lane; it stands at " + car.Position);
        }

        if (car.IsBroken && Player.IsInVehicle)
        {
            print($"{GameTime.Time,7:0.0} s  the repair bay was taken; the {service} car is parked instead");
            ToggleGear();
            Hold(host, Flat(car.Transform.Forward) * -1f);
            host.StepSeconds(2f);
            LetGo(host);
            ToggleGear();
            return;
        }

        // An offer popping up while the service runs is closed, as a person would.
        Expect(host.StepUntil(() => { HandsOffForPopups(); return !car.NeedsService && (Player.InputEnabled || !Player.IsInVehicle); }, 60f), "the service never finished for the " + service + " car at " + car.Position
            + " (player in a car: " + Player.IsInVehicle + ", input: " + Player.InputEnabled + ", popup: " + Nav.Popup?.ActivePopupView?.GetType().Name + ")");
        Note("served at the " + service);
        if (!Player.IsInVehicle)
        {
            return;
        }

        // On out of the wash's far end, or back off the lift; then round to the front of the lots.
        // Swing into the lane ahead of the corner: a car turning late runs out onto the verge by the trees.
        Vector3[] back = [new(EastLane - 5f, 0f, -17f), new(EastLane, 0f, -11f), new(EastLane, 0f, 2f)];
        if (service == "car wash")
        {
            // On out of the wash's far end into the back lane, round its east side and down to the front of the lots.
            Vector3 start = P("Unlockables/CarWash/Area/Points/Start");
            Vector3 after = P("Unlockables/CarWash/Area/Points/After");
            FollowLine(car, start, after, () => car.Position.Z < after.Z + 3f, 30f);
            Drive(car, [new(after.X + 5f, 0f, after.Z), new(after.X + 8f, 0f, after.Z + 6f), new(after.X + 8f, 0f, -17f), .. back], () => car.Position.Z > 0f, 40f);
        }
        else
        {
            ToggleGear();
            Vector3 off = car.Position + new Vector3(0f, 0f, 6f);
            TryDriveTo(host, [off], () => car.Position.Z > off.Z - 1.5f, 8f);
            ToggleGear();
            Drive(car, [new Vector3(car.Position.X, 0f, -17f), .. back], () => car.Position.Z > 0f, 40f);
        }
    }

    // Drives the waypoints; a car held up backs off a little and drives on from the nearest waypoint ahead.
    private bool Drive(VehicleBase car, Vector3[] way, Func<bool> done, float secondsPerTry)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            Ready();
            int from = 0;
            for (int i = 1; i < way.Length; i++)
            {
                if (Vector3.Distance(car.Position, way[i]) < Vector3.Distance(car.Position, way[from]))
                {
                    from = i;
                }
            }

            if (StickDriveTo(car, way[from..], done, secondsPerTry))
            {
                return true;
            }

            print($"{GameTime.Time,7:0.0} s  backs off at {car.Position} on the way to {way[^1]}, against {Against(car)}");
            ToggleGear();
            Hold(host, Flat(car.Transform.Forward) * -1f);
            host.StepSeconds(1.5f);
            LetGo(host);
            ToggleGear();
        }

        return done();
    }

    // The finger on the screen holds the stick the given way until done, or until the car has stood against something
    // for a moment.
    private bool BackOut(VehicleBase car, Vector2 way, Func<bool> done, float seconds)
    {
        int standing = 0;
        try
        {
            for (int i = 0; i < (int)(seconds * 60f) && !done() && standing < 45; i++)
            {
                standing = car.Controller!.IsTouchingSolid && MathF.Abs(car.Controller.ForwardSpeed) < 0.3f ? standing + 1 : 0;
                Hold(host, Vector2.Normalize(way));
                host.Step();
            }

            return done();
        }
        finally
        {
            LetGo(host);
        }
    }

    // The finger on the screen steers at each waypoint in turn, pushed past the heading wanted so the car turns in
    // time (as a driver turns the wheel further than the road bends), slower near the last one.
    private bool StickDriveTo(VehicleBase car, Vector3[] way, Func<bool> done, float seconds)
    {
        int next = 0;
        try
        {
            for (int i = 0; i < (int)(seconds * 60f) && !done(); i++)
            {
                HandsOffForPopups();
                Vector3 to = way[next] - car.Position;
                to.Y = 0f;
                float yaw = car.Controller!.Yaw;
                float off = Engine.VectorMath.WrapDegrees(Engine.Vehicles.CarPhysicsController.Heading(to) - yaw + 180f) - 180f;

                // A waypoint close by that has come round beside the car is passed: steering for it would circle it.
                if ((to.Length() < 2.5f || (to.Length() < 6f && MathF.Abs(off) > 75f)) && next < way.Length - 1)
                {
                    next++;
                    continue;
                }

                float push = (yaw + Math.Clamp(2f * off, -120f, 120f)) * MathF.PI / 180f;
                Hold(host, new Vector2(MathF.Sin(push), MathF.Cos(push)) * (next == way.Length - 1 && to.Length() < 6f ? 0.5f : 1f));
                host.Step();
            }

            return done();
        }
        finally
        {
            LetGo(host);
        }
    }

    // Down a straight lane (the wash's, a lift's approach): the stick aims a few metres ahead on the lane's middle; a
    // car that swung wide into a post backs off a little and steers in again.
    private bool FollowLine(VehicleBase car, Vector3 from, Vector3 to, Func<bool> done, float seconds)
    {
        Vector3 axis = Vector3.Normalize(to - from);
        int standing = 0;
        try
        {
            for (int i = 0; i < (int)(seconds * 60f) && !done(); i++)
            {
                HandsOffForPopups();
                standing = car.Controller!.IsTouchingSolid && MathF.Abs(car.Controller.ForwardSpeed) < 0.5f ? standing + 1 : 0;
                if (standing > 60)
                {
                    standing = 0;
                    print($"{GameTime.Time,7:0.0} s  backs off at {car.Position} in the lane to {to}");
                    ToggleGear();
                    Hold(host, Flat(car.Transform.Forward) * -1f);
                    host.StepSeconds(1.5f);
                    LetGo(host);
                    ToggleGear();
                }

                float along = Vector3.Dot(car.Position - from, axis);
                Vector3 ahead = from + axis * (along + 4f) - car.Position;
                ahead.Y = 0f;
                float yaw = car.Controller!.Yaw;
                float off = Engine.VectorMath.WrapDegrees(Engine.Vehicles.CarPhysicsController.Heading(ahead) - yaw + 180f) - 180f;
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

    private static string Against(VehicleBase car) =>
        string.Join(" ", car.Controller!.Touching.Select(c => c.SceneObject.Name + "@" + Flat(c.Transform.Position)
            + (c.GetComponentInParent<VehicleBase>() is { } other ? $" heading {other.Controller?.Yaw:0} ({other.Status})" : "")));

    // The back of the lots: behind it lies the service row.
    private const float BackLane = -14f;

    // East of the second lot, clear of the portal and the trees along the edge.
    private const float EastLane = 43.5f;

    // The way along the front of the service row, clear of the cashier building's back wall.
    private const float RowFront = -19f;

    private static string Problem(VehicleBase car) =>
        car.IsBroken ? "repair bay" : car.IsDirty ? "car wash" : car.WheelExploded ? "tyre lift" : car.IsEngineFailure ? "oil lift" : "service";

    // Into the bay; a car that did not get in backs off a few metres and tries again, as a driver would.
    private void ParkIn(ParkAreaInteractable slot)
    {
        VehicleBase car = Player.CurrentVehicleBase!;
        var tried = new HashSet<ParkAreaInteractable>();
        for (int attempt = 0; attempt < 8; attempt++)
        {
            Ready();

            // A valet may have taken the bay meanwhile: the guide then shows another. A bay a car parked askew next
            // door keeps the car out of is given up after two tries for another free one, as a driver would.
            if (attempt >= 2 && attempt % 2 == 0)
            {
                tried.Add(slot);
                slot = EngineHost.Current.World.FindAll<ParkAreaInteractable>()
                    .Where(s => s.IsUsable && !tried.Contains(s))
                    .OrderBy(s => Vector3.Distance(s.BayTransform.Position, car.Position))
                    .FirstOrDefault() ?? slot;
            }
            else if (Player.DrivingDestination?.SceneObject.GetComponentInParent<ParkAreaInteractable>() is { } shown && !tried.Contains(shown))
            {
                slot = shown;
            }

            if (TryDriveIntoBay(host, slot, () => !Player.IsInVehicle, 25f))
            {
                return;
            }

            print($"{GameTime.Time,7:0.0} s  backs off from {slot.SceneObject.Name} at {car.Position}, against {Against(car)}, bay {(slot.CurrentVehicle is { } held ? held.SceneObject.Name + " at " + held.Position : slot.IsReserved ? "reserved" : "free")}");
            host.StepSeconds(1f);
            ToggleGear();

            // Straight back first; later tries back off at an angle, to either side, to come at the bay another way.
            Vector2 back = Flat(car.Transform.Forward) * -1f;
            float turn = attempt == 0 ? 0f : (attempt % 2 == 0 ? 0.6f : -0.6f);
            Hold(host, Vector2.Normalize(back + turn * new Vector2(-back.Y, back.X)));
            host.StepSeconds(2.5f + 0.5f * attempt);
            LetGo(host);
            ToggleGear();
        }

        throw new ScriptedPlayerException("the car never got into " + slot.SceneObject.Name + "; it stands at " + car.Position);
    }

    // An offer that pops up on the way takes the finger off the stick to be closed; then the drive goes on.
    private void HandsOffForPopups()
    {
        if (Nav.Popup?.ActivePopupView is null && host.GetService<AdMediationSdk>().Showing is null)
        {
            return;
        }

        LetGo(host);
        Ready();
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
