using System.Collections;
using System.Globalization;
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Rendering;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Game.Core;
using Curbside.Persistence;

namespace Curbside.Game.Vehicles;

/// <summary>
/// A repair bay: takes a broken car (driven in by the player or brought by a valet), counts the repair down on a
/// timer over the bay, then fixes the car and hands it to the customer manager. The car stays until a worker gets in.
/// A repair in progress survives a restart: the bay's slot keeps the car and the bay keeps the start and end times.
/// </summary>
public sealed class RepairAreaController : Component
{
    public const string IdleText = "--:--";
    public const string DoneText = "Done!";
    public const float MaxTimeReduction = 0.3f;

    private static readonly Color DoneColor = new(0.36f, 0.84f, 0.42f, 1f);

    private static List<RepairAreaController> _allRepairAreas = [];
    private static bool _allRepairAreasFilled;

    [LevelValue("RepairAreaID")]
    private int _repairAreaID = -1;

    [LevelValue("LevelID")]
    private int _levelID = 1;

    [LevelValue("Duration")]
    private float _duration = 15f;

    [LevelValue("FirstTransform")]
    private Transform? _firstTransform;

    [LevelValue("EndTransform")]
    private Transform? _endTransform;

    [LevelValue("TxtTimer")]
    private WorldText? _txtTimer;

    [LevelValue("ParkAreaInteractable")]
    private ParkAreaInteractable? _parkAreaInteractable;

    private DateTime _endTime;
    private DateTime _startTime;
    private VehicleBase? _currentVehicle;
    private float _timer;
    private Action<VehicleBase, WorkerBase>? _onWorkerGetIn;
    private readonly Action<VehicleBase, WorkerBase> _workerGotIn;
    private (string Storage, string EndTime, string StartTime)? _keys;
    private (int Id, int Level) _keysFor;
    private Routine? _countdown;
    private bool _restorePending;
    private int _shownSeconds = -1;

    /// <summary>A valet is bringing a car.</summary>
    public bool IsReserved;

    static RepairAreaController() => EngineStatics.RegisterReset(static () =>
    {
        _allRepairAreas = [];
        _allRepairAreasFilled = false;
    });

    public RepairAreaController() => _workerGotIn = OnWorkerGotIn;

    /// <summary>Raised when a repair ends, with the car.</summary>
    public event Action<VehicleBase>? OnComplete;

    public VehicleBase? CurrentVehicle => _currentVehicle;

    /// <summary>Remaining repair seconds.</summary>
    public float Timer => _timer;

    public string TimerText => _txtTimer?.Text ?? "";

    public DateTime StartTime => _startTime;

    public DateTime EndTime => _endTime;

    public ParkAreaInteractable? ParkArea => _parkAreaInteractable;

    /// <summary>The bay's place in the preference store.</summary>
    public string StorageKey => Keys().Storage;

    public string EndTimeKey => Keys().EndTime;

    public string StartTimeKey => Keys().StartTime;

    /// <summary>Shown in the hierarchy, holding no car and not reserved.</summary>
    public bool IsUsable => IsAlive && SceneObject.ActiveInHierarchy && _currentVehicle is null && !IsReserved
        && VehicleBase.IsSpotClear((_endTransform ?? Transform).Position, BayClearance);

    /// <summary>A repaired car is let go when its worker gets in; until it has driven out the bay takes no other.</summary>
    public const float BayClearance = 3f;

    /// <summary>Share of the base time the time upgrade cuts off when a repair starts.</summary>
    public static float TimeReduction(int repairTotalTimeLevel) =>
        Math.Clamp(0.011f * (repairTotalTimeLevel - 1), 0f, MaxTimeReduction);

    /// <summary>The same cut as read back on a restart (a slightly smaller step per level).</summary>
    public static float RestoredTimeReduction(int repairTotalTimeLevel) =>
        Math.Clamp(0.01f * (repairTotalTimeLevel - 1), 0f, MaxTimeReduction);

    /// <summary>How fast the countdown runs: 1 at level 1 up to 2 at level 31 and above.</summary>
    public static float CountdownSpeed(int repairTimeSpeedLevel) =>
        1f + Math.Clamp((repairTimeSpeedLevel - 1) / 30f, 0f, 1f);

    /// <summary>Minutes and seconds, two digits at least each ("01:15" for 75.4 s).</summary>
    public static string FormatTimer(float seconds)
    {
        int whole = WholeSeconds(seconds);

        // A countdown shows each second's text again and again: the texts of the first hours are made once.
        if (whole < TimerTexts.Length)
        {
            return TimerTexts[whole] ??= MakeTimerText(whole);
        }

        return MakeTimerText(whole);
    }

    private static readonly string?[] TimerTexts = new string?[2 * 60 * 60];

    private static string MakeTimerText(int whole) =>
        (whole / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Stored times are written as round-trip text so that a change of the device's culture cannot misread them;
    /// texts in the culture's own form (older saves) are read too. False for a text no form reads.
    /// </summary>
    public static bool TryParseStoredTime(string? text, out DateTime time)
    {
        time = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        return DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out time)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
    }

    public static string FormatStoredTime(DateTime time) => time.ToString("o", CultureInfo.InvariantCulture);

    // Both stored times are written through one buffer ("o" text is 33 characters at most), the same text
    // FormatStoredTime gives, so a save makes no string.
    private static readonly char[] StoredTimeChars = new char[48];

    // Every repair saves under the same keys: they are made once and kept while the bay's id and level stay.
    private (string Storage, string EndTime, string StartTime) Keys()
    {
        if (_keys is not { } keys || _keysFor != (_repairAreaID, _levelID))
        {
            string storage = "RepairArea_U" + _repairAreaID.ToString(CultureInfo.InvariantCulture)
                + "_L" + _levelID.ToString(CultureInfo.InvariantCulture);
            keys = (storage, "EndTime" + storage, "StartTime" + storage);
            _keys = keys;
            _keysFor = (_repairAreaID, _levelID);
        }

        return keys;
    }

    private static ReadOnlySpan<char> StoredTimeText(DateTime time) =>
        time.TryFormat(StoredTimeChars, out int written, "o", CultureInfo.InvariantCulture)
            ? StoredTimeChars.AsSpan(0, written)
            : FormatStoredTime(time);

    /// <summary>The first usable bay of the scene, or none.</summary>
    public static RepairAreaController? GetValidRepairArea()
    {
        if (!_allRepairAreasFilled)
        {
            FillAllRepairAreas();
        }

        for (int attempt = 0; attempt < 2; attempt++)
        {
            bool stale = false;
            foreach (var bay in _allRepairAreas)
            {
                if (bay is null || bay.IsDestroyed)
                {
                    stale = true;
                    break;
                }

                if (bay.IsUsable)
                {
                    return bay;
                }
            }

            if (!stale)
            {
                return null;
            }

            FillAllRepairAreas();
        }

        return null;
    }

    /// <summary>A valet's broken car drives in along the approach; the bay takes it on arrival, then the callback.</summary>
    public void MoveToHere(VehicleBase vehicleBase, Action? callBack)
    {
        ArgumentNullException.ThrowIfNull(vehicleBase);
        Vector3 first = _firstTransform?.Position ?? Transform.Position;
        Vector3 end = _endTransform?.Position ?? Transform.Position;
        var approach = vehicleBase.RepairApproach;
        approach.Area = this;
        approach.First = first;
        approach.End = end;
        approach.CallBack = callBack;
        vehicleBase.SetTargetIntoLane(first, end, approach.AtFirstAction, VehicleBase.CornerReachDistance);
    }

    /// <summary>One car's drive into a bay: up the approach, down the line into the bay, taken in; made with the car.</summary>
    internal sealed class Approach
    {
        public Approach(VehicleBase car)
        {
            Action arrived = () =>
            {
                Action? callBack = CallBack;
                CallBack = null;
                Area?.AddVehicle(car, byLoad: false);
                callBack?.Invoke();
            };
            AtFirstAction = () => car.SetTargetAlongLine(First, End, End, arrived, VehicleBase.ArriveDistance);
        }

        public RepairAreaController? Area { get; set; }

        public Vector3 First { get; set; }

        public Vector3 End { get; set; }

        public Action? CallBack { get; set; }

        public Action AtFirstAction { get; }
    }

    /// <summary>Takes the car; unless it is being restored, the repair starts now. Saves the slot and the times.</summary>
    public void AddVehicle(VehicleBase vehicleBase, bool byLoad)
    {
        ArgumentNullException.ThrowIfNull(vehicleBase);
        _currentVehicle = vehicleBase;
        vehicleBase.RepairAreaController = this;
        vehicleBase.ParkAreaInteractable = _parkAreaInteractable;
        _parkAreaInteractable?.SetVehicle(vehicleBase);
        if (!byLoad)
        {
            _restorePending = false;
            float reduction = TimeReduction(ZoneData()?.RepairTotalTimeLevel ?? 1);
            float speed = CountdownSpeed(ZoneData()?.RepairTimeSpeedLevel ?? 1);
            _timer = (1f - reduction) * _duration;
            _startTime = GameTime.LocalNow;
            _endTime = _startTime.AddSeconds(_duration * (1f - reduction) * speed);
            SetText(FormatTimer(_timer), Color.White);
        }

        Save();
    }

    /// <summary>Ends the repair: the car is fixed and handed on, and waits here until a worker gets in.</summary>
    public void Completed()
    {
        if (_currentVehicle is not { } car)
        {
            return;
        }

        car.FixTheCar();
        car.CustomerSpawner?.CustomerManager?.AddVehicle(car);
        if (_onWorkerGetIn != null)
        {
            car.OnWorkerGetIn -= _onWorkerGetIn;
        }

        _onWorkerGetIn = _workerGotIn;
        car.OnWorkerGetIn += _onWorkerGetIn;
        OnComplete?.Invoke(car);
    }

    protected override void Create()
    {
        if (_parkAreaInteractable != null)
        {
            _parkAreaInteractable.HeldByService = true;
        }

        SetText(IdleText, Color.White);
        Restore();
        FillAllRepairAreas();

        // The first local time written looks up the device's time zone, and the store makes a buffer for each stored
        // time: both done here, not at the first repair's save.
        _ = StoredTimeText(GameTime.LocalNow);

        // A repair counts down from the bay's full duration: the texts of its seconds are made with the bay.
        int longest = (int)MathF.Min(MathF.Ceiling(MathF.Max(_duration, 0f)), TimerTexts.Length - 1);
        for (int second = 0; second <= longest; second++)
        {
            _ = FormatTimer(second);
        }

        if (Prefs.IsOpen)
        {
            Prefs.Store.ReserveText(EndTimeKey, StoredTimeChars.Length);
            Prefs.Store.ReserveText(StartTimeKey, StoredTimeChars.Length);
        }
    }

    // The countdown lives as long as the bay is shown (hiding the bay stops its routines).
    protected override void OnEnabled()
    {
        if (_countdown is not { IsRunning: true })
        {
            _countdown = StartRoutine(Countdown());
        }
    }

    protected override void FrameUpdate()
    {
        // A tester's shortcut the phone build never had: only with the debug switch on.
        if (DebugSwitch.IsOn && Input.WasKeyPressed(Key.Y) && ZoneData() is { } zone)
        {
            zone.RepairTimeSpeedLevel++;
        }
    }

    protected override void OnDestroyed()
    {
        if (_currentVehicle is { } car && _onWorkerGetIn != null)
        {
            car.OnWorkerGetIn -= _onWorkerGetIn;
        }

        _allRepairAreas.Remove(this);
    }

    private void Restore()
    {
        if (_parkAreaInteractable is null)
        {
            return;
        }

        _parkAreaInteractable.LoadCurrentData(this);
        if (_parkAreaInteractable.CurrentVehicle is not { } car)
        {
            // The slot may restore its car later (once the pools are built): the countdown takes it then.
            _restorePending = true;
            return;
        }

        RestoreFrom(car);
    }

    private void RestoreFrom(VehicleBase car)
    {
        _restorePending = false;
        DateTime now = GameTime.LocalNow;
        float reduction = TimeReduction(ZoneData()?.RepairTotalTimeLevel ?? 1);
        float fullRepair = (1f - reduction) * _duration;
        bool readable = Prefs.IsOpen
            & TryParseStoredTime(Prefs.IsOpen ? Prefs.Store.GetString(EndTimeKey) : null, out DateTime end)
            & TryParseStoredTime(Prefs.IsOpen ? Prefs.Store.GetString(StartTimeKey) : null, out DateTime start);
        if (!readable)
        {
            // An unreadable time must not lose the car: the repair starts again from the beginning.
            EngineLog.Warning("Repair bay " + StorageKey + ": stored repair times are unreadable; the repair restarts.");
            start = now;
            end = now.AddSeconds(fullRepair * CountdownSpeed(ZoneData()?.RepairTimeSpeedLevel ?? 1));
        }

        _startTime = start;
        _endTime = end;
        AddVehicle(car, byLoad: true);
        double remaining = Math.Floor((_endTime - now).TotalSeconds);
        float whole = remaining <= 0d ? 0f : (float)Math.Min(remaining, int.MaxValue);

        // A clock set back (or a time zone change) must not leave the car in the bay longer than a whole repair.
        _timer = Math.Min((1f - RestoredTimeReduction(ZoneData()?.RepairTotalTimeLevel ?? 1)) * whole, fullRepair);
        SetText(FormatTimer(_timer), Color.White);
    }

    private IEnumerator Countdown()
    {
        while (true)
        {
            if (_restorePending && _currentVehicle is null && _parkAreaInteractable?.CurrentVehicle is { } restored
                && restored.RepairAreaController == this)
            {
                RestoreFrom(restored);
            }

            if (_currentVehicle is { IsBroken: true } && _currentVehicle.IsAlive)
            {
                _timer -= GameTime.DeltaTime * CountdownSpeed(ZoneData()?.RepairTimeSpeedLevel ?? 1);
                ShowTimer();
                if (_timer <= 0f)
                {
                    SetText(DoneText, DoneColor);
                    Completed();
                }
            }

            yield return Wait.EndOfFrame;
        }
    }

    private void OnWorkerGotIn(VehicleBase car, WorkerBase worker)
    {
        if (_onWorkerGetIn != null)
        {
            car.OnWorkerGetIn -= _onWorkerGetIn;
        }

        _onWorkerGetIn = null;
        if (car.RepairAreaController == this)
        {
            car.RepairAreaController = null;
        }

        if (_currentVehicle == car)
        {
            _currentVehicle = null;
        }

        SetText(IdleText, Color.White);
    }

    private void Save()
    {
        _parkAreaInteractable?.SaveCurrentData();
        if (!Prefs.IsOpen)
        {
            return;
        }

        Prefs.Store.SetString(EndTimeKey, StoredTimeText(_endTime));
        Prefs.Store.SetString(StartTimeKey, StoredTimeText(_startTime));
    }

    // The text changes once a second; building it every frame would make garbage for nothing.
    private void ShowTimer()
    {
        if (WholeSeconds(_timer) != _shownSeconds)
        {
            SetText(FormatTimer(_timer), Color.White);
        }
    }

    private void SetText(string text, Color color)
    {
        _shownSeconds = text == DoneText || text == IdleText ? -1 : WholeSeconds(_timer);
        if (_txtTimer != null)
        {
            _txtTimer.Text = text;
            _txtTimer.Color = color;
        }
    }

    private static int WholeSeconds(float seconds) =>
        seconds <= 0f || float.IsNaN(seconds) ? 0 : (int)MathF.Floor(MathF.Min(seconds, int.MaxValue / 2f));

    private static LevelData? ZoneData() => ZoneDataLookup.Current();

    private static void FillAllRepairAreas()
    {
        _allRepairAreasFilled = true;
        _allRepairAreas.Clear();
        if (EngineHost.HasCurrent)
        {
            EngineHost.Current.World.FindAll(_allRepairAreas, includeInactive: true);
        }
    }
}
