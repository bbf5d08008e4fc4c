using Curbside.Engine.Hosting;

namespace Curbside.Desktop;

/// <summary>
/// Gives the memory of a big build back to the system: after a frame that allocated megabytes (the first scene or a
/// level built, which leaves its parsing and building garbage behind), one full, compacting collection runs that
/// also returns the freed heap space. Steady play allocates next to nothing, so it never runs during play. While the
/// game asks it to hold off (a timed still view that the collection's pause would only lengthen), the collection
/// waits for the end of the first frame the game lets it run, at most <see cref="MaxHeldFrames"/> frames.
/// </summary>
internal sealed class LoadGarbageCollector
{
    /// <summary>Bytes a frame must allocate to count as a build.</summary>
    public const long BuildBytes = 4 << 20;

    /// <summary>Frames an owed collection waits for the game at most.</summary>
    public const int MaxHeldFrames = 600;

    private readonly Func<bool>? _holdOff;
    private long _allocatedBefore = GC.GetTotalAllocatedBytes();
    private int _heldFrames = -1;

    /// <param name="holdOff">True while an owed collection should wait; null to collect right after the build.</param>
    public LoadGarbageCollector(Func<bool>? holdOff = null) => _holdOff = holdOff;

    /// <summary>True while a build's collection waits for the game.</summary>
    public bool IsOwed => _heldFrames >= 0;

    /// <summary>
    /// Collects when the frame just ended allocated at least <see cref="BuildBytes"/>, or a build's collection was
    /// held off and the game now lets it run; true when it collected.
    /// </summary>
    public bool AfterFrame()
    {
        long allocated = GC.GetTotalAllocatedBytes();
        long frame = allocated - _allocatedBefore;
        _allocatedBefore = allocated;
        if (frame >= BuildBytes)
        {
            EngineLog.Debug("A frame allocated " + (frame >> 20) + " MB; collecting.");
            _heldFrames = 0;
        }
        else if (_heldFrames < 0)
        {
            return false;
        }

        if (_heldFrames < MaxHeldFrames && _holdOff != null && _holdOff())
        {
            _heldFrames++;
            return false;
        }

        Collect();
        return true;
    }

    /// <summary>
    /// The full, compacting collection that hands freed heap space back to the system, and the same for the native
    /// heap: a build's native scratch (the driver's, the font rasteriser's, the compiler's) is freed but kept by the C
    /// allocator until it is trimmed.
    /// </summary>
    public void Collect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
        _allocatedBefore = GC.GetTotalAllocatedBytes();
        _heldFrames = -1;
    }
}
