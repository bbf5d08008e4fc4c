using System.Collections;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;

namespace Curbside.Foundation.Demos;

/// <summary>
/// Shows the routine service on a fixed timeline (seconds of real time from the start): a tracked routine with a
/// generated key (0), overridden (3) and stopped by routine (6); a keyed delayed action cancelled (9) before it
/// would fire (10); a routine under a given key started (12) and stopped by key (15); and a routine that ends by
/// itself with its completion callback (18). Writes straight to the engine log.
/// </summary>
public sealed class ZelkorCoroutineDemo : Component
{
    public const string KillMeKey = "killme";
    public const string MyKey = "myKey";

    public IEnumerator RoutineWithoutKey()
    {
        int counter = 0;
        while (true)
        {
            yield return Wait.Seconds(1f);
            counter++;
            EngineLog.Info("W/O Key #" + counter);
        }
    }

    public IEnumerator RoutineWithKey()
    {
        int counter = 0;
        while (true)
        {
            yield return Wait.Seconds(1f);
            counter++;
            EngineLog.Info("W Key #" + counter);
        }
    }

    public IEnumerator RoutineWillDieItSelf()
    {
        yield return Wait.Seconds(1f);
    }

    protected override void Begin()
    {
        CoroutineController.StartCoroutine(RoutineWithoutKey());
        CoroutineController.DoAfterGivenTime(10f, static () => EngineLog.Error("This should NOT be shown!"), KillMeKey);
        CoroutineController.DoAfterGivenTime(3f, Override);
        CoroutineController.DoAfterGivenTime(9f, static () => CoroutineController.StopCoroutine(KillMeKey));
        ActionExtensions.DoAfterGivenTime(StartKeyed, 12f);
        CoroutineController.DoAfterGivenTime(18f, StartSelfEnding);
    }

    private void Override()
    {
        EngineLog.Info("OVERRIDE!");
        CoroutineController.StartCoroutine(RoutineWithoutKey(), overrideIfExists: true);
        CoroutineController.DoAfterGivenTime(3f, StopByRoutine);
    }

    private void StopByRoutine()
    {
        EngineLog.Info("STOP!");
        CoroutineController.StopCoroutine(RoutineWithoutKey());
    }

    private void StartKeyed()
    {
        CoroutineController.StartCoroutine(RoutineWithKey(), MyKey);
        CoroutineController.DoAfterGivenTime(3f, static () => CoroutineController.StopCoroutine(MyKey));
    }

    private void StartSelfEnding()
    {
        CoroutineController.StartCoroutine(RoutineWillDieItSelf(), onFinished: static isStopped =>
            EngineLog.Info("RoutineWillDieItSelf died by itself. IsStopped: " + (isStopped ? "True" : "False")));
    }
}
