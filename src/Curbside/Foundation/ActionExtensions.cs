namespace Curbside.Foundation;

/// <summary>Delayed actions written on the action itself; real time, never overriding a registered key.</summary>
public static class ActionExtensions
{
    public static void DoAfterGivenTime(this Action action, float time, string? key = null) =>
        CoroutineController.DoAfterGivenTime(time, action, key, false, true);
}
