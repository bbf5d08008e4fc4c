using Curbside.Engine.Scenes;

namespace Curbside.Navigation;

/// <summary>An object lifted above the dimming background while one of its content types is shown.</summary>
public sealed class NonBlockedObjectInfo
{
    public Transform? Object;

    /// <summary>Its parent when the dimming manager was created; it goes back there as the first child.</summary>
    public Transform? OriginalParent;

    public List<string> ContentTypes = [];
}
