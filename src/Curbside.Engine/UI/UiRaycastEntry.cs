namespace Curbside.Engine.UI;

/// <summary>A graphic that can take touches, recorded in draw order with the clip in force where it was drawn.</summary>
internal readonly record struct UiRaycastEntry(UiGraphic Graphic, UiRect Rect, UiBounds Clip);
