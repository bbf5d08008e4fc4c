namespace Curbside.Engine.Hosting;

/// <summary>A per-host engine service created on first use by <see cref="EngineHost.GetService{T}"/>.</summary>
public interface IHostService
{
    /// <summary>Called once when the service joins a host: register stage handlers here.</summary>
    void Attach(EngineHost host);
}
