using System.Collections;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;

namespace Curbside.Foundation;

/// <summary>
/// The persistent host of the routine service: a visible object "_CoroutineWorker" kept across level loads, so
/// routines of the service outlive the level that started them.
/// </summary>
public sealed class CoroutineWorker : Component
{
    public const string ObjectName = "_CoroutineWorker";

    private static CoroutineWorker? _instance;
    private static int _reserved;

    static CoroutineWorker() => EngineStatics.RegisterReset(static () =>
    {
        _instance = null;
        _reserved = 0;
    });

    /// <summary>Keys of the tracked routines now registered; kept for inspection only.</summary>
    public List<string> ActiveCoroutines { get; } = [];

    /// <summary>The host, created when there is none or the previous one was destroyed.</summary>
    public static CoroutineWorker Instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
            {
                var host = new SceneObject(ObjectName);
                host.MarkPersistent();
                _instance = host.AddComponent<CoroutineWorker>();
            }

            return _instance;
        }
    }

    /// <summary>Room for <paramref name="keys"/> registered keys in this host's list, now and in a host made later.</summary>
    internal static void Reserve(int keys)
    {
        _reserved = Math.Max(_reserved, keys);
        if (_instance is { IsDestroyed: false } instance)
        {
            instance.ActiveCoroutines.EnsureCapacity(_reserved);
        }
    }

    /// <summary>Runs a routine of the service here; its handle is pooled, so callers drop it once the routine has ended.</summary>
    internal Routine Run(IEnumerator body) => SceneObject.World.Host.Routines.StartPooled(body, this);

    protected override void Create()
    {
        ActiveCoroutines.EnsureCapacity(_reserved);
        CoroutineController.CoroutineStarted += OnCoroutineStarted;
        CoroutineController.CoroutineFinished += OnCoroutineFinished;
    }

    protected override void OnDestroyed()
    {
        CoroutineController.CoroutineStarted -= OnCoroutineStarted;
        CoroutineController.CoroutineFinished -= OnCoroutineFinished;
    }

    private void OnCoroutineStarted(ZelCoroutine coroutine) => ActiveCoroutines.Add(coroutine.Key);

    private void OnCoroutineFinished(ZelCoroutine coroutine, bool isStopped) => ActiveCoroutines.Remove(coroutine.Key);
}
