using Curbside.Engine.Cameras;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Foundation;

namespace Curbside.Game.Core;

/// <summary>
/// Runs the game's camera moves: a cinematic camera flies to a place of interest, holds while the caller does its
/// work, and returns; or a follow camera tracks a moving object. While either runs the player's input is off (the
/// player listens to <see cref="OnCinematicStatusChanged"/>). The waits are tracked delayed actions, so a zone
/// switch abandons a running cinematic.
/// </summary>
public sealed class CinematicController : SingletonBehaviour<CinematicController>
{
    [LevelValue("DefaultVirtualCamera")]
    private VirtualCamera? _defaultVirtualCamera;

    [LevelValue("CinematicVirtualCamera")]
    private VirtualCamera? _cinematicVirtualCamera;

    [LevelValue("FollowTransformCamera")]
    private VirtualCamera? _followTransformCamera;

    private CameraBlender? _cameraBlender;

    static CinematicController() => EngineStatics.RegisterReset(static () => OnCinematicStatusChanged = null);

    /// <summary>True when a cinematic or a follow begins, false when the view is back.</summary>
    public static event Action<bool>? OnCinematicStatusChanged;

    public VirtualCamera? DefaultVirtualCamera => _defaultVirtualCamera;

    public VirtualCamera? CinematicVirtualCamera => _cinematicVirtualCamera;

    public VirtualCamera? FollowTransformCamera => _followTransformCamera;

    /// <summary>
    /// Flies the cinematic camera to <paramref name="cinematicData"/>. Once it has arrived, <paramref name="callback"/>
    /// receives a continuation to call when the caller's work is done; the camera then holds for the data's wait
    /// (real time) and returns. Without a callback it holds and returns by itself. No data: nothing happens.
    /// </summary>
    public void ExecuteCinematic(CinematicData? cinematicData, Action<Action>? callback)
    {
        if (cinematicData is null)
        {
            return;
        }

        OnCinematicStatusChanged?.Invoke(true);
        if (_cinematicVirtualCamera is { IsDestroyed: false } camera)
        {
            if (cinematicData.PositionTransform is { } position)
            {
                camera.Transform.Position = position.Position;
            }

            camera.LookAt = cinematicData.LookAtTransform;
            camera.Enabled = true;
        }

        float wait = cinematicData.WaitDuration;
        CoroutineTracker.DoAfterCondition(
            () => IsSettledOn(_cinematicVirtualCamera),
            () =>
            {
                void Continue() => CoroutineTracker.DoAfterGivenTime(wait, CinematicEndTransaction, ignoreTimeScale: true);
                if (callback != null)
                {
                    callback(Continue);
                }
                else
                {
                    Continue();
                }
            });
    }

    /// <summary>Switches the cinematic camera off and announces the end once the default view is back.</summary>
    public void CinematicEndTransaction()
    {
        if (_cinematicVirtualCamera is { IsDestroyed: false } camera)
        {
            camera.Enabled = false;
        }

        CoroutineTracker.DoAfterCondition(() => IsSettledOn(_defaultVirtualCamera), () => OnCinematicStatusChanged?.Invoke(false));
    }

    public void SetFollowCameraTarget(Transform target)
    {
        OnCinematicStatusChanged?.Invoke(true);
        if (_followTransformCamera is { IsDestroyed: false } camera)
        {
            camera.Follow = target;
            camera.LookAt = target;
            camera.Enabled = true;
        }
    }

    public void ReleaseFollowCameraTarget()
    {
        OnCinematicStatusChanged?.Invoke(false);
        if (_followTransformCamera is { IsDestroyed: false } camera)
        {
            camera.Follow = null;
            camera.LookAt = null;
            camera.Enabled = false;
        }
    }

    protected override void OnAwake() => _cameraBlender = FindBlender();

    private CameraBlender? FindBlender() =>
        Camera.Main?.GetComponent<CameraBlender>() ?? SceneObject.World.FindFirst<CameraBlender>();

    // Without a blender (or the camera) there is nothing to wait for; a cinematic must never hang the input.
    private bool IsSettledOn(VirtualCamera? camera)
    {
        if (_cameraBlender is null || _cameraBlender.IsDestroyed)
        {
            _cameraBlender = FindBlender();
        }

        if (_cameraBlender is null || camera is null || camera.IsDestroyed || !camera.IsActiveAndEnabled)
        {
            return true;
        }

        return !_cameraBlender.IsBlending && _cameraBlender.IsCameraLive(camera);
    }
}
