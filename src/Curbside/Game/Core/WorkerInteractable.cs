namespace Curbside.Game.Core;

/// <summary>A trigger volume that reacts to the player and the staff.</summary>
public abstract class WorkerInteractable : InteractableBase<WorkerBase>
{
}
