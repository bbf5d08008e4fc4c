using Curbside.Navigation;

namespace Curbside.Game.UI;

/// <summary>
/// The wheel-change lift's popup. It closes itself once the wheel-change upgrade is complete, also when it is opened
/// at the maximum.
/// </summary>
public sealed class WheelRepairUpgradePopup : UpgradePopupBase
{
    private bool _opening;

    public override bool OpenPopup(PopupParams popupParams)
    {
        _opening = true;
        bool opened = base.OpenPopup(popupParams);
        _opening = false;

        // Checked only now: a close asked for inside the opening would be undone by the entrance animation.
        CloseWhenComplete();
        return opened;
    }

    protected override void Open(PopupParams popupParams)
    {
        base.Open(popupParams);
        OpenCommon();
    }

    protected override void LinesRefreshed()
    {
        if (!_opening)
        {
            CloseWhenComplete();
        }
    }

    private void CloseWhenComplete()
    {
        if (SceneObject.ActiveSelf && UpgradeLineElement.IsMaxLevel(UpgradeType.WheelRepairSpeed))
        {
            Close();
        }
    }
}
