namespace Curbside.Engine.Device;

/// <summary>Where the reachability comes from: the machine's interfaces, or a script in tests.</summary>
public interface IReachabilitySource
{
    NetworkReachability Current { get; }
}
