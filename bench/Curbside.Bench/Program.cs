using Curbside.Bench;

// Prints frame cost and steady-state allocation figures for a headless scene, then the start-up and save-pass figures,
// then zone 1 in play on the real first scene: on a first launch, and with everything in it bought.
// Arguments: [objects] [frames] [start-up runs] [save passes] [zone frames] [zone settle seconds] [road customers];
// --zone-only skips the synthetic scene, start-up and save pass; --profile adds where zone 1's allocations come from;
// --startup-only runs only the start-up runs; --busy-only runs only the busy zone (zone 1 fully staffed, or the zone
// given as --zone N); --scale-only
// only the live-car scale runs (10, 50, 100 and 200 cars, or the counts given as --cars=10,50); --no-save-pass stops
// the periodic save pass in the busy zone; --save-only only the save pass; --staffed-minutes N runs each zone staffed
// and left to itself for N simulated minutes (60 by default, 0 skips it; --staffed-only runs only those, with --seed);
// --scripted-minutes N runs only the tests' scripted player in zone 1 for N simulated minutes and prints its timeline
// (--seed S picks its luck).
var numbers = new List<string>();
bool zoneOnly = false;
bool profile = false;
bool scaleOnly = false;
bool busyOnly = false;
bool saveOnly = false;
bool startupOnly = false;
bool noSavePass = false;
bool staffedOnly = false;
float staffedMinutes = 60f;
float scriptedMinutes = 0f;
int scriptedSeed = 12345;
int busyZone = 1;
int[] carCounts = [10, 50, 100, 200];
for (int a = 0; a < args.Length; a++)
{
    string arg = args[a];
    switch (arg)
    {
        case "--zone-only":
            zoneOnly = true;
            break;
        case "--staffed-minutes" when a + 1 < args.Length:
            staffedMinutes = float.TryParse(args[++a], System.Globalization.CultureInfo.InvariantCulture, out float m) && m >= 0 ? m : 60f;
            break;
        case "--scripted-minutes" when a + 1 < args.Length:
            scriptedMinutes = float.TryParse(args[++a], System.Globalization.CultureInfo.InvariantCulture, out float sm) && sm > 0 ? sm : 30f;
            break;
        case "--seed" when a + 1 < args.Length:
            scriptedSeed = int.TryParse(args[++a], out int seed) ? seed : 12345;
            break;
        case "--zone" when a + 1 < args.Length:
            busyZone = int.TryParse(args[++a], out int bz) && bz > 0 ? bz : 1;
            break;
        case "--profile":
            profile = true;
            break;
        case "--scale-only":
            scaleOnly = true;
            break;
        case "--busy-only":
            busyOnly = true;
            break;
        case "--save-only":
            saveOnly = true;
            break;
        case "--startup-only":
            startupOnly = true;
            break;
        case "--staffed-only":
            staffedOnly = true;
            break;
        case "--no-save-pass":
            noSavePass = true;
            break;
        case var cars when cars.StartsWith("--cars=", StringComparison.Ordinal):
            carCounts = [.. cars["--cars=".Length..].Split(',').Select(int.Parse)];
            break;
        default:
            numbers.Add(arg);
            break;
    }
}

int objects = numbers.Count > 0 && int.TryParse(numbers[0], out int n) ? n : 1000;
int frames = numbers.Count > 1 && int.TryParse(numbers[1], out int f) ? f : 600;
int startupRuns = numbers.Count > 2 && int.TryParse(numbers[2], out int r) && r > 0 ? r : 5;
int savePasses = numbers.Count > 3 && int.TryParse(numbers[3], out int p) && p > 0 ? p : 20;
int zoneFrames = numbers.Count > 4 && int.TryParse(numbers[4], out int z) && z > 0 ? z : 3000;
int roadCustomers = numbers.Count > 6 && int.TryParse(numbers[6], out int c) && c > 0 ? c : 3;
float zoneSettle = numbers.Count > 5 && float.TryParse(numbers[5], System.Globalization.CultureInfo.InvariantCulture, out float s) && s >= 0 ? s : 60f;
if (scriptedMinutes > 0)
{
    ScriptedPlayerBenchmark.Run(scriptedMinutes, scriptedSeed);
    return;
}

if (staffedOnly)
{
    StaffedZoneBenchmark.Run(zone: 1, staffedMinutes, scriptedSeed);
    StaffedZoneBenchmark.Run(zone: 2, staffedMinutes, scriptedSeed);
    return;
}

if (saveOnly)
{
    SavePassBenchmark.Run(savePasses);
    return;
}

if (startupOnly)
{
    StartupBenchmark.Run(startupRuns);
    return;
}

if (busyOnly)
{
    BusyZoneBenchmark.Run(zoneFrames, zoneSettle, profile, noSavePass, busyZone);
    return;
}

if (scaleOnly)
{
    ScaleBenchmark.Run(carCounts, frames, 5f);
    return;
}

if (!zoneOnly)
{
    FrameBenchmark.Run(objects, frames);
    StartupBenchmark.Run(startupRuns);
    SavePassBenchmark.Run(savePasses);
}

ZoneBenchmark.Run(zoneFrames, zoneSettle, profile, unlocked: false);
ZoneBenchmark.Run(zoneFrames, zoneSettle, profile, unlocked: true);
CustomerRoadBenchmark.Run(roadCustomers, profile: false);
if (staffedMinutes > 0)
{
    StaffedZoneBenchmark.Run(zone: 1, staffedMinutes);
    StaffedZoneBenchmark.Run(zone: 2, staffedMinutes);
}

if (profile)
{
    CustomerRoadBenchmark.Run(roadCustomers, profile: true);
}

BusyZoneBenchmark.Run(zoneFrames, zoneSettle, profile);
ScaleBenchmark.Run(carCounts, frames, 5f);
