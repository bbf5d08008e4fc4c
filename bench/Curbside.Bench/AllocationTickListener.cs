using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Curbside.Bench;

/// <summary>
/// Listens to the runtime's allocation-tick events (one about every 100 KB allocated, naming the type of the object
/// that crossed the mark), so the counts per type sample where the bytes go. Events arrive on another thread.
/// </summary>
public sealed class AllocationTickListener : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const long GcKeyword = 0x1;

    private readonly Dictionary<string, (int Ticks, long Bytes)> _byType = [];
    private readonly Lock _gate = new();
    private volatile bool _recording;

    public int Ticks { get; private set; }

    /// <summary>Ticks raised on other threads (the listener's own dispatch, the JIT), left out of the table.</summary>
    public int OtherThreadTicks { get; private set; }

    /// <summary>The operating-system id of the thread to count; 0 counts every thread.</summary>
    public long FrameThread { get; set; }

    /// <summary>The calling thread's operating-system id where the platform tells it, else 0.</summary>
    public static long CurrentOsThreadId()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        try
        {
            return GetTid();
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return 0;
        }
    }

    public bool Recording
    {
        get => _recording;
        set => _recording = value;
    }

    public List<(string Type, int Ticks, long Bytes)> Snapshot()
    {
        lock (_gate)
        {
            var list = new List<(string, int, long)>(_byType.Count);
            foreach (var (type, value) in _byType)
            {
                list.Add((type, value.Ticks, value.Bytes));
            }

            list.Sort(static (a, b) => b.Item3.CompareTo(a.Item3));
            return list;
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == RuntimeSource)
        {
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!_recording || eventData.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal))
        {
            return;
        }

        if (FrameThread != 0 && eventData.OSThreadId != FrameThread)
        {
            lock (_gate)
            {
                OtherThreadTicks++;
            }

            return;
        }

        string type = "?";
        long amount = 0;
        var names = eventData.PayloadNames;
        var payload = eventData.Payload;
        if (names != null && payload != null)
        {
            for (int i = 0; i < names.Count; i++)
            {
                switch (names[i])
                {
                    case "TypeName":
                        type = payload[i] as string ?? "?";
                        break;
                    case "AllocationAmount64":
                        amount = Convert.ToInt64(payload[i], System.Globalization.CultureInfo.InvariantCulture);
                        break;
                    case "AllocationAmount" when amount == 0:
                        amount = Convert.ToInt64(payload[i], System.Globalization.CultureInfo.InvariantCulture);
                        break;
                }
            }
        }

        lock (_gate)
        {
            _byType.TryGetValue(type, out var value);
            _byType[type] = (value.Ticks + 1, value.Bytes + amount);
            Ticks++;
        }
    }

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();
}
