/*
 * Plays timed waves of particle emitters when a static event is raised. Enabling a component
 * subscribes it to LaunchBegin and disabling it unsubscribes, so Launch reaches just the enabled
 * ones and SceneHasConfetti is only a null check on that event. Each launch runs LaunchRoutine,
 * which waits, fires a batch, goes on to the next and raises LaunchEnd last.
 */
using System.Collections;
using Curbside.Engine.Animation;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Game.Core;

/// <summary>
/// A celebration effect: batches of particle emitters fired one after another. Only enabled confetti plays; a new
/// launch restarts every batch from the first.
/// </summary>
public sealed class ConfettiBehaviour : Component
{
    private const float MinimumDelay = 0.01f;

    [LevelValue("Batches")]
    private ConfettiBatch[] _batches = [];

    [LevelValue("DelayAfterSequence")]
    private float _delayAfterSequence;

    private Routine? _confettiRoutine;

    static ConfettiBehaviour() => EngineStatics.RegisterReset(static () =>
    {
        LaunchBegin = null;
        LaunchEnd = null;
    });

    public static event Action? LaunchBegin;

    public static event Action? LaunchEnd;

    /// <summary>True while any confetti component is enabled.</summary>
    public static bool SceneHasConfetti => LaunchBegin != null;

    /// <summary>Fires every enabled confetti effect.</summary>
    public static void Launch() => LaunchBegin?.Invoke();

    protected override void OnEnabled() => LaunchBegin += OnLaunchBegin;

    protected override void OnDisabled() => LaunchBegin -= OnLaunchBegin;

    private void OnLaunchBegin()
    {
        // Stopping the earlier run keeps it from reaching LaunchEnd, so a relaunch midway raises
        // that event once for this component, not twice.
        StopRoutine(_confettiRoutine);
        _confettiRoutine = StartRoutine(LaunchRoutine());
    }

    private IEnumerator LaunchRoutine()
    {
        foreach (ConfettiBatch batch in _batches)
        {
            if (batch is null)
            {
                continue;
            }

            // Each delay counts from the batch before: 0.5 then 0.3 fire at about 0.5 s and 0.8 s.
            // At 0.01 or less there is no yield, so the batch fires in the same frame.
            if (batch.Delay > MinimumDelay)
            {
                yield return Wait.Seconds(batch.Delay);
            }

            foreach (ParticleEmitter emitter in batch.Confettis)
            {
                if (emitter is null || emitter.IsDestroyed)
                {
                    continue;
                }

                emitter.Stop();
                emitter.Clear();
                emitter.Play();
            }
        }

        if (_delayAfterSequence > MinimumDelay)
        {
            yield return Wait.Seconds(_delayAfterSequence);
        }

        // Raised once per finished component, so two enabled effects raise it twice for one
        // launch.
        LaunchEnd?.Invoke();
    }
}
