using Curbside.Engine.Scenes;

namespace Curbside.Foundation;

/// <summary>
/// Waits a component hosts itself, for pending work of its own. The tracked delayed actions of
/// <see cref="CoroutineTracker"/> can all be stopped at once (a zone switch does so, and so does a tutorial step),
/// which suits level content but would leave such work undone for good. A wait started here ends only with its
/// host. A host that cannot run routines now (inactive or disabled) starts nothing and answers false, so the caller
/// picks its own fallback.
/// </summary>
public static class OwnWait
{
    /// <summary>Runs <paramref name="action"/> on the first frame (this one included) on which <paramref name="condition"/> holds.</summary>
    public static bool TryAfterCondition(Component host, Func<bool> condition, Action action)
    {
        if (!host.IsActiveAndEnabled)
        {
            return false;
        }

        ArgumentNullException.ThrowIfNull(condition);
        host.SceneObject.World.Host.Routines.StartPooled(DelayedAction.AfterCondition(condition, action), host);
        return true;
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of real time.</summary>
    public static bool TryAfterRealSeconds(Component host, float seconds, Action action)
    {
        if (!host.IsActiveAndEnabled)
        {
            return false;
        }

        host.SceneObject.World.Host.Routines.StartPooled(DelayedAction.AfterWait(seconds, realTime: true, action), host);
        return true;
    }
}
