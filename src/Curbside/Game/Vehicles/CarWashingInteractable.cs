using Curbside.Game.Core;

namespace Curbside.Game.Vehicles;

/// <summary>A player trigger of the car wash that reacts to nothing (the slow-drive zone does the washing).</summary>
public sealed class CarWashingInteractable : PlayerInteractable
{
    protected override void TriggerEnter(PlayerController t)
    {
    }

    protected override void TriggerExit(PlayerController t)
    {
    }
}
