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

    // Room for a busy zone's live components from the start, so the lists do not grow (a copy each time) as it fills.
    private readonly List<ShapeRenderer> _shapes = new(2048);
    private readonly List<WorldText> _texts = new(256);
    private readonly List<OutlineHighlight> _outlines = new(64);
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
        if (!SwapRemove(_shapes, shape, shape.ListIndex, out var moved))
        {
            return;
        }

        moved.ListIndex = shape.ListIndex;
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
        if (SwapRemove(_texts, text, text.ListIndex, out var moved))
        {
            moved.ListIndex = text.ListIndex;
            text.ListIndex = -1;
        }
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
        if (SwapRemove(_outlines, outline, outline.ListIndex, out var moved))
        {
            moved.ListIndex = outline.ListIndex;
            outline.ListIndex = -1;
        }
    }

    // The last item takes the removed one's slot; the caller renumbers it.
    private static bool SwapRemove<T>(List<T> list, T item, int index, out T moved)
        where T : class
    {
        if (index < 0 || index >= list.Count || list[index] != item)
        {
            moved = item;
            return false;
        }

        moved = list[^1];
        list[index] = moved;
        list.RemoveAt(list.Count - 1);
        return true;
    }
}
