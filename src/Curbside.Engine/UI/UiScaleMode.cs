namespace Curbside.Engine.UI;

/// <summary>How a screen-space canvas turns its units into pixels.</summary>
public enum UiScaleMode
{
    /// <summary>One unit is <see cref="Canvas.ConstantScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>Scaled from the reference resolution to the screen, weighting width and height by the match factor.</summary>
    ScaleWithScreenSize,
}
