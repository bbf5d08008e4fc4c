namespace Curbside.Game.Core;

/// <summary>Marks the player and the staff, as opposed to customers.</summary>
public abstract class WorkerBase : CharacterControllerBase
{
}
