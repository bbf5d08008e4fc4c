using System.Globalization;
using System.Numerics;
using System.Text;
using Curbside.Engine.Hosting;
using Curbside.Engine.Timing;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;

namespace Curbside.Game.Staff;

/// <summary>
/// Watches a zone that runs by itself (see <see cref="StaffedZoneSetup"/>) through the game's own state, once a
/// second of game time: money landed on the stacks in each whole minute, cars on their way that stand still, valets
/// busy on one job, and the cars each service area has served. The soak tests and the benchmark read it.
/// </summary>
public sealed class StaffedZoneCensus
{
    /// <summary>A car on its way that moves less than this in <see cref="StuckSeconds"/> counts as stuck.</summary>
    public const float StuckDistance = 0.5f;

    private const int MaxFaults = 20;

    private readonly List<VehicleBase> _cars = [];
    private readonly List<ValetWorkerController> _valets = [];
    private readonly List<MoneyStackController> _stacks = [];
    private readonly Dictionary<VehicleBase, CarWatch> _carWatch = [];
    private readonly Dictionary<ValetWorkerController, float> _busySince = [];
    private readonly HashSet<VehicleBase> _reported = [];
    private readonly HashSet<ValetWorkerController> _reportedValets = [];
    private readonly List<int> _moneyPerMinute = [];
    private readonly List<string> _faults = [];
    private float _start = float.NaN;
    private float _nextObserve;
    private int _minuteStartMoney;
    private int _lastMoney;

    public StaffedZoneCensus(float stuckSeconds = 30f, float jobSeconds = 180f)
    {
        StuckSeconds = stuckSeconds;
        JobSeconds = jobSeconds;
    }

    public float StuckSeconds { get; }

    public float JobSeconds { get; }

    /// <summary>Money that landed on the zone's stacks in each whole minute since the census began.</summary>
    public IReadOnlyList<int> MoneyPerMinute => _moneyPerMinute;

    /// <summary>What went wrong, first seen first (a car stuck, a valet held on a job), at most a few.</summary>
    public IReadOnlyList<string> Faults => _faults;

    public int Washed { get; private set; }

    public int TyresChanged { get; private set; }

    public int OilChanged { get; private set; }

    public int Repaired { get; private set; }

    /// <summary>Cars a valet parked (counted when a car becomes parked with a valet getting out of it).</summary>
    public int Parked { get; private set; }

    public int CarsLive { get; private set; }

    public int CarsMoving { get; private set; }

    public int ValetsWorking { get; private set; }

    public int ValetsHired { get; private set; }

    public int ValetsAsleep { get; private set; }

    /// <summary>The minute, counted from 0, after the first one in which nothing landed; −1 while the zone earns.</summary>
    public int FirstIdleMinute
    {
        get
        {
            for (int i = 1; i < _moneyPerMinute.Count; i++)
            {
                if (_moneyPerMinute[i] <= 0)
                {
                    return i;
                }
            }

            return -1;
        }
    }

    /// <summary>Call every frame; it looks once a second.</summary>
    public void Observe()
    {
        float now = GameTime.Time;
        if (float.IsNaN(_start))
        {
            _start = now;
            _nextObserve = now;
            _minuteStartMoney = _lastMoney = StackMoney();
        }

        if (now < _nextObserve)
        {
            return;
        }

        _nextObserve = now + 1f;
        var world = EngineHost.Current.World;
        int money = StackMoney();
        _lastMoney = money;
        int minutes = (int)((now - _start) / 60f);
        while (_moneyPerMinute.Count < minutes)
        {
            _moneyPerMinute.Add(money - _minuteStartMoney);
            _minuteStartMoney = money;
        }

        _cars.Clear();
        world.FindAll(_cars);
        CarsLive = _cars.Count;
        CarsMoving = 0;
        foreach (var car in _cars)
        {
            WatchCar(car, now);
        }

        _valets.Clear();
        world.FindAll(_valets);
        ValetsHired = 0;
        ValetsWorking = 0;
        ValetsAsleep = 0;
        foreach (var valet in _valets)
        {
            WatchValet(valet, now);
        }
    }

    /// <summary>One line: staff, cars, services, money per minute.</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{ValetsWorking} of {ValetsHired} valets working ({ValetsAsleep} asleep), ");
        text.Append(CultureInfo.InvariantCulture, $"{CarsMoving} of {CarsLive} cars moving; served: {Parked} parked, {Washed} washed, ");
        text.Append(CultureInfo.InvariantCulture, $"{TyresChanged} tyres, {OilChanged} oil, {Repaired} repaired; money per minute:");
        foreach (int m in _moneyPerMinute)
        {
            text.Append(' ').Append(m.ToString(CultureInfo.InvariantCulture));
        }

        int idle = FirstIdleMinute;
        if (idle > 0)
        {
            text.Append(CultureInfo.InvariantCulture, $"; the zone stopped earning in minute {idle}");
        }

        return text.ToString();
    }

    private int StackMoney()
    {
        _stacks.Clear();
        EngineHost.Current.World.FindAll(_stacks);
        int sum = 0;
        foreach (var stack in _stacks)
        {
            sum += stack.OnStackAmount;
        }

        return sum;
    }

    private void WatchCar(VehicleBase car, float now)
    {
        Vector3 at = car.Position;
        bool onItsWay = car.CurrentPath is { Length: > 0 } && car.DriverWorkerBase is null;
        if (!_carWatch.TryGetValue(car, out CarWatch watch))
        {
            watch = new CarWatch { Since = now, At = at, Life = car.Status };
        }

        bool moved = Vector3.Distance(at, watch.At) > StuckDistance;
        if (moved || !onItsWay)
        {
            watch.Since = now;
            watch.At = at;
        }

        if (moved)
        {
            CarsMoving++;
        }

        CountServices(car, ref watch);
        watch.Life = car.Status;
        _carWatch[car] = watch;

        if (onItsWay && now - watch.Since > StuckSeconds && _reported.Add(car))
        {
            Fault($"{car.SceneObject.Name} ({car.Status}) stood still at {Format(at)} for {StuckSeconds:F0} s on its way to {Format(car.TargetPosition)}");
        }
        else if (!onItsWay || moved)
        {
            _reported.Remove(car);
        }
    }

    // A problem that goes away while a valet has the car (not in the pool's reset) is a served car.
    private void CountServices(VehicleBase car, ref CarWatch watch)
    {
        bool valetHasIt = car.Status is VehicleStatus.MovingToParkArea or VehicleStatus.Parked;
        if (valetHasIt)
        {
            if (watch.Dirty && !car.IsDirty)
            {
                Washed++;
            }

            if (watch.Flat && !car.WheelExploded)
            {
                TyresChanged++;
            }

            if (watch.Oil && !car.IsEngineFailure)
            {
                OilChanged++;
            }

            if (watch.Broken && !car.IsBroken)
            {
                Repaired++;
            }

            if (watch.Life == VehicleStatus.MovingToParkArea && car.Status == VehicleStatus.Parked)
            {
                Parked++;
            }
        }

        watch.Dirty = car.IsDirty;
        watch.Flat = car.WheelExploded;
        watch.Oil = car.IsEngineFailure;
        watch.Broken = car.IsBroken;
    }

    private void WatchValet(ValetWorkerController valet, float now)
    {
        if (valet.IsSpecialValet)
        {
            return;
        }

        ValetsHired++;
        ValetsAsleep += valet.IsSleeping ? 1 : 0;
        bool busy = valet.IsMovingToVehicle || valet.SitsInVehicle;
        if (!busy)
        {
            _busySince.Remove(valet);
            _reportedValets.Remove(valet);
            return;
        }

        ValetsWorking++;
        if (!_busySince.TryGetValue(valet, out float since))
        {
            _busySince[valet] = now;
            return;
        }

        if (now - since > JobSeconds && _reportedValets.Add(valet))
        {
            Fault($"valet {valet.ValetID} busy on one job for {JobSeconds:F0} s at {Format(valet.Transform.Position)}");
        }
    }

    private void Fault(string text)
    {
        if (_faults.Count < MaxFaults)
        {
            _faults.Add($"{GameTime.Time - _start:F0} s: {text}");
        }
    }

    private static string Format(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:F1}, {p.Z:F1})");

    private struct CarWatch
    {
        public float Since;
        public Vector3 At;
        public VehicleStatus Life;
        public bool Dirty;
        public bool Flat;
        public bool Oil;
        public bool Broken;
    }
}
