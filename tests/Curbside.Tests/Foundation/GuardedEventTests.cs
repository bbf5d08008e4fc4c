/*
 * Checks that GuardedEvent.Raise calls the remaining listeners after one throws, and that a
 * repeated raise without failures allocates nothing on the current thread.
 */
using Curbside.Engine.Hosting;
using Curbside.Foundation;

namespace Curbside.Tests.Foundation;

public sealed class GuardedEventTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Echo is static, so the value found at the start is kept and put back in Dispose for the
    /// tests that follow.
    /// </summary>
    private readonly bool _echo = EngineLog.Echo;
    private int _heard;

    public void Dispose()
    {
        EngineLog.Echo = _echo;
        _host.Dispose();
    }

    private void Hear() => _heard++;

    private void Fail() => throw new InvalidOperationException("listener failed");

    [Fact]
    public void Every_listener_hears_past_a_failing_one_and_raising_again_allocates_nothing()
    {
        Action handlers = Hear;
        handlers += Fail;
        handlers += Hear;
        EngineLog.Echo = false;
        GuardedEvent.Raise(handlers, "test");
        Assert.Equal(2, _heard);

        Action quiet = Hear;
        quiet += Hear;
        GuardedEvent.Raise(quiet, "test");
        long before = GC.GetAllocatedBytesForCurrentThread();
        GuardedEvent.Raise(quiet, "test");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 2 from the raise with the failing listener, then two raises of two quiet listeners: 2 +
        // 2 * 2 = 6.
        Assert.Equal(6, _heard);
    }
}
