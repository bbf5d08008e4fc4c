/*
 * Plays the game through scripted key presses and times the frames this takes. Run loads the zone,
 * buys the first lot and serves one customer unmeasured, then turns recording on and calls Serve
 * until enough customers are done or one fails. The walking, driving and waiting helpers advance
 * the game only through Step, which declines popups and, while recording, samples the frame. State
 * is static and set up by Run, so the helpers work only during a run and two runs must not
 * overlap. A failed helper returns false and leaves its reason for the report.
 */
using System.Diagnostics;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.UI;
using Curbside.Game.Vehicles;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Bench;

/// <summary>
/// Zone 1 served by the player, driven with the move keys on a fresh data folder: the first lot bought, then customer
/// after customer taken from the drop-off, parked, brought back, paid for at the counter and collected. One warm-up
/// customer, then frame cost and bytes per frame over the frames of the next customers (only the frames themselves
/// are measured, not the script between them).
/// </summary>
public static class CustomerRoadBenchmark
{
    /// <summary>
    /// The sine of 22.5 degrees, half the angle between neighbouring key directions. A heading 20
    /// degrees off an axis has a side part of 0.342 and presses one key; at 30 degrees it is 0.5
    /// and presses two, a diagonal.
    /// </summary>
    private const float Octant = 0.3827f;

    private static readonly List<double> Samples = new(40_000);
    private static HeadlessHost _host = null!;
    private static ScriptedInput _keys = null!;
    /// <summary>
    /// Separates warm-up from measurement: Step samples only while it is set, and Fail names the
    /// phase by it.
    /// </summary>
    private static bool _recording;
    /// <summary>
    /// Set while the profiling hooks are installed; Step then brackets each recorded frame for
    /// them, and Report labels its line as instrumented.
    /// </summary>
    private static bool _segments;
    private static long _bytes;
    /// <summary>
    /// Reason of the latest failed step, empty if none; a later failure overwrites it.
    /// </summary>
    private static string _failure = "";
    private static int _sincePopupCheck;
    private static int _popupsDeclined;

    public static void Run(int customers, bool profile)
    {
        EngineLog.Echo = false;
        string dataDir = Path.Combine(Path.GetTempPath(), "curbside-bench-road-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        _host = new HeadlessHost();
        Samples.Clear();
        _bytes = 0;
        _recording = false;
        _failure = "";
        _popupsDeclined = 0;
        try
        {
            GameBootstrap.Start(_host, dataDir, null);
            // Key presses reach the game only once the scripted input is also the active source.
            _keys = _host.GetService<InputSystem>().Scripted;
            _host.GetService<InputSystem>().Source = _keys;
            if (!StepUntil(() => IsPlaying() && PlayerController.Current is { InputEnabled: true }, 30f, "the zone never loaded"))
            {
                Report(0, customers);
                return;
            }

            // This first customer is the warm-up: recording is still off, so its frames leave no
            // samples.
            if (!BuyTheFirstLot() || !Serve())
            {
                Report(0, customers);
                return;
            }

            AllocationTickListener? listener = null;
            var handlers = new List<MeasuredHandler>();
            if (profile)
            {
                // The probe goes in and gets one step before the wrappers are installed, so that
                // its hooks mark the segment ends from the first recorded frame.
                new SceneObject("BenchAllocationProbe").AddComponent<AllocationProbe>();
                Step();
                FrameSegments.Install(_host, handlers);
                _segments = true;
                RoutineSampler.Begin(_host);
                listener = new AllocationTickListener { FrameThread = AllocationTickListener.CurrentOsThreadId() };
                // Gives the event session time to start, so early ticks are not lost.
                Thread.Sleep(500);
                listener.Recording = true;
            }

            _recording = true;
            int served = 0;
            // The count is tested first, so no customer beyond the asked number is begun. Frames
            // of a customer that fails halfway stay in the samples.
            while (served < customers && Serve())
            {
                served++;
            }

            _recording = false;
            // Has to come before the segment flag is cleared, or the line would lose its
            // "instrumented" label.
            Report(served, customers);
            if (profile)
            {
                _segments = false;
                FrameSegments.Uninstall(_host);
                // Ticks arrive late on another thread, so the listener goes on recording during
                // this wait.
                Thread.Sleep(1500);
                listener!.Recording = false;
                PrintProfile(handlers, listener);
                listener.Dispose();
            }
        }
        finally
        {
            _recording = false;
            _segments = false;
            // The store is closed and the host disposed before the data folder they work on is
            // deleted; the early returns above pass through here too.
            Prefs.Close();
            _host.Dispose();
            StartupBenchmark.TryDelete(dataDir);
        }
    }

    private static void Report(int served, int asked)
    {
        string stopped = _failure.Length > 0 ? $"; stopped: {_failure}" : "";
        if (Samples.Count == 0)
        {
            Console.WriteLine($"customer road: nothing measured{stopped}");
            return;
        }

        // Sorts a copy. With 5,000 frames the median is entry 2,500 and the 99th percentile entry
        // 4,950, counted from zero.
        double[] sorted = [.. Samples];
        Array.Sort(sorted);
        int n = sorted.Length;
        string instrumented = _segments ? "instrumented, " : "";
        Console.WriteLine($"customer road ({instrumented}{served} of {asked} customers served after one warm-up, {n} frames): median {sorted[n / 2]:F3} ms, "
            + $"p99 {sorted[Math.Min(n - 1, (int)(n * 0.99))]:F3} ms, max {sorted[n - 1]:F3} ms; "
            + $"allocated per frame {_bytes / (double)n:F1} bytes (goal 0), money now {PlayerData.CurrencyAmount:F0}, {_popupsDeclined} popups declined{stopped}");
    }

    private static void PrintProfile(List<MeasuredHandler> handlers, AllocationTickListener listener)
    {
        // At least 1, so a profile without recorded frames does not divide by zero.
        int n = Math.Max(1, Samples.Count);
        Console.WriteLine("  allocations by frame segment:");
        for (int s = 0; s < FrameSegments.Names.Length; s++)
        {
            if (FrameSegments.BytesIn(s) > 0)
            {
                Console.WriteLine($"    {FrameSegments.BytesIn(s) / (double)n,10:F1} B/frame  {FrameSegments.Names[s]}");
            }
        }

        handlers.Sort(static (a, b) => b.Bytes.CompareTo(a.Bytes));
        Console.WriteLine("  allocations by stage handler:");
        for (int i = 0; i < handlers.Count && i < 10 && handlers[i].Bytes > 0; i++)
        {
            Console.WriteLine($"    {handlers[i].Bytes / (double)n,10:F1} B/frame  {handlers[i].Name}");
        }

        Console.WriteLine("  allocations by routine:");
        var routines = RoutineSampler.Results();
        // Ends at the first routine without bytes, so the results are expected largest first.
        for (int i = 0; i < routines.Count && i < 12 && routines[i].Bytes > 0; i++)
        {
            Console.WriteLine($"    {routines[i].Bytes / (double)n,10:F1} B/frame  {routines[i].Name} ({routines[i].Calls} steps)");
        }

        // These ticks cover the whole recording time on the frame thread, so the script's own
        // allocations between frames are among them, unlike in the report's bytes per frame.
        var byType = listener.Snapshot();
        int ticks = 0;
        foreach (var entry in byType)
        {
            ticks += entry.Ticks;
        }

        Console.WriteLine($"  allocation ticks by type ({ticks} ticks, about one per 100 KB; {listener.OtherThreadTicks} on other threads left out):");
        for (int i = 0; i < byType.Count && i < 15; i++)
        {
            Console.WriteLine($"    {100.0 * byType[i].Ticks / Math.Max(1, ticks),5:F1}%  {byType[i].Ticks,5} ticks  {byType[i].Type}");
        }
    }

    // ---- One customer --------------------------------------------------------------------------------------

    private static bool BuyTheFirstLot()
    {
        var lot = Find("Unlockables/ParkAreaA")?.GetComponent<UnlockBehaviour>();
        if (lot?.UnlockTrigger is null)
        {
            return Fail("no first lot in the level");
        }

        // Walks onto the trigger and then just lets frames pass; the lot counts as bought when
        // nothing is left to pay and its object is active.
        return WalkTo(Flat(lot.UnlockTrigger.Transform.Position), 0.4f, 20f, "walking to the first lot")
            && StepUntil(() => lot.UnlockPrice <= 0 && lot.SceneObject.ActiveSelf, 10f, "the first lot never unlocked");
    }

    /// <summary>
    /// Takes one customer through the whole round. Each wait checks the state the next action
    /// depends on, so the order matters, and each false return has gone through Fail.
    /// </summary>
    private static bool Serve()
    {
        VehicleBase? car = null;
        var slot = Find("Unlockables/ParkAreaA/Slot1")?.GetComponent<ParkAreaInteractable>();
        var stack = Find("MoneyStack1")?.GetComponent<MoneyStackController>();
        var counter = Find("CashierBuilding/PaySpot")?.GetComponent<CashierInteractable>();
        var pickUp = Find("DeliveryArea");
        if (slot is null || stack is null || counter is null || pickUp is null)
        {
            return Fail("the level lacks the first bay, the money stack, the counter or the pick-up lane");
        }

        // The condition stores the car it finds as a side effect, so the variable is set once the
        // wait succeeds.
        if (!StepUntil(() => (car = WaitingCar()) != null, 60f, "no customer car reached the drop-off") || !GetIn(car!))
        {
            return false;
        }

        Vector3 bay = slot.Transform.Position;
        // Lines up 7 units out along Z and then drives straight into the bay. The car must count
        // as parked with the player out of it, and its owner be back, before it can be fetched.
        if (!DriveTo([bay + new Vector3(0f, 0f, 7f), bay], () => slot.CurrentVehicle == car, 40f, "parking")
            || !StepUntil(() => car!.Status == VehicleStatus.Parked && !Player.IsInVehicle, 10f, "the car was not parked")
            || !StepUntil(() => car!.Status == VehicleStatus.WaitingForReturn, 60f, "the owner never came back")
            || !GetIn(car!))
        {
            return false;
        }

        Vector3 lane = pickUp.Transform.Position;
        // Approach point beside the lane. When the level has no stand, the route's first waypoint
        // equals this one, and DriveTo simply passes both.
        Vector3 road = lane + new Vector3(6f, 0f, 4f);
        // The straight line from the bays to the lane runs through the upgrade stand, so go round its north side.
        Vector3 pastStand = Find("UpgradeStand") is { } stand ? stand.Transform.Position + new Vector3(-3f, 0f, -3.5f) : road;
        // A car that ran into something nose first only gets free backwards: back off, then try the same way again.
        if (!DriveTo([pastStand, road, lane], () => !Player.IsInVehicle, 40f, "returning the car")
            && !(BackOff() && DriveTo([pastStand, road, lane], () => !Player.IsInVehicle, 40f, "returning the car")))
        {
            return false;
        }

        // A first drive that failed left its reason behind even though the retry worked; without
        // this the report would say the run had stopped.
        _failure = "";
        // Waits until no payment is queued or still landing, so the amount read from the stack
        // next is complete.
        if (!WalkTo(Flat(counter.Transform.Position), 0.5f, 20f, "walking to the counter")
            || !StepUntil(() => counter.QueuedCount == 0 && stack.OnStackAmount > 0 && stack.LandingAmount == 0, 15f, "the payment never landed"))
        {
            return false;
        }

        // Both figures are read before the player reaches the stack. With 100 in hand and 40 on
        // the stack, the last wait ends at 140 or more; other income may push it higher.
        float money = PlayerData.CurrencyAmount;
        int paid = stack.OnStackAmount;
        return StepUntil(() => car!.Status == VehicleStatus.MovingToExit, 15f, "the owner never drove off")
            && WalkTo(Flat(stack.Transform.Position), 0.5f, 20f, "walking to the stack")
            && StepUntil(() => PlayerData.CurrencyAmount >= money + paid, 10f, "the takings never reached the player");
    }

    // ---- Driving the player --------------------------------------------------------------------------------

    private static PlayerController Player => PlayerController.Current!;

    /// <summary>
    /// Returns the first ordinary car waiting for the valet, or null if there is none; VIP cars are
    /// passed over.
    /// </summary>
    private static VehicleBase? WaitingCar()
    {
        foreach (var car in _host.World.FindAll<VehicleBase>())
        {
            if (car.Status == VehicleStatus.WaitingForValet && car is not VipCarBehaviour)
            {
                return car;
            }
        }

        return null;
    }

    /// <summary>
    /// Walks toward the car until 0.8 units away, then releases the keys and keeps stepping until
    /// the game seats the player. The direction is worked out anew each step, as the car may move.
    /// Gives up after 1,200 steps.
    /// </summary>
    private static bool GetIn(VehicleBase car)
    {
        for (int i = 0; i < 20 * 60 && !(Player.IsInVehicle && Player.CurrentVehicleBase == car); i++)
        {
            Vector3 to = car.Position - Player.Transform.Position;
            bool walk = !Player.IsInVehicle && new Vector2(to.X, to.Z).Length() > 0.8f;
            _keys.SetKey(Key.D, walk && to.X > 0.3f);
            _keys.SetKey(Key.A, walk && to.X < -0.3f);
            _keys.SetKey(Key.W, walk && to.Z < -0.3f);
            _keys.SetKey(Key.S, walk && to.Z > 0.3f);
            Step();
        }

        _keys.ReleaseAll();
        Step();
        return (Player.IsInVehicle && Player.CurrentVehicleBase == car) || Fail("the player never got into the car");
    }

    /// <summary>
    /// Walks in a straight line with no way round obstacles; the time limit, at 60 steps a second,
    /// is what ends a blocked walk.
    /// </summary>
    private static bool WalkTo(Vector2 target, float reach, float maxSeconds, string what)
    {
        bool reached = false;
        for (int i = 0; i < maxSeconds * 60f; i++)
        {
            Vector3 p = Player.Transform.Position;
            float dx = target.X - p.X;
            // The flat target keeps the world's Z in its Y.
            float dz = target.Y - p.Z;
            if (MathF.Sqrt(dx * dx + dz * dz) <= reach)
            {
                reached = true;
                break;
            }

            // Half the reach keeps a key down until arrival: if both offsets were within it, the
            // distance would be at most 0.71 of the reach, which already counts as reached. For a
            // reach of 0.4 that is 0.2 per axis and 0.28 in all.
            float dead = reach * 0.5f;
            _keys.SetKey(Key.D, dx > dead);
            _keys.SetKey(Key.A, dx < -dead);
            _keys.SetKey(Key.W, dz < -dead);
            _keys.SetKey(Key.S, dz > dead);
            Step();
        }

        _keys.ReleaseAll();
        Step();
        return reached || Fail(what);
    }

    // Holds the nearest of the eight key directions toward each waypoint in turn until done; letting go brakes.
    private static bool DriveTo(Vector3[] waypoints, Func<bool> done, float maxSeconds, string what)
    {
        int next = 0;
        for (int i = 0; i < maxSeconds * 60f && !done(); i++)
        {
            Vector3 to = waypoints[next] - Player.Transform.Position;
            to.Y = 0f;
            // Passing a waypoint uses up one turn of the loop but no frame. The last waypoint is
            // never passed, so the car is steered at it until done holds or time runs out.
            if (to.Length() < 1.5f && next < waypoints.Length - 1)
            {
                next++;
                continue;
            }

            // Normalising a zero vector gives NaN, so right on the target the direction is zero
            // and no key is held.
            Vector3 dir = to.Length() > 1e-3f ? Vector3.Normalize(to) : Vector3.Zero;
            _keys.SetKey(Key.D, dir.X > Octant);
            _keys.SetKey(Key.A, dir.X < -Octant);
            _keys.SetKey(Key.W, dir.Z < -Octant);
            _keys.SetKey(Key.S, dir.Z > Octant);
            Step();
        }

        _keys.ReleaseAll();
        Step();
        // Asked again after the extra step, so the condition must be one that stays true once met.
        return done() || Fail(what);
    }

    // Backs the car straight off for a second in the reverse gear (the stick points at where its back should go),
    // then selects drive again.
    private static bool BackOff()
    {
        // Inactive objects are searched too, so a hidden gear control is still found.
        var gear = _host.World.FindFirst<GearElement>(includeInactive: true);
        // Nothing to reverse with or in; true lets the caller try its drive again anyway.
        if (gear is null || Player.CurrentVehicleBase is not { } car)
        {
            return true;
        }

        gear.ToggleReverseGear(true);
        for (int i = 0; i < 60 && Player.IsInVehicle; i++)
        {
            // Recomputed each step, because the car's heading can change as it rolls back.
            Vector3 back = -car.Transform.Forward;
            _keys.SetKey(Key.D, back.X > Octant);
            _keys.SetKey(Key.A, back.X < -Octant);
            _keys.SetKey(Key.W, back.Z < -Octant);
            _keys.SetKey(Key.S, back.Z > Octant);
            Step();
        }

        _keys.ReleaseAll();
        Step();
        // Also reached when the player left the car early, so the control is not left in reverse.
        gear.ToggleReverseGear(false);
        return true;
    }

    /// <summary>
    /// Tests before each step, so a condition that already holds costs no frame, and once more at
    /// the end to catch the effect of the last step. A limit of 10 seconds is 600 steps.
    /// </summary>
    private static bool StepUntil(Func<bool> condition, float maxSeconds, string what)
    {
        for (int i = 0; i < maxSeconds * 60f; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition() || Fail(what);
    }

    // A popup that opens on its own (an offer, a prompt) is declined the way a player would, with its close button.
    private static void DismissPopups()
    {
        // Looks for a popup on every thirtieth step only, sparing the other steps the search.
        if (++_sincePopupCheck < 30)
        {
            return;
        }

        _sincePopupCheck = 0;
        if (Nav.Popup is not { ActivePopupView: { } view } popups)
        {
            return;
        }

        // Counts attempts, so a popup still open at the next check is counted again.
        _popupsDeclined++;
        foreach (var button in _host.World.FindAll<UiButton>())
        {
            string name = button.SceneObject.Name;
            // Only buttons within the open popup qualify; a close button elsewhere on screen must
            // not be clicked.
            if (button.Interactable && IsInside(button.SceneObject, view.SceneObject)
                && (name.Contains("Close", StringComparison.OrdinalIgnoreCase) || name.Contains("NoThanks", StringComparison.OrdinalIgnoreCase)))
            {
                button.InvokeClick();
                // Let go of the keys, so the next press is a new touch of the stick.
                _keys.ReleaseAll();
                return;
            }
        }

        // Used when the popup has no usable button with such a name.
        popups.CloseButtonClicked();
    }

    /// <summary>
    /// Climbs the parents from the node; the root itself counts as inside.
    /// </summary>
    private static bool IsInside(SceneObject node, SceneObject root)
    {
        for (SceneObject? at = node; at != null; at = at.Parent)
        {
            if (at == root)
            {
                return true;
            }
        }

        return false;
    }

    private static void Step()
    {
        // Done before the counters are read, so the popup search and click are not charged to the
        // frame.
        DismissPopups();
        if (!_recording)
        {
            _host.Step(HeadlessHost.DefaultDelta);
            return;
        }

        if (_segments)
        {
            RoutineSampler.BeforeFrame();
            FrameSegments.BeginFrame();
        }

        // The bytes are read last before the frame and the profiling marks come after the second
        // reading, so that bookkeeping stays out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        _host.Step(HeadlessHost.DefaultDelta);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        _bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        if (_segments)
        {
            FrameSegments.EndFrame();
        }

        // Added after both readings, so growth of the list beyond its starting capacity is not
        // counted either.
        Samples.Add(ms);
    }

    /// <summary>
    /// Returns false so callers can end with it. The text reads like "parking (while measuring,
    /// player at ..., input on, popup none)", with the player and popup read at the moment of
    /// failure.
    /// </summary>
    private static bool Fail(string what)
    {
        _failure = what + (_recording ? " (while measuring" : " (before measuring") + ", player at "
            + (PlayerController.Current?.Transform.Position.ToString() ?? "nowhere") + ", input " + (PlayerController.Current?.InputEnabled == true ? "on" : "off")
            + ", popup " + (Nav.Popup?.ActivePopupView?.GetType().Name ?? "none") + ")";
        return false;
    }

    /// <summary>
    /// Paths start at the current level's root; null when no level is loaded or the path does not
    /// exist.
    /// </summary>
    private static SceneObject? Find(string path) => InGameController.Instance?.CurrentLevel?.SceneObject.FindChild(path);

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>
    /// Playing needs a living level, the in-game panel in front and the crossfade object present
    /// but inactive; if any of them is missing the answer is false, so it can be polled during
    /// loading.
    /// </summary>
    private static bool IsPlaying() =>
        InGameController.Instance?.CurrentLevel is { IsDestroyed: false }
        && Nav.Panel?.CompareActiveContentType(GameContentTypes.InGamePanel) == true
        && CrossfadeBehaviour.Instance is { } fade && !fade.SceneObject.ActiveSelf;
}
