using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.UI;

/// <summary>
/// The root of a UI tree. Screen-space canvases fill the screen and are drawn over the scene in order of
/// <see cref="SortingOrder"/> (then the order they were first enabled); world-space canvases are placed in the world
/// by their object's transform, one canvas unit being one world unit scaled by the transform. A canvas nested in
/// another one is laid out as an ordinary element of it and drawn with it, unless <see cref="OverrideSorting"/> gives
/// it its own place in the screen order.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    private UiSystem? _system;
    private UiDrawList? _drawList;
    private Vector2 _referenceResolution = DefaultReferenceResolution;
    private float _match = 0.5f;
    private float _constantScale = 1f;

    internal int CreationIndex = -1;
    internal int ListIndex = -1;
    internal bool IsLayer;
    internal Canvas? RootCanvas;

    [LevelValue]
    public int SortingOrder { get; set; }

    [LevelValue]
    public UiRenderMode RenderMode { get; set; }

    /// <summary>For a nested canvas: draw it in its own place of the screen order instead of with its parent canvas.</summary>
    [LevelValue]
    public bool OverrideSorting { get; set; }

    [LevelValue]
    public UiScaleMode ScaleMode { get; set; } = UiScaleMode.ScaleWithScreenSize;

    /// <summary>The screen size the layout was made for (portrait by default).</summary>
    [LevelValue]
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value.X >= 1f && value.Y >= 1f && float.IsFinite(value.X) && float.IsFinite(value.Y)
            ? value
            : _referenceResolution;
    }

    /// <summary>0 scales by the width ratio, 1 by the height ratio, between them a logarithmic blend.</summary>
    [LevelValue]
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _match;
    }

    [LevelValue]
    public float ConstantScaleFactor
    {
        get => _constantScale;
        set => _constantScale = value > 1e-4f && float.IsFinite(value) ? value : _constantScale;
    }

    /// <summary>Screen pixels per canvas unit, from the last refresh (1 for world-space canvases).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas rectangle in canvas units, from the last refresh.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>False for a canvas inside another canvas.</summary>
    public bool IsRoot => RootCanvas == this;

    public bool IsWorldSpace => RenderMode == UiRenderMode.WorldSpace && IsRoot;

    /// <summary>
    /// The draw list of a world-space canvas, in canvas units from its top-left corner (y down). Screen-space canvases
    /// draw into <see cref="UiSystem.DrawList"/>.
    /// </summary>
    public UiDrawList DrawList => _drawList ??= new UiDrawList();

    /// <summary>For world-space canvases: maps a draw-list point (x, y, 0) to the world.</summary>
    public Matrix4x4 CanvasToWorld { get; internal set; } = Matrix4x4.Identity;

    /// <summary>For world-space canvases: the world position of the canvas's centre.</summary>
    public Vector3 WorldCenter { get; internal set; }

    /// <summary>For world-space canvases: world units per canvas unit (the transform's scale).</summary>
    public float WorldUnitsPerUnit { get; internal set; } = 1f;

    /// <summary>The scale factor a canvas with these settings has on a screen of <paramref name="screen"/> pixels.</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X < 1f || screen.Y < 1f || reference.X < 1f || reference.Y < 1f)
        {
            return 1f;
        }

        float logWidth = MathF.Log2(screen.X / reference.X);
        float logHeight = MathF.Log2(screen.Y / reference.Y);
        float t = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * t);
    }

    internal float ScaleFor(Vector2 screen) => ScaleMode == UiScaleMode.ConstantPixelSize
        ? _constantScale
        : ComputeScaleFactor(screen, _referenceResolution, _match);

    protected internal override void OnEnabled()
    {
        _system = SceneObject.World.Host.GetService<UiSystem>();
        _system.AddCanvas(this);
    }

    protected internal override void OnDisabled() => _system?.RemoveCanvas(this);
}
