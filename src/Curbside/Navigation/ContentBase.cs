using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Navigation;

/// <summary>
/// Base of every panel, popup and overlay view: a scene object placed in the interface beforehand, switched on to
/// open and off to close. Managers learn of the end of an opening or closing only through <see cref="Opened"/> and
/// <see cref="Closed"/>; their subscribers run before the caller's callbacks.
/// </summary>
public abstract class ContentBase : Component
{
    /// <summary>Placed on the view in the scene; replaced by the record's content type on every opening.</summary>
    [LevelValue("ContentType")]
    public string ContentType = string.Empty;

    public Action<bool>? CloseCallback;

    public Action? OpenCallback;

    public event Action? Opened;

    public event Action<bool>? Closed;

    public event Action? Opening;

    /// <summary>The record of the latest opening.</summary>
    public ContentParams? Params { get; private set; }

    /// <summary>The outcome reported on closing; false unless the view sets it.</summary>
    protected bool IsSuccess { get; set; }

    public virtual void Open(ContentParams contentParams)
    {
        Initialize(contentParams);
        InternalActivateContent();
    }

    /// <summary>Switches the view off. Raises nothing.</summary>
    public virtual void Close() => SceneObject.SetActive(false);

    public virtual void OnOpened()
    {
        Opened?.Invoke();
        OpenCallback?.Invoke();
    }

    public virtual void OnClosed()
    {
        bool success = IsSuccess;
        Closed?.Invoke(success);
        CloseCallback?.Invoke(success);
    }

    /// <summary>Takes the record, its callbacks (clearing those of an earlier opening) and its content type.</summary>
    protected void Initialize(ContentParams contentParams)
    {
        ArgumentNullException.ThrowIfNull(contentParams);
        Params = contentParams;
        OpenCallback = contentParams.OpenCallback;
        CloseCallback = contentParams.CloseCallback;
        ContentType = contentParams.ContentType;
    }

    protected void InternalActivateContent()
    {
        SceneObject.SetActive(true);
        OnOpening();
    }

    protected void OnOpening() => Opening?.Invoke();
}
