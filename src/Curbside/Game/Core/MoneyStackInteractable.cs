using Curbside.Engine.Templates;

namespace Curbside.Game.Core;

/// <summary>The volume of a money stack: standing in it collects the stack.</summary>
public sealed class MoneyStackInteractable : PlayerInteractable
{
    [LevelValue("MoneyStackController")]
    private MoneyStackController? _moneyStackController;

    public MoneyStackController? MoneyStackController => _moneyStackController;

    protected override void TriggerEnter(PlayerController t) => _moneyStackController?.StartClaimMoneyProgress();

    protected override void TriggerExit(PlayerController t) => _moneyStackController?.StopClaimMoneyProgress();
}
