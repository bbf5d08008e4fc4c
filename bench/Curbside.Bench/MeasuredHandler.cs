/*
 * Invoke reads the calling thread's allocation counter around the wrapped action and adds the
 * difference to running totals that are never reset.
 */
namespace Curbside.Bench;

/// <summary>A stage handler wrapped to count the bytes it allocates on the frame thread.</summary>
public sealed class MeasuredHandler
{
    private readonly Action _inner;

    public MeasuredHandler(Action inner, string stage)
    {
        _inner = inner;
        Name = stage + ": " + (inner.Method.DeclaringType?.FullName ?? "?") + "." + inner.Method.Name;
    }

    public string Name { get; }

    public long Bytes { get; private set; }

    public long Calls { get; private set; }

    public void Invoke()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            _inner();
        }
        finally
        {
            // In a finally so that a handler that throws is still counted while its exception
            // travels on.
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Calls++;
        }
    }
}
