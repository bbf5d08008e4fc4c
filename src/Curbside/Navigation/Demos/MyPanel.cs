namespace Curbside.Navigation.Demos;

/// <summary>A minimal panel: opens with the two base steps and closes by switching off.</summary>
public class MyPanel : PanelView
{
    public override void Open(PanelParams panelParams)
    {
        Initialize(panelParams);
        InternalActivateContent();
        IsSuccess = false;
    }

    public override void Close() => base.Close();
}
