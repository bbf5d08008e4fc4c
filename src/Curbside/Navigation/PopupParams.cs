namespace Curbside.Navigation;

/// <summary>
/// The record of a popup. Two records for the same content type are equal whatever else they hold, which is what
/// the popup manager's no-duplicate rule compares.
/// </summary>
public class PopupParams : ContentParams, IEquatable<PopupParams>
{
    /// <summary>May open even where the active panel's blacklist would hold it back.</summary>
    public bool ForceShow;

    /// <param name="showBackgroundImage">Accepted and not kept: the popup manager's list of popups with a
    /// transparent background decides that.</param>
    public PopupParams(string contentType, NavigationType navigationType = NavigationType.Queue, bool forceShow = false, bool showBackgroundImage = true)
        : base(contentType)
    {
        NavigationType = navigationType;
        ForceShow = forceShow;
    }

    public NavigationType NavigationType { get; set; }

    /// <summary>Stamped by the popup manager just before the view opens; 0 until then.</summary>
    public int SortingOrder { get; set; }

    public bool Equals(PopupParams? other)
    {
        if (other is null)
        {
            return false;
        }

        return ReferenceEquals(this, other) || string.Equals(ContentType, other.ContentType, StringComparison.Ordinal);
    }

    public override bool Equals(object? obj)
    {
        if (obj is null)
        {
            return false;
        }

        if (ReferenceEquals(this, obj))
        {
            return true;
        }

        return obj.GetType() == GetType() && Equals((PopupParams)obj);
    }

    public override int GetHashCode() => ContentType.GetHashCode(StringComparison.Ordinal);
}
