namespace Curbside.Navigation.Demos;

/// <summary>A second popup class, so queued and stacked popups can be told apart.</summary>
public sealed class MySecondPopup : MyPopup
{
}
