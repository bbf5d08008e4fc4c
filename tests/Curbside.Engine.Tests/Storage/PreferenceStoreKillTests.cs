/*
 * Kills a helper process in the middle of its saves, run after run on the same data folder, and
 * checks after each kill that the store opens on a complete save. The helper prints "begin N" and
 * "saved N" lines, which the test reads to learn which generation is surely on disk and when to
 * strike. The generation found after one kill is the starting point of the next run.
 */
using System.Diagnostics;
using System.Globalization;
using Curbside.Engine.Storage;
using Curbside.Engine.Tests.SaveKiller;
using Xunit.Abstractions;

namespace Curbside.Engine.Tests.Storage;

public sealed class PreferenceStoreKillTests
{
    private const int Runs = 15;

    private readonly ITestOutputHelper _output;

    public PreferenceStoreKillTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public void A_process_killed_during_a_save_leaves_the_last_save_whole()
    {
        using var folder = new TempFolder();
        // The fixed seed repeats the targets and spin lengths, though where a kill lands still
        // depends on timing.
        var random = new Random(7341);
        int generation = 0;
        int halfWritten = 0;
        for (int run = 0; run < Runs; run++)
        {
            // The helper resumes from the saved generation; kill it once it has begun saving a later one.
            int target = generation + random.Next(1, 5);
            // Starts at the generation already read back, so a run with no "saved" line still may
            // not lose anything.
            int confirmed = generation;
            using (Process helper = StartHelper(folder.Path))
            {
                while (true)
                {
                    string? line = helper.StandardOutput.ReadLine();
                    // Null means the output was closed, so the helper ended before its target and
                    // its error text is the useful message.
                    if (line == null)
                    {
                        Assert.Fail("the helper stopped by itself: " + helper.StandardError.ReadToEnd());
                    }

                    if (line.StartsWith("saved ", StringComparison.Ordinal))
                    {
                        confirmed = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
                    }
                    else if (line == "begin " + target.ToString(CultureInfo.InvariantCulture))
                    {
                        break;
                    }
                }

                // Vary how far into the commit the kill lands.
                Thread.SpinWait(random.Next(0, 400_000));
                helper.Kill(entireProcessTree: true);
                // Kill does not wait for the process to end, and the helper could still hold the
                // database files during the checks below.
                helper.WaitForExit();
            }

            // Looked for before Open, because SQLite rolls a leftover journal back and removes it
            // when the database is next read.
            if (File.Exists(folder.File(PreferenceStore.FileName + "-journal")))
            {
                halfWritten++;
            }

            using PreferenceStore store = PreferenceStore.Open(folder.Path);
            Assert.Null(store.CorruptFileSetAside);
            Assert.Null(Batch.Check(store));
            generation = store.GetInt(Batch.GenerationKey);
            // More than confirmed is allowed: killed after "saved 7" and "begin 8", the helper may
            // have committed 8 without reporting it.
            Assert.True(generation >= confirmed, $"run {run}: saw generation {generation} after {confirmed} was saved");
        }

        _output.WriteLine($"{halfWritten} of {Runs} kills left a half-written save to roll back; last generation {generation}");
    }

    private static Process StartHelper(string dataDirectory)
    {
        string helper = Path.Combine(AppContext.BaseDirectory, "Curbside.Engine.Tests.SaveKiller.dll");
        Assert.True(File.Exists(helper), "missing helper " + helper);
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(helper);
        start.ArgumentList.Add(dataDirectory);
        return Process.Start(start)!;
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        string? current = Environment.ProcessPath;
        return current != null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
