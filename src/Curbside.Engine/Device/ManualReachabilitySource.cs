namespace Curbside.Engine.Device;

/// <summary>A reachability that changes only when told; for tests and for forcing offline play.</summary>
public sealed class ManualReachabilitySource : IReachabilitySource
{
    public ManualReachabilitySource(NetworkReachability initial = NetworkReachability.NotReachable) => Current = initial;

    public NetworkReachability Current { get; set; }
}
