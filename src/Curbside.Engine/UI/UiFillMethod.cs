namespace Curbside.Engine.UI;

/// <summary>How an image is partly drawn by its fill amount.</summary>
public enum UiFillMethod
{
    /// <summary>Always drawn whole.</summary>
    None,

    /// <summary>A pie wedge from the top, clockwise.</summary>
    Radial360,

    /// <summary>From the left edge to the right.</summary>
    Horizontal,

    /// <summary>From the bottom edge up.</summary>
    Vertical,
}
