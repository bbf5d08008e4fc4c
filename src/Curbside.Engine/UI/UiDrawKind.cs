namespace Curbside.Engine.UI;

public enum UiDrawKind
{
    /// <summary>A plain filled (or outlined, rounded) rectangle.</summary>
    Rect,

    /// <summary>A named sprite stretched over the rectangle, tinted by the colour.</summary>
    Image,

    /// <summary>One run of text on one line, drawn from the rectangle's top-left.</summary>
    Text,

    /// <summary>Start clipping to the rectangle (a mask).</summary>
    PushClip,

    /// <summary>End the innermost mask; the rectangle is the clip in force again.</summary>
    PopClip,
}
