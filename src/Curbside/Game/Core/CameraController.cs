using Curbside.Engine.Cameras;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Persistence;

namespace Curbside.Game.Core;

/// <summary>
/// The opening camera move of a zone's first visit: the start view holds for a moment with the player's input
/// off, then the view blends to the normal camera and input comes back once it has arrived. The hold is counted in
/// real time from the moment the level builds this component, so a slow first frame of the level shortens the hold
/// rather than lengthening the opening.
/// </summary>
public sealed class CameraController : Component
{
    [LevelValue("StartCamera")]
    private VirtualCamera? _startCamera;

    [LevelValue("DefaultCamera")]
    private VirtualCamera? _defaultCamera;

    [LevelValue("StartCameraTransitionDelay")]
    private float _startCameraTransitionDelay = 0.5f;

    private CameraBlender? _blender;
    private double _holdEndsAt;

    /// <summary>True while the opening move runs (input off until the normal view is back).</summary>
    public bool IsPlayingOpening { get; private set; }

    /// <summary>True while the opening's start view holds, before the blend to the normal view begins.</summary>
    public bool IsHoldingStartView { get; private set; }

    /// <summary>How long the start view holds, in seconds of real time from the level being built.</summary>
    internal float OpeningHold => _startCameraTransitionDelay;

    protected override void Create()
    {
        if (_startCamera != null)
        {
            // The start view is only ever shown by the opening move.
            _startCamera.Enabled = false;
        }

        _blender = Camera.Main?.GetComponent<CameraBlender>();
        LevelData zone = PlayerData.CurrentZoneData;
        PlayerController? player = SceneObject.World.FindFirst<PlayerController>();
        if (!zone.IsThisFirstLaunch || _blender is null || player is null || _startCamera is null || _defaultCamera is null)
        {
            return;
        }

        IsPlayingOpening = true;
        IsHoldingStartView = true;
        player.ToggleInput(false);
        _startCamera.Enabled = true;
        _defaultCamera.Enabled = false;
        // A tracked wait begins with the next frame; the hold's end is fixed now and checked once per frame.
        _holdEndsAt = GameTime.RealTimeSinceStartupAsDouble + _startCameraTransitionDelay;
        CoroutineTracker.DoAfterCondition(IsHoldOver, EndOpening);
    }

    private bool IsHoldOver() => IsDestroyed || GameTime.RealTimeSinceStartupAsDouble >= _holdEndsAt;

    private void EndOpening()
    {
        IsHoldingStartView = false;
        if (IsDestroyed)
        {
            return;
        }

        if (_startCamera is { IsDestroyed: false })
        {
            _startCamera.Enabled = false;
        }

        if (_defaultCamera is { IsDestroyed: false })
        {
            _defaultCamera.Enabled = true;
        }

        PlayerData.CurrentZoneData.IsThisFirstLaunch = false;
        CoroutineTracker.DoAfterCondition(IsDefaultViewBack, GiveInputBack);
    }

    private bool IsDefaultViewBack() =>
        _blender is null || _blender.IsDestroyed || _defaultCamera is null || _defaultCamera.IsDestroyed
        || (!_blender.IsBlending && _blender.IsCameraLive(_defaultCamera));

    private void GiveInputBack()
    {
        IsPlayingOpening = false;
        if (SceneObject.World.FindFirst<PlayerController>() is { } player)
        {
            player.ToggleInput(true);
        }
    }
}
