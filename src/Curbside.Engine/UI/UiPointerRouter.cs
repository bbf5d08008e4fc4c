/*
 * Drives hover, press, drag, click, wheel and text-field focus from one Process call per frame.
 * Process hit-tests the pointer and updates hover first, then steps the touch through Press, Move
 * and Finish, and last serves the wheel and the focused field. FindTarget climbs the parents to
 * pick a receiver, and Send delivers to that object's components. One PointerEvent is shared by
 * all of these and carries the pressed and drag elements from Press to Finish, so its fields are
 * set before each Send.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.UI;

/// <summary>
/// Turns the single touch into UI events. A press goes to the first element, from the one hit upwards, that handles
/// press, release or click; drags go to the first that handles a drag event. Once the touch moves past the drag
/// threshold the drag element gets drag begin, then drag on every move; when the drag element is another element,
/// the pressed one gets its release at once and no click. On lift: release, then click when the touch is still over
/// the pressed element, then drag end. Every component on the receiving object that handles the event gets it.
/// </summary>
internal sealed class UiPointerRouter(UiSystem system)
{
    /// <summary>
    /// Holds touch state between frames, not just arguments: PressedElement and DragElement stay
    /// here from Press until the next Reset.
    /// </summary>
    private readonly PointerEvent _event = new();
    /// <summary>
    /// Chain under the pointer as last reported, innermost object first, up to the root; objects
    /// without hover handlers are in it too.
    /// </summary>
    private readonly List<SceneObject> _hovered = [];
    private readonly List<SceneObject> _nextHovered = [];
    /// <summary>
    /// True from press to lift even when the press hit nothing, so PressedElement may be null while
    /// this is set.
    /// </summary>
    private bool _pressActive;
    private bool _dragging;
    /// <summary>
    /// Set by each press and cleared when a drag on another element takes the touch; a drag on the
    /// pressed element itself leaves it set.
    /// </summary>
    private bool _eligibleForClick;

    public SceneObject? Hit { get; private set; }

    public bool IsPressActive => _pressActive;

    public PointerEvent CurrentEvent => _event;

    public void Process(InputSystem input, double now)
    {
        var position = input.PointerPosition;
        if (!input.Enabled)
        {
            // A held touch is closed with release and, if dragging, drag end, but no click. The
            // return below also skips the wheel and the focused field, so no keys are captured
            // while input is disabled.
            if (_pressActive)
            {
                Finish(position, Vector2.Zero, null, allowClick: false);
            }

            UpdateHover(null, position);
            Hit = null;
            return;
        }

        bool pressed = input.PointerPressedThisFrame;
        float wheel = input.WheelDelta;
        if (pressed || wheel != 0f)
        {
            // What the press lands on must match this frame's layout, not last frame's.
            system.Refresh();
        }

        var hit = system.HitTest(position);
        Hit = hit;
        UpdateHover(hit, position);

        if (pressed)
        {
            Press(position, hit, now);
        }
        else if (_pressActive && input.PointerDown)
        {
            Move(position, input.PointerDelta);
        }

        // Tested separately from the branches above because a touch can go down and up within one
        // frame: Press has just run, and this still gives it release and click. Move does not run
        // on the lift frame, so that frame's movement reaches handlers only as the Delta of the
        // closing events.
        if (_pressActive && !input.PointerDown)
        {
            Finish(position, input.PointerDelta, hit, allowClick: true);
        }

        if (wheel != 0f && FindTarget(hit, UiEventKind.Scroll) is { } scrollTarget)
        {
            _event.Position = position;
            _event.HitElement = hit;
            _event.ScrollDelta = wheel;
            Send(scrollTarget, UiEventKind.Scroll);
            // Cleared because the same event instance serves the next press, drag or hover, which
            // must not appear to carry wheel movement.
            _event.ScrollDelta = 0f;
        }

        var focused = system.FocusedInput;
        if (focused != null)
        {
            if (!focused.IsActiveAndEnabled)
            {
                system.SetFocus(null);
            }
            else
            {
                // The field's keys are the field's alone this frame, even the Enter or Escape that ends its focus.
                input.KeyboardCaptured = true;
                // On a press frame the keyboard is still captured, but the field is given no keys.
                if (!pressed)
                {
                    focused.TakeKeys(input, now);
                }
            }
        }
    }

    private void Press(Vector2 position, SceneObject? hit, double now)
    {
        _event.Reset(position);
        _event.HitElement = hit;

        var focused = system.FocusedInput;
        // Focus is dropped before the press is sent, so a focus set by a press handler is not
        // undone here. A press on the focused field or anything below it keeps the focus.
        if (focused != null && !IsInChain(hit, focused.SceneObject))
        {
            system.SetFocus(null);
        }

        // Both targets come from the same hit but can differ: with a button inside a draggable
        // panel, the button takes the press and the panel the drag. Either may be null.
        var pressTarget = FindTarget(hit, UiEventKind.Press);
        _event.PressedElement = pressTarget;
        _event.DragElement = FindTarget(hit, UiEventKind.Drag);
        _pressActive = true;
        _dragging = false;
        _eligibleForClick = true;
        if (pressTarget != null)
        {
            Send(pressTarget, UiEventKind.Press);
        }
    }

    private void Move(Vector2 position, Vector2 delta)
    {
        _event.Position = position;
        _event.Delta = delta;
        var drag = _event.DragElement;
        // The distance is measured from the press point, not summed over moves, and reaching the
        // threshold is enough. With a threshold of 10, a press at (100, 100) moved to (106, 108)
        // is exactly 10 away and starts the drag.
        if (!_dragging && IsLive(drag)
            && Vector2.Distance(position, _event.PressPosition) >= system.DragThreshold)
        {
            _dragging = true;
            _event.IsDragging = true;
            Send(drag, UiEventKind.DragBegin);
            var pressed = _event.PressedElement;
            if (pressed != null && !ReferenceEquals(pressed, drag))
            {
                // The drag took the touch: the pressed element lets go and will not click.
                _eligibleForClick = false;
                _event.PressedElement = null;
                if (IsLive(pressed))
                {
                    Send(pressed, UiEventKind.Release);
                }
            }
        }

        // Runs in the frame the drag begins too, so begin is followed at once by the first drag.
        // The element is checked again because its begin handler may have deactivated it.
        if (_dragging && delta != Vector2.Zero && IsLive(drag))
        {
            Send(drag, UiEventKind.Drag);
        }
    }

    private void Finish(Vector2 position, Vector2 delta, SceneObject? hit, bool allowClick)
    {
        _event.Position = position;
        _event.Delta = delta;
        _event.HitElement = hit;
        var pressed = _event.PressedElement;
        var drag = _event.DragElement;
        // The router's own flags are cleared before any handler runs, so IsPressActive already
        // reads false during release, click and drag end. The event's IsDragging stays true until
        // those have been sent.
        bool wasDragging = _dragging;
        _pressActive = false;
        _dragging = false;

        if (IsLive(pressed))
        {
            Send(pressed, UiEventKind.Release);
            // The target is looked up again after the release was sent: if a release handler
            // disabled the button, the search passes it by and no click follows. Comparing targets
            // rather than hits lets a touch go down on one child and lift over another child of
            // the same button.
            if (allowClick && _eligibleForClick && ReferenceEquals(FindTarget(hit, UiEventKind.Press), pressed))
            {
                Send(pressed, UiEventKind.Click);
            }
        }

        if (wasDragging && IsLive(drag))
        {
            Send(drag, UiEventKind.DragEnd);
        }

        _event.IsDragging = false;
        _eligibleForClick = false;
    }

    private void UpdateHover(SceneObject? hit, Vector2 position)
    {
        // Hover covers the whole chain, so moving from child A to sibling B under parent P
        // compares [A, P] with [B, P]: A gets exit, B gets enter, and P hears nothing.
        _nextHovered.Clear();
        for (var node = hit; node != null; node = node.Parent)
        {
            _nextHovered.Add(node);
        }

        if (SameChain())
        {
            return;
        }

        _event.Position = position;
        _event.HitElement = hit;
        for (int i = 0; i < _hovered.Count; i++)
        {
            var old = _hovered[i];
            // A destroyed or inactive object gets no exit event, so a component must drop its
            // hover state itself when disabled, as UiButton does in OnDisabled.
            if (!_nextHovered.Contains(old) && IsLive(old))
            {
                Send(old, UiEventKind.Exit);
            }
        }

        // Walks backwards so that parents are entered before their children; the exits above run
        // from the innermost object outwards.
        for (int i = _nextHovered.Count - 1; i >= 0; i--)
        {
            var entered = _nextHovered[i];
            if (!_hovered.Contains(entered))
            {
                Send(entered, UiEventKind.Enter);
            }
        }

        _hovered.Clear();
        for (int i = 0; i < _nextHovered.Count; i++)
        {
            _hovered.Add(_nextHovered[i]);
        }
    }

    /// <summary>
    /// Compares position by position, so a change of parent above an unchanged hit also counts as a
    /// new chain.
    /// </summary>
    private bool SameChain()
    {
        if (_hovered.Count != _nextHovered.Count)
        {
            return false;
        }

        for (int i = 0; i < _hovered.Count; i++)
        {
            if (!ReferenceEquals(_hovered[i], _nextHovered[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsInChain(SceneObject? start, SceneObject target)
    {
        for (var node = start; node != null; node = node.Parent)
        {
            if (ReferenceEquals(node, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Elements are remembered across frames and handlers can deactivate or destroy them, so they
    /// are checked just before use; null counts as not live.
    /// </summary>
    private static bool IsLive([NotNullWhen(true)] SceneObject? target) =>
        target is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>The first object from <paramref name="start"/> upwards with a live handler of the kind's family.</summary>
    internal static SceneObject? FindTarget(SceneObject? start, UiEventKind kind)
    {
        for (var node = start; node != null; node = node.Parent)
        {
            var components = node.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (component.IsActiveAndEnabled && Handles(component, kind))
                {
                    return node;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Press, release and click form one family, as do the three drag kinds. An object with only a
    /// click handler is therefore found by a Press search, which is how Finish can compare its
    /// result with PressedElement. Enter and exit stay separate.
    /// </summary>
    private static bool Handles(Component component, UiEventKind kind) => kind switch
    {
        UiEventKind.Press or UiEventKind.Release or UiEventKind.Click =>
            component is IPointerPressHandler or IPointerReleaseHandler or IPointerClickHandler,
        UiEventKind.DragBegin or UiEventKind.Drag or UiEventKind.DragEnd =>
            component is IDragBeginHandler or IDragHandler or IDragEndHandler,
        UiEventKind.Scroll => component is IScrollHandler,
        UiEventKind.Enter => component is IPointerEnterHandler,
        UiEventKind.Exit => component is IPointerExitHandler,
        _ => false,
    };

    private void Send(SceneObject target, UiEventKind kind)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            // Checked for each component in turn, since a handler that ran earlier in this loop
            // may have disabled a later one.
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            // The try is inside the loop, so a handler that throws is logged and the remaining
            // components still get the event, and the router's state changes after Send still run.
            try
            {
                // A component without the exact interface matches no case and is skipped, so a
                // target chosen for its family may receive nothing for this kind.
                switch (kind)
                {
                    case UiEventKind.Press when component is IPointerPressHandler handler:
                        handler.OnPointerPress(_event);
                        break;
                    case UiEventKind.Release when component is IPointerReleaseHandler handler:
                        handler.OnPointerRelease(_event);
                        break;
                    case UiEventKind.Click when component is IPointerClickHandler handler:
                        handler.OnPointerClick(_event);
                        break;
                    case UiEventKind.Enter when component is IPointerEnterHandler handler:
                        handler.OnPointerEnter(_event);
                        break;
                    case UiEventKind.Exit when component is IPointerExitHandler handler:
                        handler.OnPointerExit(_event);
                        break;
                    case UiEventKind.DragBegin when component is IDragBeginHandler handler:
                        handler.OnDragBegin(_event);
                        break;
                    case UiEventKind.Drag when component is IDragHandler handler:
                        handler.OnDrag(_event);
                        break;
                    case UiEventKind.DragEnd when component is IDragEndHandler handler:
                        handler.OnDragEnd(_event);
                        break;
                    case UiEventKind.Scroll when component is IScrollHandler handler:
                        handler.OnScroll(_event);
                        break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, kind + " handler " + component.GetType().Name + " on '" + target.Name + "'");
            }
        }
    }
}
