namespace Curbside.Engine.Sdks;

/// <summary>The simulated services a host has started, in the order they started; the debug console reads it.</summary>
public sealed class SdkRegistry
{
    private readonly List<SimulatedSdk> _services = [];

    public IReadOnlyList<SimulatedSdk> Services => _services;

    internal void Add(SimulatedSdk service)
    {
        if (!_services.Contains(service))
        {
            _services.Add(service);
        }
    }
}
