using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.UI;

/// <summary>
/// A clickable element: <see cref="Clicked"/> fires when a touch goes down and comes up over it (or a child) and no
/// drag elsewhere took the touch. It needs a raycast-target graphic on itself or a child to be hit. Derived buttons
/// change the reaction by overriding the pointer methods; <see cref="InvokeClick"/> is the click itself.
/// </summary>
public class UiButton : Component, IPointerPressHandler, IPointerReleaseHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler
{
    private Action? _clicked;

    /// <summary>A non-interactable button still stops touches but does not react to them.</summary>
    [LevelValue]
    public bool Interactable { get; set; } = true;

    /// <summary>Methods a template binds to the click, called after the code listeners.</summary>
    [LevelValue]
    public List<UiButtonBinding> ClickBindings { get; set; } = [];

    /// <summary>A touch that went down on the button is still held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The pointer is over the button or a child.</summary>
    public bool IsHovered { get; private set; }

    public event Action? Clicked
    {
        add => _clicked += value;
        remove => _clicked -= value;
    }

    public void RemoveAllClickListeners() => _clicked = null;

    /// <summary>Fires the click for an active, interactable button; does nothing otherwise.</summary>
    public void InvokeClick()
    {
        if (!IsActiveAndEnabled || !Interactable)
        {
            return;
        }

        var listeners = _clicked;
        if (listeners != null)
        {
            foreach (var listener in listeners.GetInvocationList())
            {
                try
                {
                    ((Action)listener)();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, "Click listener of '" + Name + "'");
                }
            }
        }

        var bindings = ClickBindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            bindings[i]?.Invoke();
        }
    }

    void IPointerPressHandler.OnPointerPress(PointerEvent e)
    {
        IsPressed = true;
        PointerPressed(e);
    }

    void IPointerReleaseHandler.OnPointerRelease(PointerEvent e)
    {
        IsPressed = false;
        PointerReleased(e);
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => PointerClicked(e);

    void IPointerEnterHandler.OnPointerEnter(PointerEvent e)
    {
        IsHovered = true;
        PointerEntered(e);
    }

    void IPointerExitHandler.OnPointerExit(PointerEvent e)
    {
        IsHovered = false;
        PointerExited(e);
    }

    protected virtual void PointerPressed(PointerEvent e)
    {
    }

    protected virtual void PointerReleased(PointerEvent e)
    {
    }

    /// <summary>The toolkit's click entry point: fires the click. Override with nothing to take clicks over.</summary>
    protected virtual void PointerClicked(PointerEvent e) => InvokeClick();

    protected virtual void PointerEntered(PointerEvent e)
    {
    }

    protected virtual void PointerExited(PointerEvent e)
    {
    }

    protected internal override void OnDisabled()
    {
        IsPressed = false;
        IsHovered = false;
    }
}
