namespace Curbside.Game.Tutorials;

/// <summary>The button sequences the hand pointer can guide.</summary>
public enum HandPointerTutorialType
{
    PurchaseValet = 0,
    PurchaseUpgrade = 1,
}
