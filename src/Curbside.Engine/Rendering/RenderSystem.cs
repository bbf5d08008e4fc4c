using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.UI;

namespace Curbside.Engine.Rendering;

/// <summary>
/// Per-host drawing service: keeps the live render components in flat lists (no scene search per frame), calls the
/// installed <see cref="IRenderer"/> at <see cref="FrameStage.Render"/>, and carries screenshot requests. Headless
/// hosts install no renderer, so the lists are kept but nothing is drawn.
/// </summary>
public sealed class RenderSystem : IHostService
{
    public static readonly Vector2 DefaultScreenSize = new(1280f, 720f);

    private readonly List<ShapeRenderer> _shapes = [];
    private readonly List<WorldText> _texts = [];
    private readonly List<OutlineHighlight> _outlines = [];
    private EngineHost? _host;
    private string? _screenshotPath;
    private Vector2 _screenSize = DefaultScreenSize;

    public IRenderer? Renderer { get; set; }

    /// <summary>The drawing surface in pixels; the window sets it every frame, cameras use it for their aspect.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set => _screenSize = value.X >= 1f && value.Y >= 1f && float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : _screenSize;
    }

    /// <summary>Live shapes in no particular order.</summary>
    public IReadOnlyList<ShapeRenderer> Shapes => _shapes;

    public IReadOnlyList<WorldText> Texts => _texts;

    public IReadOnlyList<OutlineHighlight> Outlines => _outlines;

    /// <summary>Bumped when a static shape joins, leaves or changes: the renderer rebuilds its merged meshes.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>Bumped when any shape joins or leaves.</summary>
    public int ShapeListVersion { get; private set; }

    /// <summary>Screen-space commands drawn after the UI (diagnostics, placeholders); cleared by its writer.</summary>
    public UiDrawList Overlay { get; } = new();

    /// <summary>Draw calls issued by the renderer for the last frame (for benchmarks and the quality tuning).</summary>
    public int LastFrameDrawCalls { get; set; }

    /// <summary>Frames drawn by the installed renderer.</summary>
    public int FramesRendered { get; private set; }

    public bool HasPendingScreenshot => _screenshotPath != null;

    void IHostService.Attach(EngineHost host)
    {
        _host = host;
        host.AddStageHandler(FrameStage.Render, RenderFrame);
    }

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/> (made absolute now).</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _screenshotPath = Path.GetFullPath(path);
    }

    /// <summary>For renderers: hands over the pending screenshot path once.</summary>
    public bool TryTakeScreenshotRequest(out string path)
    {
        path = _screenshotPath ?? "";
        _screenshotPath = null;
        return path.Length > 0;
    }

    public void MarkStaticDirty() => StaticVersion++;

    private void RenderFrame()
    {
        if (Renderer is { } renderer && _host != null)
        {
            renderer.Render(_host);
            FramesRendered++;
        }
    }

    internal void AddShape(ShapeRenderer shape)
    {
        if (shape.ListIndex >= 0)
        {
            return;
        }

        shape.ListIndex = _shapes.Count;
        _shapes.Add(shape);
        ShapeListVersion++;
        if (shape.IsStatic)
        {
            StaticVersion++;
        }
    }

    internal void RemoveShape(ShapeRenderer shape)
    {
        int index = shape.ListIndex;
        if (index < 0 || index >= _shapes.Count || _shapes[index] != shape)
        {
            return;
        }

        var last = _shapes[^1];
        _shapes[index] = last;
        last.ListIndex = index;
        _shapes.RemoveAt(_shapes.Count - 1);
        shape.ListIndex = -1;
        ShapeListVersion++;
        if (shape.IsStatic)
        {
            StaticVersion++;
        }
    }

    internal void AddText(WorldText text)
    {
        if (text.ListIndex < 0)
        {
            text.ListIndex = _texts.Count;
            _texts.Add(text);
        }
    }

    internal void RemoveText(WorldText text)
    {
        int index = text.ListIndex;
        if (index < 0 || index >= _texts.Count || _texts[index] != text)
        {
            return;
        }

        var last = _texts[^1];
        _texts[index] = last;
        last.ListIndex = index;
        _texts.RemoveAt(_texts.Count - 1);
        text.ListIndex = -1;
    }

    internal void AddOutline(OutlineHighlight outline)
    {
        if (outline.ListIndex < 0)
        {
            outline.ListIndex = _outlines.Count;
            _outlines.Add(outline);
        }
    }

    internal void RemoveOutline(OutlineHighlight outline)
    {
        int index = outline.ListIndex;
        if (index < 0 || index >= _outlines.Count || _outlines[index] != outline)
        {
            return;
        }

        var last = _outlines[^1];
        _outlines[index] = last;
        last.ListIndex = index;
        _outlines.RemoveAt(_outlines.Count - 1);
        outline.ListIndex = -1;
    }
}
