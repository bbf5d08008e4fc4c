using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Cameras;

/// <summary>
/// Sits on the main camera and shows the live virtual camera with the highest priority (ties: the most recently
/// enabled). When that camera changes it blends position, rotation and field of view from the previous view over
/// the blend chosen for the pair (<see cref="CustomBlends"/>, else <see cref="DefaultBlend"/>). Runs after the late
/// updates, in real time by default so that cinematics still move while the game's time scale is 0.
/// </summary>
public sealed class CameraBlender : Component
{
    private const float CompletionEpsilon = 1e-4f;

    private readonly Action _tick;
    private EngineHost? _host;
    private CameraRegistry? _registry;
    private VirtualCamera? _fromCamera;
    private CameraState _fromState;
    private CameraBlend _activeBlend;
    private float _elapsed;

    public CameraBlender() => _tick = Tick;

    [LevelValue]
    public CameraBlend DefaultBlend { get; set; } = new(CameraBlendStyle.EaseInOut, 1f);

    /// <summary>Blends for particular pairs; the first exact match wins, then "*" to a camera, then a camera to "*".</summary>
    [LevelValue]
    public List<CameraBlendRule> CustomBlends { get; set; } = [];

    /// <summary>Blend and damp in real time (true) or in scaled game time.</summary>
    [LevelValue]
    public bool IgnoreTimeScale { get; set; } = true;

    /// <summary>The camera being shown, or blended toward; null before any virtual camera is live.</summary>
    public VirtualCamera? LiveCamera { get; private set; }

    /// <summary>The camera the active blend started from (null once the blend ends or when it started mid-blend).</summary>
    public VirtualCamera? OutgoingCamera => IsBlending ? _fromCamera : null;

    public bool IsBlending { get; private set; }

    /// <summary>Length in seconds of the running blend; 0 when not blending.</summary>
    public float ActiveBlendDuration => IsBlending ? _activeBlend.Duration : 0f;

    /// <summary>Linear progress of the running blend in [0, 1]; 1 when not blending.</summary>
    public float BlendProgress => IsBlending ? VectorMath.Clamp01(_elapsed / _activeBlend.Duration) : 1f;

    /// <summary>The view produced by the last update.</summary>
    public CameraState CurrentState { get; private set; }

    /// <summary>Raised when a camera becomes live: (incoming, outgoing or null).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? CameraActivated;

    /// <summary>The camera this blender moves: the one on its object, else <see cref="Camera.Main"/>.</summary>
    public Camera? OutputCamera => GetComponent<Camera>() is { IsActiveAndEnabled: true } own ? own : Camera.Main;

    public bool IsCameraLive(VirtualCamera? camera) => camera != null && LiveCamera == camera;

    /// <summary>Adds or replaces the blend used from <paramref name="from"/> to <paramref name="to"/> (names or "*").</summary>
    public void SetCustomBlend(string? from, string? to, CameraBlend blend)
    {
        from = string.IsNullOrEmpty(from) ? CameraBlendRule.AnyCamera : from;
        to = string.IsNullOrEmpty(to) ? CameraBlendRule.AnyCamera : to;
        foreach (var rule in CustomBlends)
        {
            if (rule.From == from && rule.To == to)
            {
                rule.Blend = blend;
                return;
            }
        }

        CustomBlends.Add(new CameraBlendRule { From = from, To = to, Blend = blend });
    }

    /// <summary>The blend used when the view moves from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public CameraBlend GetBlend(VirtualCamera? from, VirtualCamera to)
    {
        CameraBlendRule? anyToThis = null;
        CameraBlendRule? thisToAny = null;
        foreach (var rule in CustomBlends)
        {
            if (rule is null)
            {
                continue;
            }

            bool fromWild = CameraBlendRule.IsWildcard(rule.From);
            bool toWild = CameraBlendRule.IsWildcard(rule.To);
            bool fromOk = CameraBlendRule.Matches(rule.From, from);
            bool toOk = CameraBlendRule.Matches(rule.To, to);
            if (!fromOk || !toOk)
            {
                continue;
            }

            if (!fromWild && !toWild)
            {
                return rule.Blend;
            }

            if (fromWild && !toWild)
            {
                anyToThis ??= rule;
            }
            else if (!fromWild && toWild)
            {
                thisToAny ??= rule;
            }
        }

        return anyToThis?.Blend ?? thisToAny?.Blend ?? DefaultBlend;
    }

    /// <summary>Runs one update now (normally done by the frame loop after the late updates).</summary>
    public void UpdateNow(float deltaTime)
    {
        var registry = _registry ??= SceneObject.World.Host.GetService<CameraRegistry>();
        var cameras = registry.VirtualCameras;
        VirtualCamera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.IsDestroyed)
            {
                // Destroyed this frame: gone at once, though it leaves the list only at frame end.
                continue;
            }

            camera.UpdateState(deltaTime);
            if (best is null || camera.Priority > best.Priority
                || (camera.Priority == best.Priority && camera.EnableStamp > best.EnableStamp))
            {
                best = camera;
            }
        }

        if (best != LiveCamera)
        {
            SwitchTo(best);
        }
        else if (IsBlending)
        {
            _elapsed += deltaTime;
        }

        if (LiveCamera is null)
        {
            IsBlending = false;
            return;
        }

        CameraState state = LiveCamera.State;
        if (IsBlending)
        {
            if (_fromCamera is { IsActiveAndEnabled: true } from)
            {
                _fromState = from.State;
            }

            if (_elapsed >= _activeBlend.Duration - CompletionEpsilon)
            {
                IsBlending = false;
                _fromCamera = null;
            }
            else
            {
                state = CameraState.Lerp(_fromState, state, _activeBlend.Evaluate(_elapsed / _activeBlend.Duration));
            }
        }

        CurrentState = state;
        if (OutputCamera is { } output)
        {
            output.Transform.SetPositionAndRotation(state.Position, state.Rotation);
            output.FieldOfView = state.FieldOfView;
        }
    }

    protected internal override void OnEnabled()
    {
        _host = SceneObject.World.Host;
        _registry = _host.GetService<CameraRegistry>();
        _host.AddStageHandler(FrameStage.AfterLateUpdate, _tick);
    }

    protected internal override void OnDisabled() => _host?.RemoveStageHandler(FrameStage.AfterLateUpdate, _tick);

    private void Tick()
    {
        if (_host is null || IsDestroyed)
        {
            return;
        }

        UpdateNow(IgnoreTimeScale ? _host.Time.UnscaledDeltaTime : _host.Time.DeltaTime);
    }

    private void SwitchTo(VirtualCamera? incoming)
    {
        var outgoing = LiveCamera;
        LiveCamera = incoming;
        if (incoming is null)
        {
            // Nothing to show: the view stays where it is.
            IsBlending = false;
            _fromCamera = null;
            return;
        }

        var blend = outgoing is null ? CameraBlend.Cut : GetBlend(outgoing, incoming);
        if (blend.IsCut)
        {
            IsBlending = false;
            _fromCamera = null;
        }
        else
        {
            // A blend interrupted mid-way starts again from the view on screen now.
            _fromState = IsBlending ? CurrentState : outgoing!.State;
            _fromCamera = IsBlending ? null : outgoing;
            _activeBlend = blend;
            _elapsed = 0f;
            IsBlending = true;
        }

        try
        {
            CameraActivated?.Invoke(incoming, outgoing);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "CameraActivated listener failed");
        }
    }
}
