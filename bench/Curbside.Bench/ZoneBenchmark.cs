/*
 * Run boots the game on a fresh temporary folder, steps it until play has begun, optionally
 * applies the staffed set-up, and lets the zone settle under two censuses. The measured loop then
 * times each step and reads the thread's allocation counter around it, sorting frames into those
 * that allocate and those that do not. Figures are worked out and printed after the loop, and the
 * allocation profile runs last, on the same live host. The error count is static, so Run resets it
 * at its start.
 */
using System.Diagnostics;
using Curbside.Engine.Hosting;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.Vehicles;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Bench;

/// <summary>
/// The real first scene on a fresh data folder, zone 1 loaded and left to run (customers arriving) for a minute of
/// game time at a fixed 1/60 s step; then median and 99th-percentile frame cost and bytes allocated per frame over
/// the next frames. With profiling on, further passes show where the steady allocations come from.
/// </summary>
public static class ZoneBenchmark
{
    /// <summary>
    /// Cap on the loading steps, one minute of game time at 1/60 s a step; reaching it ends the run
    /// with a message.
    /// </summary>
    private const int MaxLoadFrames = 3600;

    private static int _errors;
    private static string? _firstError;

    /// <summary>
    /// Measures zone 1 on a first launch, or with <paramref name="unlocked"/> as a returning player who has bought
    /// everything in it, hired every staff member and finished the tutorial (<see cref="StaffedZoneSetup"/>), so the
    /// staff serve the cars; the unlocked case prints the zone's census too.
    /// </summary>
    public static void Run(int frames, float settleSeconds, bool profile, bool unlocked)
    {
        EngineLog.Echo = false;
        _errors = 0;
        _firstError = null;
        string label = unlocked ? "zone 1 unlocked" : "zone 1 in play";
        string dataDir = Path.Combine(Path.GetTempPath(), "curbside-bench-zone-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        EngineLog.Logged += OnLogged;
        HeadlessHost? host = null;
        try
        {
            host = new HeadlessHost();
            if (!StartAndLoad(host, dataDir, out int loadFrames))
            {
                Console.WriteLine($"{label}: zone never loaded within {MaxLoadFrames} frames");
                return;
            }

            if (unlocked && !StaffedZoneSetup.Apply(host))
            {
                Console.WriteLine($"{label}: the staffed zone never came back after the set-up");
                return;
            }

            // Read after the set-up, so the change printed later covers settling and measuring but
            // not what the set-up did to the balance.
            float moneyAtLoad = PlayerData.CurrencyAmount;
            // Rounded rather than cut, so float error in the division cannot lose a frame: 60 s at
            // 1/60 s gives 3600.
            int settleFrames = (int)MathF.Round(settleSeconds / HeadlessHost.DefaultDelta);
            var census = new ZoneCensus();
            var staffed = new StaffedZoneCensus();
            // The censuses look during settling and stay out of the measured loop, where their own
            // allocations would be added to the total.
            for (int i = 0; i < settleFrames; i++)
            {
                host.Step(HeadlessHost.DefaultDelta);
                census.Observe();
                staffed.Observe();
            }

            // Both arrays are made before the first counter reading, so their memory is not
            // charged to the frames.
            var samples = new double[frames];
            var quietSamples = new double[frames];
            int quietFrames = 0;
            int allocatingFrames = 0;
            long largestFrame = 0;
            int growingFrames = 0;
            long growingBytes = 0;
            // Held once and asked for its count around each step, which relies on the world
            // updating this same collection.
            var components = host.World.AllComponents;
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                int componentsBefore = components.Count;
                // The counter covers the current thread, so memory allocated by other threads
                // during the step does not show.
                long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                host.Step(HeadlessHost.DefaultDelta);
                samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                long frameBytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                // This compares net counts: a step that adds three components and removes one
                // counts as growing, while one that adds and removes equally many does not. All
                // the bytes of a growing frame go into its total.
                if (components.Count > componentsBefore)
                {
                    growingFrames++;
                    growingBytes += frameBytes;
                }

                if (frameBytes > 0)
                {
                    allocatingFrames++;
                    largestFrame = Math.Max(largestFrame, frameBytes);
                }
                else
                {
                    // Quiet times are packed at the front of the array; the slots past quietFrames
                    // stay zero and must not be read as samples.
                    quietSamples[quietFrames++] = samples[i];
                }
            }

            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            // A last look brings the current car and customer numbers up to the end of the
            // measurement, level with the money printed beside them.
            census.Observe();
            // Sorting must wait until the loop is over, and makes the indexes below percentiles:
            // with 1000 frames the median is at 500, p99 at 990 and the maximum at 999.
            Array.Sort(samples);
            Console.WriteLine($"{label} (loaded in {loadFrames} frames, {settleSeconds:F0} s settled, {frames} frames measured): "
                + $"median {samples[frames / 2]:F3} ms, p99 {samples[Math.Min(frames - 1, (int)(frames * 0.99))]:F3} ms, "
                + $"max {samples[frames - 1]:F3} ms{QuietP99(quietSamples, quietFrames)}");
            Console.WriteLine($"{label}, allocated per frame: {allocated / (double)frames:F1} bytes (goal 0; "
                + $"{allocatingFrames} of {frames} frames allocate, largest {largestFrame} bytes; "
                + $"{growingFrames} frames created components, {growingBytes} bytes in them)");
            Console.WriteLine($"{label}, activity: {census.Describe()}, money {moneyAtLoad:F0} -> {PlayerData.CurrencyAmount:F0}, "
                + $"{host.World.AllComponents.Count} components, {host.Routines.Count} routines");
            if (unlocked)
            {
                staffed.Observe();
                Console.WriteLine($"{label}, census after settling: {staffed.Describe()}");
            }

            if (_errors > 0)
            {
                Console.WriteLine($"{label}: {_errors} errors logged, first: {_firstError}");
            }

            // Profiling comes after the figures are printed, so its further work on the host
            // cannot alter them, and before the clean-up that disposes the host.
            if (profile)
            {
                AllocationProfile.Run(host, frames);
            }
        }
        finally
        {
            EngineLog.Logged -= OnLogged;
            Prefs.Close();
            host?.Dispose();
            StartupBenchmark.TryDelete(dataDir);
        }
    }

    // The frames that allocated nothing, to show how much of the tail the allocating frames make.
    private static string QuietP99(double[] samples, int count)
    {
        // With no quiet frame there is no percentile to take, and the empty text leaves the timing
        // line without this part.
        if (count == 0)
        {
            return "";
        }

        // Only the filled part is sorted; the unused zeros would otherwise come first and pull the
        // percentile down. For 200 quiet frames the index is 198.
        Array.Sort(samples, 0, count);
        return $"; p99 of the {count} frames that allocate nothing {samples[Math.Min(count - 1, (int)(count * 0.99))]:F3} ms";
    }

    private static bool StartAndLoad(HeadlessHost host, string dataDir, out int loadFrames)
    {
        GameBootstrap.Start(host, dataDir, null);
        loadFrames = 0;
        // The step count is handed back for the report; it stays 0 if play is on at once, and the
        // test after the loop accepts a load that ends on the last permitted step.
        while (!IsPlaying() && loadFrames < MaxLoadFrames)
        {
            host.Step(HeadlessHost.DefaultDelta);
            loadFrames++;
        }

        return IsPlaying();
    }

    /// <summary>
    /// All three must hold: a level that is not destroyed, the in-game panel as active content, and
    /// an inactive crossfade object. Anything missing gives false, so polling may start before the
    /// game has built them.
    /// </summary>
    private static bool IsPlaying() =>
        InGameController.Instance?.CurrentLevel is { IsDestroyed: false }
        && Nav.Panel?.CompareActiveContentType(GameContentTypes.InGamePanel) == true
        && CrossfadeBehaviour.Instance is { } fade && !fade.SceneObject.ActiveSelf;

    private static void OnLogged(LogLevel level, string text)
    {
        // Errors alone reach the increment, and the one that finds the count at 0 leaves its first
        // line for the report.
        if (level == LogLevel.Error && _errors++ == 0)
        {
            _firstError = text.Split('\n')[0];
        }
    }

    /// <summary>Counts what the zone did while settling: cars seen live, the most at once, customers, spawners.</summary>
    private sealed class ZoneCensus
    {
        private readonly List<VehicleBase> _vehicles = [];
        private readonly List<CustomerController> _customers = [];
        /// <summary>
        /// Keeps each vehicle met in any look, even after it has left the world, so a car seen over
        /// many frames counts once.
        /// </summary>
        private readonly HashSet<VehicleBase> _seen = [];
        private int _mostAtOnce;
        private int _customersNow;

        /// <summary>
        /// Reads the world of the current host, and refills the same two lists, which must be
        /// cleared first or earlier finds would be counted again. A car that comes and goes between
        /// two looks is missed.
        /// </summary>
        public void Observe()
        {
            var world = EngineHost.Current.World;
            _vehicles.Clear();
            world.FindAll(_vehicles);
            _mostAtOnce = Math.Max(_mostAtOnce, _vehicles.Count);
            foreach (var vehicle in _vehicles)
            {
                _seen.Add(vehicle);
            }

            _customers.Clear();
            world.FindAll(_customers);
            _customersNow = _customers.Count;
        }

        /// <summary>
        /// Mixes two sources: vehicles and customers come from the latest Observe, while unlocks,
        /// workers and spawners are looked up now. Inactive unlocks are included so that the total
        /// covers them too.
        /// </summary>
        public string Describe()
        {
            var world = EngineHost.Current.World;
            int spawners = world.FindAll<CustomerSpawnerBase>().Count;
            int unlocked = 0;
            var unlocks = world.FindAll<UnlockBehaviour>(includeInactive: true);
            foreach (var unlock in unlocks)
            {
                unlocked += unlock.IsUnlocked ? 1 : 0;
            }

            int workers = world.FindAll<WorkerBase>().Count;
            return $"{unlocked} of {unlocks.Count} unlocks bought, {workers} workers, {spawners} spawners, {_seen.Count} vehicles seen live (most at once {_mostAtOnce}, now {_vehicles.Count}), "
                + $"{_customersNow} customers now";
        }
    }
}
