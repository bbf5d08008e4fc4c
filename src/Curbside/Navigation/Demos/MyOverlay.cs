namespace Curbside.Navigation.Demos;

/// <summary>A minimal overlay with the base animation and close button.</summary>
public class MyOverlay : OverlayView
{
    protected override void Open(OverlayParams overlayParams)
    {
        Initialize(overlayParams);
        InternalActivateContent();
        IsSuccess = false;
    }

    public override void Close() => base.Close();
}
