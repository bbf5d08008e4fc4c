/*
 * Kills a helper process in the middle of its saves, twelve times over on one data folder, and
 * checks that a whole save is found afterwards. Each round starts the helper, follows the
 * generation numbers it prints, kills it soon after it announces the target one, then opens the
 * folder in this process and reads the generation back. That number starts the next round, so the
 * rounds build on each other's data and cannot be run separately.
 */
using System.Diagnostics;
using System.Globalization;
using Curbside.Engine.Storage;
using Curbside.Persistence;
using Curbside.Persistence.Killer;
using Xunit.Abstractions;

namespace Curbside.Tests.Persistence;

public sealed class SaveKillTests : IDisposable
{
    private const int Runs = 12;

    private readonly TempFolder _folder = new();
    private readonly ITestOutputHelper _output;

    public SaveKillTests(ITestOutputHelper output)
    {
        _output = output;
    }

    public void Dispose()
    {
        Prefs.Close();
        _folder.Dispose();
    }

    [Fact]
    public void A_run_killed_while_saving_always_starts_again_from_the_last_whole_save()
    {
        // The fixed seed repeats the targets and spin counts, but where a kill really lands still
        // depends on the machine's timing.
        var random = new Random(5521);
        int generation = 0;
        int halfWritten = 0;
        for (int run = 0; run < Runs; run++)
        {
            // The helper resumes from the saved generation; kill it once it has begun saving a later one.
            int target = generation + random.Next(1, 5);
            // Starts at the generation read back last round, so a kill before any "saved" line
            // still forbids a step backwards.
            int confirmed = generation;
            using (Process helper = StartHelper(_folder.Path))
            {
                while (true)
                {
                    string? line = helper.StandardOutput.ReadLine();
                    if (line == null)
                    {
                        Assert.Fail("the helper stopped by itself: " + helper.StandardError.ReadToEnd());
                    }

                    if (line.StartsWith("saved ", StringComparison.Ordinal))
                    {
                        // Skips the six characters of "saved ", so "saved 12" gives 12.
                        confirmed = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
                    }
                    else if (line == "begin " + target.ToString(CultureInfo.InvariantCulture))
                    {
                        break;
                    }
                }

                // Vary how far into the pass the kill lands.
                Thread.SpinWait(random.Next(0, 400_000));
                helper.Kill(entireProcessTree: true);
                // The process must be gone before its folder is examined and opened here.
                helper.WaitForExit();
            }

            // Looked for before the store is opened again, while the journal is still as the kill
            // left it. The count only feeds the report and fails nothing.
            if (File.Exists(Path.Combine(_folder.Path, PreferenceStore.FileName + "-journal")))
            {
                halfWritten++;
            }

            using (var check = new StatRun(_folder.Path))
            {
                Assert.Null(check.Store.CorruptFileSetAside);
                Assert.Null(Generation.Check());
                Assert.DoesNotContain(check.Store.Keys, key => key.EndsWith(DamagedValues.Suffix, StringComparison.Ordinal));
                generation = Generation.Current;
            }

            // A later generation is fine, since a save can be complete before its "saved" line is
            // read. With 6 confirmed and 7 begun, both 6 and 7 pass and 5 fails.
            Assert.True(generation >= confirmed, $"run {run}: started from generation {generation} after {confirmed} was saved");
        }

        Assert.True(generation > Runs, "the helper saved too little to test anything");
        _output.WriteLine($"{halfWritten} of {Runs} kills left a half-written pass to roll back; last generation {generation}");
    }

    private static Process StartHelper(string dataDirectory)
    {
        string helper = Path.Combine(AppContext.BaseDirectory, "Curbside.Persistence.Killer.dll");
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

    /// <summary>
    /// Prefers the host named by the environment if that file exists, then the current process if
    /// it is dotnet itself, and last the bare name, which the system looks up on the path.
    /// </summary>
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
