namespace Curbside.Game.Tutorials;

/// <summary>
/// Which reveal operation of the level's tutorial controller an unlock-event counter runs when it completes; the
/// level picks one per counter, and the controller wires it when it is created.
/// </summary>
public enum TutorialReveal
{
    None = 0,
    ValetBankUnlocked = 1,
    CashierUnlocked = 2,
    ValetUnlocked = 3,
    BrandingUnlocked = 4,
    ManagerUnlocked = 5,
    BoutiqueUnlocked = 6,
}
