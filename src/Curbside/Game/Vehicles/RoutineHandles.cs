using System.Collections;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;

namespace Curbside.Game.Vehicles;

/// <summary>
/// Makes a component's kept routine handles when the component first comes to life (a pooled copy does as the pool
/// builds it), by running a routine of no steps in each: the handle, ended at once, is what the component's routine
/// starts in later, so its first real start makes no handle and no list of the host's routines.
/// </summary>
internal static class RoutineHandles
{
    private static readonly NoSteps Empty = new();

    /// <summary>Makes <paramref name="handle"/> on <paramref name="host"/> unless it is made already; only while the host is live.</summary>
    public static void Prime(Component host, ref Routine? handle)
    {
        if (handle is null && host.IsActiveAndEnabled)
        {
            host.StartRoutine(ref handle, Empty);
        }
    }

    private sealed class NoSteps : IEnumerator
    {
        public object? Current => null;

        public bool MoveNext() => false;

        public void Reset()
        {
        }
    }
}
