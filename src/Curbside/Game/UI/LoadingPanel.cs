using Curbside.Navigation;

namespace Curbside.Game.UI;

/// <summary>The plain panel that covers the screen while the game starts.</summary>
public sealed class LoadingPanel : PanelView
{
    public override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        IsSuccess = false;
    }
}
