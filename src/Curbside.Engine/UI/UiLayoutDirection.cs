namespace Curbside.Engine.UI;

public enum UiLayoutDirection
{
    /// <summary>Children left to right.</summary>
    Horizontal,

    /// <summary>Children top to bottom.</summary>
    Vertical,
}
