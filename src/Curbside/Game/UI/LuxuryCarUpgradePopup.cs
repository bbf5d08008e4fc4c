using Curbside.Navigation;

namespace Curbside.Game.UI;

/// <summary>The luxury-car stand's popup: one line per car; the lines are gathered again at every opening.</summary>
public sealed class LuxuryCarUpgradePopup : UpgradePopupBase
{
    protected override void OnEnabled() => FindPlayer();

    protected override void Open(PopupParams popupParams)
    {
        base.Open(popupParams);
        CollectLines();
        OpenCommon();
    }
}
