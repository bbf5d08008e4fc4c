namespace Curbside.Game.Core;

/// <summary>A trigger volume that reacts to the player.</summary>
public abstract class PlayerInteractable : InteractableBase<PlayerController>
{
}
