using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Curbside.Engine.Net;

/// <summary>
/// Stands in for an ICMP ping, which needs raw sockets: times a TCP connection to the target's port. Runs off the
/// main thread; the result is published through two volatile fields and read by polling.
/// </summary>
public sealed class TcpPingProbe : IPingProbe
{
    private volatile bool _isDone;
    private volatile int _time = -1;

    public TcpPingProbe(string address, int port, TimeSpan timeout)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        _ = RunAsync(address, port, timeout);
    }

    public bool IsDone => _isDone;

    public int Time => _time;

    private async Task RunAsync(string address, int port, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            using var cancel = new CancellationTokenSource(timeout);
            if (IPAddress.TryParse(address, out IPAddress? ip))
            {
                await socket.ConnectAsync(new IPEndPoint(ip, port), cancel.Token).ConfigureAwait(false);
            }
            else
            {
                await socket.ConnectAsync(address, port, cancel.Token).ConfigureAwait(false);
            }

            _time = (int)Math.Min(int.MaxValue, watch.ElapsedMilliseconds);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
        {
            _time = -1;
        }
        finally
        {
            _isDone = true;
        }
    }
}
