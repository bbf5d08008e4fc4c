using System.Runtime.CompilerServices;

namespace Curbside.Bench;

/// <summary>
/// Two allocations of types of their own around the measured frames, so that a trace of sampled object allocations
/// (the runtime's event pipe with its allocation keyword) can be cut to those frames by finding them in it. The window
/// bench compiles this file too.
/// </summary>
public static class AllocationMarks
{
    private static object? _kept;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void MeasuredFramesBegin() => _kept = new BeginMark();

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void MeasuredFramesEnd() => _kept = new EndMark();

    private sealed class BeginMark;

    private sealed class EndMark;
}
