/*
 * Opens and closes up to two door leaves from a list of the characters inside the trigger volume,
 * workers left out. TriggerEnter adds to the list and opens; TriggerExit removes and closes once
 * the list is empty. Begin has to record the closed positions before the first Close, which slides
 * the leaves back to them. Sliding goes to fixed end points and can be repeated freely, while
 * swinging open is a turn relative to the current pose, so _doorOpen guards it.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;

namespace Curbside.Game.Core;

/// <summary>
/// A door that opens while customers walk through: it stays open while any customer is inside its volume and closes
/// when the last one leaves. Sliding doors move to their open points, swinging doors turn about the vertical.
/// Staff and the player do not open it.
/// </summary>
public sealed class DoorInteractable : InteractableBase<CharacterControllerBase>
{
    private const float DoorTweenDuration = 0.2f;

    /// <summary>
    /// One entry is added per enter and one removed per exit: with two customers in and one out,
    /// Count is 1 and the door stays open.
    /// </summary>
    private readonly List<CharacterControllerBase> _characterControllerBases = [];

    [LevelValue("DoorBehaviour")]
    private DoorBehaviour _doorBehaviour;

    [LevelValue("LeftDoor")]
    private Transform? _leftDoor;

    [LevelValue("RightDoor")]
    private Transform? _rightDoor;

    [LevelValue("LeftDoorOpenTransform")]
    private Transform? _leftDoorOpenTransform;

    [LevelValue("RightDoorOpenTransform")]
    private Transform? _rightDoorOpenTransform;

    [LevelValue("DoorRotation")]
    private float _doorRotation = 90f;

    private Vector3 _leftDoorClosePosition;
    private Vector3 _rightDoorClosePosition;
    private bool _doorOpen;

    public bool IsOpen => _doorOpen;

    public int InsideCount => _characterControllerBases.Count;

    protected override void Begin()
    {
        // World positions, so they must be read while the leaves still stand closed. A missing
        // leaf stores zero, which Close does not use because it checks the leaf for null.
        _leftDoorClosePosition = _leftDoor?.Position ?? Vector3.Zero;
        _rightDoorClosePosition = _rightDoor?.Position ?? Vector3.Zero;
    }

    protected override void TriggerEnter(CharacterControllerBase t)
    {
        if (t.IsWorker)
        {
            return;
        }

        _characterControllerBases.Add(t);
        Open();
    }

    protected override void TriggerExit(CharacterControllerBase t)
    {
        // Mirrors the check on entry. Without it, a worker leaving an empty doorway would find
        // Count at 0 and start a needless Close.
        if (t.IsWorker)
        {
            return;
        }

        _characterControllerBases.Remove(t);
        if (_characterControllerBases.Count == 0)
        {
            Close();
        }
    }

    private void Open()
    {
        switch (_doorBehaviour)
        {
            case DoorBehaviour.Move:
                if (_rightDoor != null && _rightDoorOpenTransform != null)
                {
                    Tween.Move(_rightDoor, _rightDoorOpenTransform.Position, DoorTweenDuration);
                }

                if (_leftDoor != null && _leftDoorOpenTransform != null)
                {
                    Tween.Move(_leftDoor, _leftDoorOpenTransform.Position, DoorTweenDuration);
                }

                break;
            case DoorBehaviour.Rotate:
                // A second customer may enter while the door is open. Without this check the
                // default 90 degrees would be added again, turning the leaf to 180.
                if (!_doorOpen)
                {
                    // Opposite signs make the two leaves swing in opposite directions.
                    RotateBy(_rightDoor, _doorRotation);
                    RotateBy(_leftDoor, -_doorRotation);
                }

                break;
            default:
                throw new InvalidOperationException("Unknown door behaviour " + _doorBehaviour + ".");
        }

        _doorOpen = true;
    }

    private void Close()
    {
        // Cleared as closing starts, so IsOpen is already false during the 0.2 s the leaves are
        // still moving.
        _doorOpen = false;
        switch (_doorBehaviour)
        {
            case DoorBehaviour.Move:
                if (_rightDoor != null)
                {
                    Tween.Move(_rightDoor, _rightDoorClosePosition, DoorTweenDuration);
                }

                if (_leftDoor != null)
                {
                    Tween.Move(_leftDoor, _leftDoorClosePosition, DoorTweenDuration);
                }

                break;
            case DoorBehaviour.Rotate:
                // The closed pose of the doors in the levels.
                var closed = new Vector3(90f, 0f, 0f);
                // The closing target is absolute, unlike the relative opening turn, so angles do
                // not add up over many open and close cycles.
                if (_rightDoor != null)
                {
                    Tween.Rotate(_rightDoor, closed, DoorTweenDuration);
                }

                if (_leftDoor != null)
                {
                    Tween.Rotate(_leftDoor, closed, DoorTweenDuration);
                }

                break;
            default:
                throw new InvalidOperationException("Unknown door behaviour " + _doorBehaviour + ".");
        }
    }

    /// <summary>
    /// The target is worked out from the rotation at the time of the call. A null leaf is skipped,
    /// which allows a door with a single leaf.
    /// </summary>
    private static void RotateBy(Transform? door, float degrees)
    {
        if (door is null)
        {
            return;
        }

        // Added about the world's vertical, whatever the door's own tilt.
        Quaternion target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Curbside.Engine.VectorMath.Deg2Rad) * door.Rotation;
        Tween.Rotate(door, target, DoorTweenDuration);
    }
}
