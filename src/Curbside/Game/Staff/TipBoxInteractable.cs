using Curbside.Engine.Templates;
using Curbside.Game.Core;

namespace Curbside.Game.Staff;

/// <summary>The tip jar's volume: standing in it fills the claim ring, leaving empties it.</summary>
public sealed class TipBoxInteractable : PlayerInteractable
{
    [LevelValue("TipBoxController")]
    private TipBoxController? _tipBoxController;

    protected override void TriggerEnter(PlayerController t) => (_tipBoxController ?? TipBoxController.Instance)?.StartClaimMoneyProgress();

    protected override void TriggerExit(PlayerController t) => (_tipBoxController ?? TipBoxController.Instance)?.StopClaimMoneyProgress();
}
