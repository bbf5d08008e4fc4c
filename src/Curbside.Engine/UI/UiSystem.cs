using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.UI;

/// <summary>
/// Per-host UI service. At the input stage it routes the touch to UI elements (hit-testing topmost canvas first,
/// later siblings and children before what they cover, skipping inactive, zero-scaled, non-raycast and
/// non-interactable elements) and feeds the focused text field. After late update it lays out every live canvas and
/// rebuilds <see cref="DrawList"/> (screen-space canvases in sorting order, then tree order) and the draw lists of the
/// <see cref="WorldCanvases"/>, which the renderer reads at the render stage.
/// </summary>
public sealed class UiSystem : IHostService
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _screenLayers = [];
    private readonly List<Canvas> _worldCanvases = [];
    // Room for the pointer targets of a screen with a popup over the game from the start, so showing one in play
    // does not grow the list.
    private const int FirstRaycasts = 256;
    private readonly List<UiRaycastEntry> _raycasts = new(FirstRaycasts);
    private readonly UiPointerRouter _router;
    private EngineHost? _host;
    private InputSystem? _input;
    private ITextMeasurer _measurer = EstimatingTextMeasurer.Instance;
    private int _measurerVersion;
    private int _stamp;
    private int _nextCanvasIndex;
    private float _dragThreshold = 10f;
    private double _now;

    public UiSystem() => _router = new UiPointerRouter(this);

    /// <summary>The running host's UI system.</summary>
    public static UiSystem Current => EngineHost.Current.GetService<UiSystem>();

    /// <summary>Screen-space draw commands of the last refresh, in screen pixels.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>Screen-space canvases that draw on their own, in draw order (bottom first).</summary>
    public IReadOnlyList<Canvas> ScreenCanvases => _screenLayers;

    /// <summary>Live world-space canvases in sorting order, each with its own draw list and world placement.</summary>
    public IReadOnlyList<Canvas> WorldCanvases => _worldCanvases;

    /// <summary>How texts are measured; the desktop installs its font measurer. Null restores the estimate.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set
        {
            _measurer = value ?? EstimatingTextMeasurer.Instance;
            _measurerVersion++;
        }
    }

    /// <summary>The screen size in pixels (from the input source).</summary>
    public Vector2 Screen => _input?.ScreenSize ?? new Vector2(1280f, 720f);

    /// <summary>How far (pixels) a touch moves before it becomes a drag.</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = float.IsFinite(value) && value >= 0f ? value : _dragThreshold;
    }

    /// <summary>Whether the pointer was over a touch-taking UI element at this frame's input stage.</summary>
    public bool IsPointerOverUi => _router.Hit != null;

    /// <summary>The topmost UI element under the pointer at this frame's input stage.</summary>
    public SceneObject? PointerElement => _router.Hit;

    /// <summary>True while a touch that went down is held (over UI or not).</summary>
    public bool IsPointerHeld => _router.IsPressActive;

    public UiTextInput? FocusedInput { get; private set; }

    /// <summary>Number of refreshes so far.</summary>
    public int RefreshCount => _stamp;

    void IHostService.Attach(EngineHost host)
    {
        _host = host;
        _input = host.GetService<InputSystem>();
        host.AddStageHandler(FrameStage.Input, ProcessInput);
        host.AddStageHandler(FrameStage.AfterLateUpdate, Refresh);
    }

    /// <summary>The topmost element whose graphic takes touches at a screen point, or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint) => HitTestGraphic(screenPoint)?.SceneObject;

    /// <summary>The topmost touch-taking graphic at a screen point, or null.</summary>
    public UiGraphic? HitTestGraphic(Vector2 screenPoint)
    {
        for (int i = _raycasts.Count - 1; i >= 0; i--)
        {
            var entry = _raycasts[i];
            var graphic = entry.Graphic;
            if (graphic.IsDestroyed || !graphic.Enabled || !graphic.RaycastTarget || !graphic.SceneObject.ActiveInHierarchy
                || entry.Rect.IsZeroScaled)
            {
                continue;
            }

            if (entry.Clip.Contains(screenPoint) && graphic.HitTest(entry.Rect, screenPoint))
            {
                return graphic;
            }
        }

        return null;
    }

    /// <summary>Lays out every live canvas and rebuilds the draw lists and the hit-test order now.</summary>
    public void Refresh()
    {
        _stamp++;
        _now = _host?.Time.UnscaledTime ?? 0d;
        var screen = Screen;
        SortCanvases();

        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            canvas.RootCanvas = FindRoot(canvas);
        }

        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            canvas.IsLayer = canvas.IsRoot
                ? canvas.RenderMode == UiRenderMode.ScreenSpace
                : canvas.OverrideSorting && canvas.RootCanvas!.RenderMode == UiRenderMode.ScreenSpace;
            if (canvas.IsRoot)
            {
                LayoutRoot(canvas, screen);
            }
        }

        _screenLayers.Clear();
        _worldCanvases.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsLayer)
            {
                _screenLayers.Add(canvas);
            }
            else if (canvas.IsRoot)
            {
                _worldCanvases.Add(canvas);
            }
        }

        DrawList.Clear();
        _raycasts.Clear();
        var screenClip = new UiBounds(0f, 0f, screen.X, screen.Y);
        for (int i = 0; i < _screenLayers.Count; i++)
        {
            DrawLayer(_screenLayers[i], DrawList, screenClip, raycast: true);
        }

        for (int i = 0; i < _worldCanvases.Count; i++)
        {
            var canvas = _worldCanvases[i];
            canvas.DrawList.Clear();
            DrawLayer(canvas, canvas.DrawList, new UiBounds(0f, 0f, canvas.Size.X, canvas.Size.Y), raycast: false);
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (canvas.CreationIndex < 0)
        {
            canvas.CreationIndex = _nextCanvasIndex++;
        }

        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _screenLayers.Remove(canvas);
        _worldCanvases.Remove(canvas);
    }

    internal void SetFocus(UiTextInput? input)
    {
        if (ReferenceEquals(FocusedInput, input))
        {
            return;
        }

        var previous = FocusedInput;
        FocusedInput = input;
        double now = _host?.Time.UnscaledTime ?? 0d;
        previous?.FocusChanged(false, now);
        input?.FocusChanged(true, now);
    }

    private void ProcessInput()
    {
        if (_input != null)
        {
            _router.Process(_input, _host?.Time.UnscaledTime ?? 0d);
        }
    }

    private static Canvas FindRoot(Canvas canvas)
    {
        var root = canvas;
        for (var node = canvas.SceneObject.Parent; node != null; node = node.Parent)
        {
            var components = node.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas outer && outer.IsActiveAndEnabled)
                {
                    root = outer;
                    break;
                }
            }
        }

        return root;
    }

    // The canvases are kept in draw order: sorting order first, then the order they were first enabled. A pass that
    // finds them in order costs one comparison each; only a changed sorting order moves anything (insertion sort).
    private void SortCanvases()
    {
        var canvases = _canvases;
        for (int i = 1; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!Before(canvas, canvases[i - 1]))
            {
                continue;
            }

            int index = i;
            while (index > 0 && Before(canvas, canvases[index - 1]))
            {
                canvases[index] = canvases[index - 1];
                index--;
            }

            canvases[index] = canvas;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.CreationIndex < b.CreationIndex);

    private void LayoutRoot(Canvas canvas, Vector2 screen)
    {
        var sceneObject = canvas.SceneObject;
        var rect = sceneObject.GetComponent<UiRect>();
        var transform = sceneObject.Transform;
        var pivot = rect?.Pivot ?? new Vector2(0.5f);
        Vector2 size;
        Matrix3x2 matrix;

        if (canvas.RenderMode == UiRenderMode.ScreenSpace)
        {
            float scale = canvas.ScaleFor(screen);
            size = screen / scale;
            var origin = pivot * screen;

            // The canvas places its own object so world positions below it are screen pixels.
            var position = transform.LocalPosition;
            if (position.X != origin.X || position.Y != origin.Y)
            {
                transform.LocalPosition = new Vector3(origin, position.Z);
            }

            var localScale = transform.LocalScale;
            if (localScale.X != scale || localScale.Y != scale)
            {
                transform.LocalScale = new Vector3(scale, scale, localScale.Z);
            }

            if (transform.LocalRotation != Quaternion.Identity)
            {
                transform.LocalRotation = Quaternion.Identity;
            }

            matrix = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(origin);
            canvas.ScaleFactor = scale;
        }
        else
        {
            var delta = rect?.SizeDelta ?? new Vector2(100f);
            size = Vector2.Max(delta, Vector2.Zero);
            matrix = Matrix3x2.CreateTranslation(pivot * size);
            canvas.ScaleFactor = 1f;
            var toWorld = Matrix4x4.CreateTranslation(-pivot.X * size.X, -pivot.Y * size.Y, 0f) * Matrix4x4.CreateScale(1f, -1f, 1f)
                * transform.LocalToWorld;
            canvas.CanvasToWorld = toWorld;
            canvas.WorldCenter = Vector3.Transform(new Vector3(size * 0.5f, 0f), toWorld);
            canvas.WorldUnitsPerUnit = MathF.Abs(transform.LossyScale.X);
        }

        canvas.Size = size;
        var frame = new UiLayoutFrame(size, pivot, matrix, false, canvas);
        if (rect != null)
        {
            rect.LayoutAsRoot(size, matrix, canvas, _stamp);
            Settle(sceneObject, rect, sceneObject.GetComponent<UiLayoutGroup>() is { Enabled: true } group ? group : null);
        }

        LayoutChildren(sceneObject, frame);
    }

    private void LayoutNode(SceneObject sceneObject, in UiLayoutFrame parent)
    {
        if (!sceneObject.ActiveSelf || sceneObject.IsDestroyed)
        {
            return;
        }

        UiRect? rect = null;
        UiLayoutGroup? group = null;
        Canvas? nested = null;
        var components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case { IsDestroyed: true }:
                    break;
                case UiRect r when rect is null:
                    rect = r;
                    break;
                case UiLayoutGroup g when g.Enabled:
                    group = g;
                    break;
                case Canvas c when c.Enabled:
                    nested = c;
                    break;
            }
        }

        if (rect is null)
        {
            LayoutChildren(sceneObject, parent);
            return;
        }

        var canvas = nested ?? parent.Canvas;
        group?.FitOwnSize(rect, parent.Size);
        rect.Layout(parent.Size, parent.Pivot, parent.Matrix, parent.Zero, canvas, _stamp);
        if (rect.ScrollDriver is { } scroll && scroll.IsActiveAndEnabled)
        {
            scroll.Settle(rect, parent.Size, parent.Pivot, parent.Matrix, parent.Zero, _stamp);
        }

        if (nested != null)
        {
            nested.ScaleFactor = parent.Canvas.ScaleFactor;
            nested.Size = rect.Size;
        }

        Settle(sceneObject, rect, group);
        LayoutChildren(sceneObject, new UiLayoutFrame(rect.Size, rect.Pivot, rect.LocalToScreenMatrix, rect.IsZeroScaled, canvas));
    }

    // What an element does to its children and texts once its own rectangle is known.
    private void Settle(SceneObject sceneObject, UiRect rect, UiLayoutGroup? group)
    {
        var components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed || !component.Enabled)
            {
                continue;
            }

            switch (component)
            {
                case UiSlider slider:
                    slider.Drive();
                    break;
                case UiScrollbar bar:
                    bar.Drive();
                    break;
                case UiText text:
                    text.EnsureLayout(rect.Size, _measurer, _measurerVersion);
                    break;
            }
        }

        group?.Arrange(rect);
    }

    private void LayoutChildren(SceneObject sceneObject, in UiLayoutFrame frame)
    {
        var children = sceneObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            LayoutNode(children[i], frame);
        }
    }

    private void DrawLayer(Canvas layer, UiDrawList list, UiBounds clip, bool raycast)
    {
        float alpha = 1f;
        if (!layer.IsRoot)
        {
            // A nested canvas drawn on its own still fades and switches with the groups above it.
            for (var node = layer.SceneObject.Parent; node != null; node = node.Parent)
            {
                var components = node.Components;
                for (int i = 0; i < components.Count; i++)
                {
                    if (components[i] is UiGroup { IsDestroyed: false, Enabled: true } group)
                    {
                        alpha *= group.Alpha;
                        raycast &= group.Interactable && group.BlocksRaycasts;
                    }
                }
            }
        }

        DrawNode(layer.SceneObject, layer, list, alpha, clip, raycast);
    }

    private void DrawNode(SceneObject sceneObject, Canvas layer, UiDrawList list, float alpha, UiBounds clip, bool raycast)
    {
        if (!sceneObject.ActiveSelf || sceneObject.IsDestroyed)
        {
            return;
        }

        UiRect? rect = null;
        UiMask? mask = null;
        UiTextInput? input = null;
        var components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            switch (component)
            {
                case Canvas nested when !ReferenceEquals(nested, layer):
                    if (!nested.Enabled || nested.IsLayer)
                    {
                        return;
                    }

                    break;
                case UiRect r when rect is null:
                    rect = r;
                    break;
                case UiGroup group when group.Enabled:
                    alpha *= group.Alpha;
                    raycast &= group.Interactable && group.BlocksRaycasts;
                    break;
                case UiMask m when m.Enabled:
                    mask = m;
                    break;
                case UiTextInput field when field.Enabled:
                    input = field;
                    break;
            }
        }

        if (rect != null)
        {
            if (rect.LayoutStamp != _stamp || rect.IsZeroScaled)
            {
                return;
            }

            bool drawOwn = mask is null || mask.ShowMaskGraphic;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UiGraphic { IsDestroyed: false, Enabled: true } graphic)
                {
                    if (drawOwn)
                    {
                        graphic.Emit(list, rect, alpha);
                    }

                    if (raycast && graphic.RaycastTarget)
                    {
                        _raycasts.Add(new UiRaycastEntry(graphic, rect, clip));
                    }
                }
            }

            input?.EmitCaret(list, alpha, _now);

            if (mask != null)
            {
                var inner = rect.ScreenRect.Intersect(clip);
                ref var push = ref list.Add();
                push.Kind = UiDrawKind.PushClip;
                push.Position = inner.Min;
                push.Size = inner.Size;
                DrawChildren(sceneObject, layer, list, alpha, inner, raycast);
                ref var pop = ref list.Add();
                pop.Kind = UiDrawKind.PopClip;
                pop.Position = clip.Min;
                pop.Size = clip.Size;
                return;
            }
        }

        DrawChildren(sceneObject, layer, list, alpha, clip, raycast);
    }

    private void DrawChildren(SceneObject sceneObject, Canvas layer, UiDrawList list, float alpha, UiBounds clip, bool raycast)
    {
        var children = sceneObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawNode(children[i], layer, list, alpha, clip, raycast);
        }
    }
}
