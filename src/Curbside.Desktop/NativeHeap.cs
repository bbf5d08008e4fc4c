using System.Runtime.InteropServices;

namespace Curbside.Desktop;

/// <summary>
/// The C allocator's free memory handed back to the system. glibc keeps freed blocks in its arenas (one per thread
/// that allocated: the driver's threads, the compiler's, the loader's) and returns only the tail of the main one on
/// its own; trimming returns every free page of every arena. Elsewhere (another C library, another system) it does
/// nothing.
/// </summary>
internal static partial class NativeHeap
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Returns the allocator's free pages to the system; a few milliseconds, so only after a build.</summary>
    public static void Trim()
    {
        if (_unavailable)
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
