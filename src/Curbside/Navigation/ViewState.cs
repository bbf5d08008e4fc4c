namespace Curbside.Navigation;

/// <summary>The popup and overlay content types being shown; either may be null.</summary>
public readonly record struct ViewState(string? Popup, string? Overlay);
