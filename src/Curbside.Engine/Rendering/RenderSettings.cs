namespace Curbside.Engine.Rendering;

/// <summary>
/// Per-host rendering knobs the quality tuning adjusts at run time; the window and renderer read them every frame.
/// </summary>
public sealed class RenderSettings
{
    public const float MinRenderScale = 0.5f;
    public const float MaxRenderScale = 1f;
    public const int MinFrameRate = 15;
    public const int MaxFrameRate = 240;

    private float _renderScale = 1f;
    private int _targetFrameRate = 60;
    private QualityLevel _quality = QualityLevel.High;
    private bool _outlinesEnabled = true;

    /// <summary>Resolution of the 3D pass relative to the window, clamped to [0.5, 1]; the UI is always sharp.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => Set(ref _renderScale, float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, MaxRenderScale) : 1f);
    }

    /// <summary>Frames per second the window aims for, clamped to [15, 240].</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => Set(ref _targetFrameRate, Math.Clamp(value, MinFrameRate, MaxFrameRate));
    }

    public QualityLevel Quality
    {
        get => _quality;
        set => Set(ref _quality, Enum.IsDefined(value) ? value : QualityLevel.High);
    }

    /// <summary>Global switch for <see cref="OutlineHighlight"/> drawing.</summary>
    public bool OutlinesEnabled
    {
        get => _outlinesEnabled;
        set => Set(ref _outlinesEnabled, value);
    }

    /// <summary>Bumped on every change, so readers can apply settings only when they moved.</summary>
    public int Version { get; private set; }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Version++;
        }
    }
}
