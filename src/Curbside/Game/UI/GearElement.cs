using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Game.Core;

namespace Curbside.Game.UI;

/// <summary>
/// The drive/reverse switch shown while the player drives. A tap toggles the gear; a vertical drag of the threshold
/// selects reverse (downward) or drive (upward); one touch never both drags and toggles.
/// </summary>
public sealed class GearElement : Component, IPointerPressHandler, IDragHandler, IPointerReleaseHandler
{
    [LevelValue("DImage")]
    private UiImage? _dImage;

    [LevelValue("DParent")]
    private SceneObject? _dParent;

    [LevelValue("RImage")]
    private UiImage? _rImage;

    [LevelValue("RParent")]
    private SceneObject? _rParent;

    [LevelValue("Button")]
    private UiButton? _button;

    [LevelValue("ChangeGearDragThreshold")]
    private float _changeGearDragThreshold = 50f;

    private bool _reverse;
    private bool _gearChangedByDrag;
    private Vector2 _dragStartPos;
    private bool _subscribed;

    static GearElement() => EngineStatics.RegisterReset(static () => OnGearToggle = null);

    /// <summary>Raised on every gear change, with true for reverse.</summary>
    public static event Action<bool>? OnGearToggle;

    public bool IsReverse => _reverse;

    public UiButton? Button => _button;

    public void ToggleReverseGear(bool reverse)
    {
        _reverse = reverse;
        if (_dImage != null)
        {
            _dImage.Enabled = !reverse;
        }

        _dParent?.SetActive(!reverse);
        if (_rImage != null)
        {
            _rImage.Enabled = reverse;
        }

        _rParent?.SetActive(reverse);
        OnGearToggle?.Invoke(reverse);
    }

    public void OnPointerPress(PointerEvent e) => _dragStartPos = e.Position;

    // On a keyboard, R flips the gear the switch shows while the player is at the wheel.
    protected override void FrameUpdate()
    {
        if (Input.WasKeyPressed(Key.R))
        {
            ToggleReverseGear(!_reverse);
        }
    }

    // UI space has y growing downward, so a downward drag is a positive difference.
    public void OnDrag(PointerEvent e)
    {
        float d = e.Position.Y - _dragStartPos.Y;
        if (d >= _changeGearDragThreshold && !_reverse)
        {
            ToggleReverseGear(true);
            _gearChangedByDrag = true;
        }
        else if (d <= -_changeGearDragThreshold && _reverse)
        {
            ToggleReverseGear(false);
            _gearChangedByDrag = true;
        }
    }

    public void OnPointerRelease(PointerEvent e)
    {
        if (!_gearChangedByDrag)
        {
            ToggleReverseGear(!_reverse);
        }
        else
        {
            _gearChangedByDrag = false;
        }
    }

    protected override void Create()
    {
        if (!_subscribed)
        {
            _subscribed = true;
            PlayerController.OnGetInVehicle += OnGetInVehicle;
            PlayerController.OnGetOffVehicle += OnGetOffVehicle;
        }

        SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (_subscribed)
        {
            _subscribed = false;
            PlayerController.OnGetInVehicle -= OnGetInVehicle;
            PlayerController.OnGetOffVehicle -= OnGetOffVehicle;
        }
    }

    private void OnGetInVehicle()
    {
        ToggleReverseGear(false);
        SceneObject.SetActive(true);
    }

    private void OnGetOffVehicle() => SceneObject.SetActive(false);
}
