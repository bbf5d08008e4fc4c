namespace Curbside.WindowBench;

/// <summary>
/// Bytes allocated on the frame loop's thread inside the window's own code (the renderer, the font's measuring for
/// the UI layout, the window's input), kept apart from what the game and the engine allocate.
/// </summary>
internal static class WindowAllocations
{
    public static long Bytes { get; set; }

    public static long Begin() => GC.GetAllocatedBytesForCurrentThread();

    public static void End(long begun) => Bytes += GC.GetAllocatedBytesForCurrentThread() - begun;
}
