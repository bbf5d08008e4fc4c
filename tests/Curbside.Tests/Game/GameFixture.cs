using Curbside.Engine.Hosting;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Game.Core;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Tests.Game;

/// <summary>
/// A game run on the headless host: the real first scene and views copied into a throwaway assets folder (so a test
/// can put its own small levels beside them, or keep the real ones), a throwaway data folder, and helpers to start,
/// step, quit and start again on the same saved data.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    private static readonly string[] CopiedFolders = ["Scenes", "Views", "Prefabs", "Levels"];

    private DateTime? _lastUtc;

    public GameFixture(bool realLevels = false)
    {
        AssetsRoot = Path.Combine(Path.GetTempPath(), "curbside-game-assets-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Path.GetTempPath(), "curbside-game-data-" + Guid.NewGuid().ToString("N"));
        string source = TemplateLibrary.FindAssetsDirectory()!;
        foreach (string folder in CopiedFolders)
        {
            if (folder == "Levels" && !realLevels)
            {
                continue;
            }

            CopyJson(Path.Combine(source, folder), Path.Combine(AssetsRoot, folder));
        }

        if (!realLevels)
        {
            WriteLevel(1, "");
            WriteLevel(2, "");
        }
    }

    public string AssetsRoot { get; }

    public string DataDir { get; }

    public HeadlessHost? Host { get; private set; }

    public List<string> Log { get; } = [];

    /// <summary>
    /// How long the player stays away between a quit and the next start; the wall clock goes on from where the last
    /// run left it (a restart never turns the clock back).
    /// </summary>
    public TimeSpan TimeAway { get; set; } = TimeSpan.Zero;

    /// <summary>The seed of each host's random source (the engine's fixed default unless a test picks its own luck).</summary>
    public int RandomSeed { get; set; } = 12345;

    /// <summary>Writes Levels/Level_N: a LevelBehaviour root with the given children (a JSON list body).</summary>
    public void WriteLevel(int zone, string children, string rootComponents = "")
    {
        string extra = rootComponents.Length > 0 ? ", " + rootComponents : "";
        Write("Levels/Level_" + zone, "{ \"name\": \"Level_" + zone + "\", \"components\": [ { \"type\": \"LevelBehaviour\" }" + extra
            + " ], \"children\": [ " + children + " ] }");
    }

    public void Write(string path, string json)
    {
        string file = Path.Combine(AssetsRoot, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>A fresh host on the same data folder, with the first scene built (nothing stepped yet).</summary>
    public HeadlessHost Start(Action<HeadlessHost>? beforeScene = null)
    {
        StopHost(save: false);
        var clock = _lastUtc is { } last ? new ManualClock(last + TimeAway) : null;
        var host = new HeadlessHost(clock, RandomSeed);
        Host = host;
        EngineLog.Logged += OnLogged;
        host.GetService<TemplateLibrary>().AssetsRoot = AssetsRoot;
        beforeScene?.Invoke(host);
        GameBootstrap.Start(host, DataDir, null);
        return host;
    }

    /// <summary>Starts and steps until the current zone's level has started and the fade has gone.</summary>
    public HeadlessHost StartAndLoad(Action<HeadlessHost>? beforeScene = null)
    {
        HeadlessHost host = Start(beforeScene);
        Assert.True(host.StepUntil(IsPlaying, 20f), "the level never finished loading");
        return host;
    }

    /// <summary>A level is loaded, the in-game panel is open and the fade is gone.</summary>
    public static bool IsPlaying() =>
        InGameController.Instance?.CurrentLevel is { IsDestroyed: false }
        && Nav.Panel?.CompareActiveContentType(GameContentTypes.InGamePanel) == true
        && CrossfadeBehaviour.Instance is { } fade && !fade.SceneObject.ActiveSelf;

    /// <summary>Quits the way the window does (focus, pause, quit: saves) and disposes the host.</summary>
    public void Quit() => StopHost(save: true);

    public void Dispose()
    {
        StopHost(save: false);
        TryDelete(AssetsRoot);
        TryDelete(DataDir);
    }

    private void StopHost(bool save)
    {
        if (Host is null)
        {
            return;
        }

        if (save)
        {
            Host.Quit();
            Host.Step();
        }

        _lastUtc = GameTime.UtcNow;

        EngineLog.Logged -= OnLogged;
        Prefs.Close();
        Host.Dispose();
        Host = null;
    }

    private void OnLogged(LogLevel level, string text) => Log.Add(level + ": " + text);

    private static void CopyJson(string from, string to)
    {
        if (!Directory.Exists(from))
        {
            return;
        }

        foreach (string file in Directory.EnumerateFiles(from, "*.json", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
