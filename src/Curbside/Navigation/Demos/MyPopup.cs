namespace Curbside.Navigation.Demos;

/// <summary>A minimal popup with the base animations.</summary>
public class MyPopup : PopupView
{
    protected override void Open(PopupParams popupParams)
    {
        Initialize(popupParams);
        InternalActivateContent();
        IsSuccess = false;
    }

    public override void Close() => base.Close();
}
