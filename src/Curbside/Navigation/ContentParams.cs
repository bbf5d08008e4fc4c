namespace Curbside.Navigation;

/// <summary>
/// What a caller hands a manager to open content: the content type (by convention the view's class name) and the
/// callbacks. Managers and views keep the very record they were given.
/// </summary>
public class ContentParams
{
    public ContentParams()
    {
    }

    public ContentParams(string contentType) => ContentType = contentType;

    public string ContentType { get; set; } = string.Empty;

    /// <summary>Called once the view has closed, with the view's success flag.</summary>
    public Action<bool>? CloseCallback { get; set; }

    /// <summary>Called once the view has opened.</summary>
    public Action? OpenCallback { get; set; }

    public override string ToString() => GetType().Name + "(" + ContentType + ")";
}
