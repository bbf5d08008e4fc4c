using Curbside.Engine.Device;
using Curbside.Engine.Hosting;
using Curbside.Engine.Net;
using Curbside.Engine.Scenes;
using Curbside.Engine.Storage;
using Curbside.Foundation;
using Curbside.Persistence;
using Curbside.Sdk.Backend;

namespace Curbside.Tests.Backend;

/// <summary>
/// One run of the game's backend client on a headless host: its own data folder (preferences, ids), build settings
/// pointing at a loopback server (or none), scripted reachability, the most verbose logging, and the backend
/// controller as the first scene places it. Socket work is given real time to finish between frames; the host's
/// clock only moves by whole frames.
/// </summary>
internal sealed class BackendRun : IDisposable
{
    public const string Secret = "s3cr3t-K3y-9f8e7d6c";

    private readonly BackendServer? _server;

    public BackendRun(
        string dataDirectory,
        BackendServer? server,
        bool online = true,
        string? baseAddress = null,
        int gameId = 7,
        IReadOnlyDictionary<string, string>? extraSettings = null)
    {
        _server = server;
        Host = new HeadlessHost();
        EngineLog.Logged += OnLogged;
        ZelLog.IsDebugModeOn = true;
        Prefs.Open(dataDirectory);
        DeviceInfo.UseDataDirectory(dataDirectory);
        Network = new ManualReachabilitySource(online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        DeviceInfo.SetReachabilitySource(Network);
        var values = new Dictionary<string, string>
        {
            [BackendSettings.GameIdKey] = gameId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [BackendSettings.SecretKeyKey] = Secret,
        };
        string? address = baseAddress ?? server?.Url;
        if (address != null)
        {
            values[BackendSettings.BaseAddressKey] = address;
        }

        foreach (KeyValuePair<string, string> pair in extraSettings ?? new Dictionary<string, string>())
        {
            values[pair.Key] = pair.Value;
        }

        BackendSettings.Use(new BuildSettings(values));
    }

    public HeadlessHost Host { get; }

    public ManualReachabilitySource Network { get; }

    public ZelGmController? Controller { get; private set; }

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public int Requests => Host.GetService<FormRequests>().Started;

    /// <summary>Places the controller as the first scene does; <paramref name="seed"/> edits its scene settings first.</summary>
    public ZelGmController Start(Action<GameSettings>? seed = null)
    {
        Host.World.BeginBatch();
        var sceneObject = new SceneObject("ZelGmController");
        Controller = sceneObject.AddComponent<ZelGmController>();
        seed?.Invoke(Controller.GameSettings);
        Host.World.EndBatch();
        return Controller;
    }

    public bool StepUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / HeadlessHost.DefaultDelta);
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / HeadlessHost.DefaultDelta - 1e-4f);
        for (int i = 0; i < frames; i++)
        {
            Step();
        }
    }

    public void Step()
    {
        WaitForSockets();
        Host.Step();
    }

    /// <summary>Every text value in the preference store, key by key.</summary>
    public List<string> StoredTexts()
    {
        var texts = new List<string>();
        foreach (string key in Prefs.Store.Keys)
        {
            texts.Add(key + "=" + Prefs.Store.GetString(key, string.Empty));
        }

        return texts;
    }

    public bool Logged(string fragment) => Lines.Exists(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public int LoggedCount(string fragment) => Lines.FindAll(l => l.Text.Contains(fragment, StringComparison.Ordinal)).Count;

    /// <summary>Error lines that come from an exception caught by the engine (a failure that escaped system code).</summary>
    public List<string> Escaped() =>
        Lines.FindAll(l => l.Level == LogLevel.Error && (l.Text.Contains("Exception", StringComparison.Ordinal) || l.Text.Contains(" failed: ", StringComparison.Ordinal)))
            .ConvertAll(l => l.Text);

    public void Dispose()
    {
        EngineLog.Logged -= OnLogged;
        Host.Dispose();
    }

    // Requests the server holds on purpose are not waited for; every other one gets real time to come back.
    private void WaitForSockets()
    {
        FormRequests requests = Host.GetService<FormRequests>();
        for (int i = 0; i < 5000 && requests.OnTheWire > (_server?.Held ?? 0); i++)
        {
            Task.Delay(1).Wait();
        }
    }

    private void OnLogged(LogLevel level, string text) => Lines.Add((level, text));
}
