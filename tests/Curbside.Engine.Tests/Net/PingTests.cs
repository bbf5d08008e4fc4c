/*
 * Tests the probes that NetPing hands out: TcpPingProbe against real local ports, and a
 * ManualPingProbe that the test completes itself. A TCP probe works in the background once
 * created, so WaitDone polls it for up to ten seconds before Time is read.
 */
using System.Net;
using System.Net.Sockets;
using Curbside.Engine.Hosting;
using Curbside.Engine.Net;

namespace Curbside.Engine.Tests.Net;

public sealed class PingTests
{
    private static void WaitDone(IPingProbe probe) => Assert.True(SpinWait.SpinUntil(() => probe.IsDone, TimeSpan.FromSeconds(10)));

    [Fact]
    public void A_listening_port_answers_with_a_time()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var probe = new TcpPingProbe("127.0.0.1", port, TimeSpan.FromSeconds(5));
            WaitDone(probe);
            Assert.InRange(probe.Time, 0, 5000);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void A_closed_port_is_done_without_a_time()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Stopping the listener after reading its port leaves a number on which nothing listens,
        // so the probe finishes with -1 instead of a time.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var probe = new TcpPingProbe("127.0.0.1", port, TimeSpan.FromSeconds(5));
        WaitDone(probe);
        Assert.Equal(-1, probe.Time);
    }

    [Fact]
    public void A_scripted_factory_serves_probes_until_the_next_host()
    {
        var scripted = new ManualPingProbe();
        using (new HeadlessHost())
        {
            NetPing.SetFactory(_ => scripted);
            Assert.Same(scripted, NetPing.Start("8.8.8.8"));
            Assert.False(scripted.IsDone);
            scripted.Complete(12);
            Assert.Equal(12, scripted.Time);
        }

        // The factory is static and would outlive its test, so by the time a second host exists
        // the default TCP probe must be back.
        using (new HeadlessHost())
        {
            Assert.IsType<TcpPingProbe>(NetPing.Start("127.0.0.1"));
        }
    }
}
