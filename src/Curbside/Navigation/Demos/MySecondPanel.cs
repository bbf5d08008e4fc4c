namespace Curbside.Navigation.Demos;

/// <summary>A second panel class, so the demonstration has two panels to swap.</summary>
public sealed class MySecondPanel : MyPanel
{
}
