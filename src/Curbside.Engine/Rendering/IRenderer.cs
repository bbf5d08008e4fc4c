using Curbside.Engine.Hosting;

namespace Curbside.Engine.Rendering;

/// <summary>Draws one frame of a host: its render components, then its UI. Installed on <see cref="RenderSystem"/>.</summary>
public interface IRenderer
{
    void Render(EngineHost host);
}
