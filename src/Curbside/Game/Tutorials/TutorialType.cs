namespace Curbside.Game.Tutorials;

/// <summary>The gesture a full-screen hint shows.</summary>
public enum TutorialType
{
    Tap = 0,
    Drag = 1,
    Hold = 2,
}
