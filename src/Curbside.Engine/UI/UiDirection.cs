namespace Curbside.Engine.UI;

/// <summary>The way a slider or scroll bar grows as its value goes from minimum to maximum.</summary>
public enum UiDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
