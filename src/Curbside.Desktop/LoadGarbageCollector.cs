using Curbside.Engine.Hosting;

namespace Curbside.Desktop;

/// <summary>
/// Gives the memory of a big build back to the system: after a frame that allocated megabytes (the first scene or a
/// level built, which leaves its parsing and building garbage behind), one full, compacting collection runs that
/// also returns the freed heap space. Steady play allocates next to nothing, so it never runs during play; the
/// frame it follows is already a long one.
/// </summary>
internal sealed class LoadGarbageCollector
{
    /// <summary>Bytes a frame must allocate to count as a build.</summary>
    public const long BuildBytes = 4 << 20;

    private long _allocatedBefore = GC.GetTotalAllocatedBytes();

    /// <summary>Collects when the frame just ended allocated at least <see cref="BuildBytes"/>; true when it did.</summary>
    public bool AfterFrame()
    {
        long allocated = GC.GetTotalAllocatedBytes();
        long frame = allocated - _allocatedBefore;
        _allocatedBefore = allocated;
        if (frame < BuildBytes)
        {
            return false;
        }

        EngineLog.Debug("A frame allocated " + (frame >> 20) + " MB; collecting.");
        Collect();
        return true;
    }

    /// <summary>The full, compacting collection that hands freed heap space back to the system.</summary>
    public void Collect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _allocatedBefore = GC.GetTotalAllocatedBytes();
    }
}
