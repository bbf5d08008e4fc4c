using Curbside.Engine.Templates;
using Curbside.Game.Core;

namespace Curbside.Game.Staff;

/// <summary>A vending machine's volume: walking in (on foot or driving) collects it and, after a while, offers its upgrades.</summary>
public sealed class IdleIncomeInteractable : PlayerInteractable
{
    [LevelValue("IdleIncomeController")]
    private IdleIncomeController? _idleIncomeController;

    public IdleIncomeController? IdleIncomeController => _idleIncomeController;

    protected override void TriggerEnter(PlayerController t)
    {
        if (_idleIncomeController is null)
        {
            return;
        }

        _idleIncomeController.StartCollectProgress();
        _idleIncomeController.StartUpgradeProgress();
    }

    protected override void TriggerExit(PlayerController t)
    {
        _idleIncomeController?.StopCollectProgress();
        _idleIncomeController?.StopUpgradeProgress();
    }
}
