using System.Diagnostics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Persistence;

namespace Curbside.Bench;

/// <summary>
/// One save pass of the stat store with every stat changed: the per-zone records re-serialised, the save time
/// stamped, each stat written, one SQLite transaction committed. Median time and bytes allocated per pass.
/// </summary>
public static class SavePassBenchmark
{
    private const int WarmUpPasses = 3;

    public static void Run(int passes)
    {
        EngineLog.Echo = false;
        string dataDir = Path.Combine(Path.GetTempPath(), "curbside-bench-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var host = new HeadlessHost();
        try
        {
            Prefs.Open(dataDir);
            PlayerStats.Initialize(PlayerData.Stats);

            // A steady pass, as the saver runs after its first: stamps the time and writes the records every time.
            PlayerStats.FirstSave = false;
            _ = PlayerData.LevelDataDict;

            var milliseconds = new double[passes];
            var bytes = new long[passes];
            int written = 0;
            for (int i = -WarmUpPasses; i < passes; i++)
            {
                int pass = i + WarmUpPasses;
                MarkEveryStat(pass);
                int dirtyBefore = CountDirty();
                bool recordsWereDirty = PlayerData.Stats[StatKeys.LevelDatas].IsDirty;
                string recordsBefore = PlayerData.LevelDatas;

                long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                PlayerStats.SaveDirtyStats();
                double elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

                // The records turn dirty inside the pass, when their text is rebuilt.
                written = dirtyBefore + (!recordsWereDirty && !string.Equals(recordsBefore, PlayerData.LevelDatas, StringComparison.Ordinal) ? 1 : 0);
                int left = CountDirty();
                if (left != 0)
                {
                    Console.WriteLine($"save pass: {left} stats stayed dirty after pass {pass}");
                }

                if (i >= 0)
                {
                    milliseconds[i] = elapsed;
                    bytes[i] = allocated;
                }
            }

            Print($"save pass ({written} stats)", milliseconds, bytes);

            // The pass as it runs in play: the money, one zone record and the time stamp changed, nothing else.
            for (int i = -WarmUpPasses; i < passes; i++)
            {
                PlayerData.CurrencyAmount += 1f;
                PlayerData.LevelDataDict[0].MoneyStackAmount[1] = 1000 + i;
                PlayerData.LastUpdateTime = GameTime.LocalNow.AddMinutes(-(i + WarmUpPasses + 1));
                long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                PlayerStats.SaveDirtyStats();
                double elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                if (i >= 0)
                {
                    milliseconds[i] = elapsed;
                    bytes[i] = allocated;
                }
            }

            Print("save pass in play (money, a zone record, time stamp)", milliseconds, bytes);
        }
        finally
        {
            Prefs.Close();
            host.Dispose();
            StartupBenchmark.TryDelete(dataDir);
        }
    }

    private static void Print(string what, double[] milliseconds, long[] bytes)
    {
        int passes = milliseconds.Length;
        Array.Sort(milliseconds);
        Array.Sort(bytes);
        Console.WriteLine($"{what}: {milliseconds[passes / 2]:F3} ms, {bytes[passes / 2]} bytes allocated, most {bytes[^1]} "
            + $"(median of {passes} passes, p95 {milliseconds[(int)(passes * 0.95)]:F3} ms)");
    }

    /// <summary>Gives every stat a value it did not hold before, so each one is written by the next pass.</summary>
    private static void MarkEveryStat(int pass)
    {
        OrderedDictionary<string, BaseStat> stats = PlayerData.Stats;
        for (int i = 0; i < stats.Count; i++)
        {
            (string key, BaseStat stat) = stats.GetAt(i);
            switch (stat)
            {
                case IntStat s:
                    s.Set(s.Current < s.Max ? s.Current + 1 : s.Min);
                    break;
                case FloatStat s:
                    s.Set(s.Current + 1f < s.Max ? s.Current + 1f : s.Min);
                    break;
                case LongStat s:
                    s.Set(s.Current < s.Max ? s.Current + 1 : s.Min);
                    break;
                case BoolStat s:
                    s.Set(!s.Current);
                    break;
                case DateStat s:
                    s.Set(s.Value.AddSeconds(1));
                    break;
                case DictStat<int, int> s:
                    s.Get<ObservableDict<int, int>>()[10] = pass + 1;
                    break;
                case StringStat:
                    MarkText(key, pass);
                    break;
                default:
                    throw new InvalidOperationException("The benchmark cannot change stat '" + key + "' of type " + stat.GetStatType().Name + ".");
            }
        }
    }

    private static void MarkText(string key, int pass)
    {
        switch (key)
        {
            case StatKeys.LevelDatas:
                // Changed through the records, as the game does; the pass rebuilds the text from them.
                LevelData zone = PlayerData.LevelDataDict[0];
                zone.TipBoxMoneyAmount = pass + 1;
                zone.MoneyStackAmount[1] = pass * 3;
                break;
            case StatKeys.LastUpdateTime:
                // The pass stamps the current time over it; an older time here makes sure the stamp is a change.
                PlayerData.LastUpdateTime = GameTime.LocalNow.AddMinutes(-(pass + 1));
                break;
            case StatKeys.ValetSupportTime:
                PlayerData.ValetSupportTime = GameTime.LocalNow.AddHours(-(pass + 1));
                break;
            case StatKeys.UnlockedCarIDs:
                PlayerStats.Set(key, "1,2,3," + (pass + 4).ToString(System.Globalization.CultureInfo.InvariantCulture) + ",");
                break;
            default:
                PlayerStats.Set(key, "Bench " + pass.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    private static int CountDirty()
    {
        OrderedDictionary<string, BaseStat> stats = PlayerData.Stats;
        int dirty = 0;
        for (int i = 0; i < stats.Count; i++)
        {
            if (stats.GetAt(i).Value.IsDirty)
            {
                dirty++;
            }
        }

        return dirty;
    }
}
