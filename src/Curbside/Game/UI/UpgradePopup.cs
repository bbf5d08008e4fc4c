/*
 * Runs a two-tab popup in which one tab is on show at a time and each tab has a pair of buttons,
 * one for its selected and one for its unselected state. Open hooks up the clicks, shows the Staff
 * tab, sets up the naming button from the current zone's data and may start a tutorial pointer.
 * Clicks then lead to ShowTab or to Rename, which closes the popup before the naming cinematic
 * starts. Close undoes the subscriptions and ends a purchase pointer that is still running.
 */
using System.Collections;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.Tutorials;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Game.UI;

/// <summary>
/// The staff popup of the upgrade stand: a Staff tab (hiring) and an Upgrade tab (valet upgrades, open once a valet
/// is hired), a button that names or renames the business, and the purchase pointers of a new player. It always
/// opens on the Staff tab. A staff purchase or leaving the stand closes it at once, without its own closing steps.
/// </summary>
public class UpgradePopup : UpgradePopupBase
{
    public const string ValetNeededMessage = "需要代客";
    public const string NameBusinessCaption = "NAME\nBUSINESS";
    public const string RenameBusinessCaption = "RENAME\nBUSINESS";

    [LevelValue]
    private UiButton? _upgradeActiveButton;

    /// <summary>
    /// Shown while the Staff tab is open; this is the button of the pair that takes clicks, and the
    /// active one has no handler here.
    /// </summary>
    [LevelValue]
    private UiButton? _upgradeDeactiveButton;

    [LevelValue]
    private UiButton? _staffActiveButton;

    [LevelValue]
    private UiButton? _staffDectiveButton;

    [LevelValue]
    private SceneObject? _upgradeTabGo;

    [LevelValue]
    private SceneObject? _staffTabGo;

    [LevelValue]
    private List<UiScrollbar> _scrollbars = [];

    [LevelValue]
    private UiButton? _nameBusinessButton;

    [LevelValue]
    private UiText? _nameBusinessButtonTxt;

    /// <summary>
    /// Taken from the popup parameters on each Open; null when they are of another type, and then
    /// Rename only closes the popup.
    /// </summary>
    private ValetBankController? _valetBankController;
    private UpgradePopupParams? _params;
    private Routine? _scrollReset;

    /// <summary>
    /// The handlers are kept in fields so that RemoveListeners passes the same delegate instances
    /// that Open added; a lambda written out again there would not match and would stay subscribed.
    /// </summary>
    private readonly Action _upgradeTabClicked;
    private readonly Action _staffTabClicked;
    private readonly Action _renameClicked;

    public UpgradePopup()
    {
        _upgradeTabClicked = TrySwitchToUpgradeTab;
        _staffTabClicked = () => ShowTab(UpgradeTabType.Staff);
        _renameClicked = Rename;
    }

    /// <summary>The tab on show.</summary>
    public UpgradeTabType CurrentTab { get; private set; } = UpgradeTabType.Staff;

    public UiButton? NameBusinessButton => _nameBusinessButton;

    public UiButton? UpgradeTabButton => _upgradeDeactiveButton;

    public UiButton? StaffTabButton => _staffDectiveButton;

    public override void Close()
    {
        base.Close();
        RemoveListeners();
        EndPurchasePointers();
    }

    /// <summary>Opens the Upgrade tab when a valet is hired; otherwise says one is needed and stays.</summary>
    public void TrySwitchToUpgradeTab()
    {
        if (!PlayerData.CurrentZoneData.IsAnyValetPurchased())
        {
            UINotification.Instance?.Show(ValetNeededMessage, false);
            return;
        }

        ShowTab(UpgradeTabType.Upgrade);
    }

    /// <summary>
    /// Does not check for a hired valet; that guard is in TrySwitchToUpgradeTab, so a direct call
    /// with Upgrade opens the tab regardless.
    /// </summary>
    public void ShowTab(UpgradeTabType tab)
    {
        bool upgrade = tab == UpgradeTabType.Upgrade;
        SetActive(_upgradeActiveButton, upgrade);
        SetActive(_upgradeDeactiveButton, !upgrade);
        _upgradeTabGo?.SetActive(upgrade);
        SetActive(_staffActiveButton, !upgrade);
        SetActive(_staffDectiveButton, upgrade);
        _staffTabGo?.SetActive(!upgrade);
        CurrentTab = tab;
        ResetScrollbars();
    }

    protected override void Open(PopupParams popupParams)
    {
        base.Open(popupParams);
        _params = popupParams as UpgradePopupParams;
        SubscribeCurrency();
        // Removing first keeps one subscription per button if Open runs twice without a close
        // between; removing a handler that is not attached does nothing.
        RemoveListeners();
        if (_upgradeDeactiveButton != null)
        {
            _upgradeDeactiveButton.Clicked += _upgradeTabClicked;
        }

        if (_staffDectiveButton != null)
        {
            _staffDectiveButton.Clicked += _staffTabClicked;
        }

        if (_nameBusinessButton != null)
        {
            _nameBusinessButton.Clicked += _renameClicked;
        }

        FindPlayer();
        _valetBankController = _params?.ValetBankController;
        ShowTab(UpgradeTabType.Staff);
        RefreshLines();
        _playerController?.ToggleInput(false);

        LevelData zone = PlayerData.CurrentZoneData;
        if (_nameBusinessButton != null)
        {
            _nameBusinessButton.SceneObject.SetActive(zone.NameYourBusinessCompleted);
        }

        if (_nameBusinessButtonTxt != null)
        {
            // The default goes through the name filter before the comparison, which is ordinal, so
            // a zone name differing only in letter case already gets the RENAME caption.
            string defaultName = BusinessNameFilter.ToName(GameConfig.DefaultBusinessName.Value);
            _nameBusinessButtonTxt.Text = string.Equals(zone.BusinessName, defaultName, StringComparison.Ordinal)
                ? NameBusinessCaption
                : RenameBusinessCaption;
        }

        StartPurchasePointers(zone);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        RemoveListeners();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        RemoveListeners();
    }

    private void Rename()
    {
        // The reference is copied before Close, so the check and call below do not depend on what
        // closing does to the field.
        ValetBankController? sign = _valetBankController;
        Close();
        if (sign != null && !sign.IsDestroyed)
        {
            sign.StartNamingCinematic();
        }
    }

    private void ResetScrollbars()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        // Switching tabs twice within a frame would otherwise leave two resets pending.
        _scrollReset?.Stop();
        _scrollReset = StartRoutine(ResetScrollbarsAtFrameEnd());
    }

    private IEnumerator ResetScrollbarsAtFrameEnd()
    {
        // Waiting puts the writes after the tab objects have been switched in this frame. Bars may
        // be destroyed meanwhile, hence the check on each one.
        yield return Wait.EndOfFrame;
        for (int i = 0; i < _scrollbars.Count; i++)
        {
            UiScrollbar bar = _scrollbars[i];
            if (bar != null && !bar.IsDestroyed)
            {
                bar.Value = 1f;
                bar.Size = 0f;
            }
        }
    }

    private void RemoveListeners()
    {
        if (_upgradeDeactiveButton != null)
        {
            _upgradeDeactiveButton.Clicked -= _upgradeTabClicked;
        }

        if (_staffDectiveButton != null)
        {
            _staffDectiveButton.Clicked -= _staffTabClicked;
        }

        if (_nameBusinessButton != null)
        {
            _nameBusinessButton.Clicked -= _renameClicked;
        }
    }

    /// <summary>
    /// Starts at most one pointer, the valet one first. With both flags set and Valet1 not bought,
    /// only PurchaseValet starts; once Valet1 is bought, PurchaseUpgrade starts if the drive skill
    /// level is 1, and nothing starts at level 2.
    /// </summary>
    private static void StartPurchasePointers(LevelData zone)
    {
        HandPointerTutorialController? pointers = HandPointerTutorialController.FindInScene();
        if (pointers is null)
        {
            return;
        }

        if (PlayerData.ShowValetPurchaseTutorial && !zone.IsValetPurchasedCheck((int)UpgradeType.Valet1))
        {
            pointers.StartTutorial(HandPointerTutorialType.PurchaseValet);
            return;
        }

        if (PlayerData.ShowUpgradePurchaseTutorial && zone.ValetDriveSkillLevel == 1)
        {
            pointers.StartTutorial(HandPointerTutorialType.PurchaseUpgrade);
        }
    }

    private static void EndPurchasePointers()
    {
        HandPointerTutorialController? pointers = HandPointerTutorialController.FindInScene();
        // The pattern fails on a missing controller, no current tutorial or one already ended. The
        // "or" joins the two types inside the second pattern, so other tutorials are left running.
        if (pointers?.CurrentTutorial is { IsEnded: false } running
            && running.TutorialType is HandPointerTutorialType.PurchaseUpgrade or HandPointerTutorialType.PurchaseValet)
        {
            pointers.EndTutorial(running.TutorialType);
        }
    }

    private static void SetActive(Component? component, bool active) => component?.SceneObject.SetActive(active);
}
