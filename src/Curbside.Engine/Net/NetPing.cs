using Curbside.Engine.Hosting;

namespace Curbside.Engine.Net;

/// <summary>
/// Starts reachability probes. The default probe times a TCP connection; tests replace the factory with a
/// scripted probe (dropped when a new host starts).
/// </summary>
public static class NetPing
{
    public const int DefaultPort = 53;

    private static Func<string, IPingProbe>? _factory;

    static NetPing() => EngineStatics.RegisterReset(static () => _factory = null);

    public static IPingProbe Start(string address) =>
        _factory?.Invoke(address) ?? new TcpPingProbe(address, DefaultPort, TimeSpan.FromSeconds(2));

    public static void SetFactory(Func<string, IPingProbe>? factory) => _factory = factory;
}
