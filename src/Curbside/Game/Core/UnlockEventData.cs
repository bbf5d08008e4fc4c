using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Game.Tutorials;

namespace Curbside.Game.Core;

/// <summary>
/// A counter on unlocks of one kind, placed in the tutorial controller's list: when the count reaches its target the
/// level's chosen action runs with the record's reveal data, after the data's camera move unless the unlock is a
/// restore at level start.
/// </summary>
public sealed class UnlockEventData
{
    public UnlockableTypes Type;

    public int ExecuteAtTriggerCount = 1;

    public int CurrentTriggerCount;

    /// <summary>
    /// The reveal the level chose for this counter; the tutorial controller subscribes the matching operation to
    /// <see cref="Action"/>.
    /// </summary>
    public TutorialReveal Reveal;

    public TutorialData? Data;

    /// <summary>Runs with (data, byController, continuation); the continuation lets a camera move go on, and is null on a restore.</summary>
    public event System.Action<TutorialData?, bool, System.Action?>? Action;

    public bool IsCompleted => CurrentTriggerCount >= ExecuteAtTriggerCount;

    /// <summary>
    /// Counts one unlock. At or past the target the action runs: at once on a restore, otherwise once the camera has
    /// reached the data's place. Without a camera move to play the action runs at once with a continuation that does
    /// nothing, so a reveal is never lost to a missing cinematic.
    /// </summary>
    public void IncreaseCurrentTriggerCount(bool byController)
    {
        CurrentTriggerCount++;
        if (CurrentTriggerCount < ExecuteAtTriggerCount)
        {
            return;
        }

        if (byController)
        {
            Action?.Invoke(Data, true, null);
            return;
        }

        CinematicController? cinematics = Component.IsAbsent(Data) || Data!.CinematicData is null ? null : FindCinematicController();
        if (cinematics is null)
        {
            Action?.Invoke(Data, false, NoContinuation);
            return;
        }

        cinematics.ExecuteCinematic(Data!.CinematicData, OnCameraArrived);
    }

    // A counter without a reveal still lets the camera move end, or the player's input would stay off.
    private void OnCameraArrived(System.Action continuation)
    {
        if (Action is null)
        {
            continuation();
            return;
        }

        Action.Invoke(Data, false, continuation);
    }

    private static void NoContinuation()
    {
    }

    // Looked up without the singleton's missing-instance error: a level without cameras simply skips the move.
    private static CinematicController? FindCinematicController() =>
        EngineHost.HasCurrent && EngineHost.Current.World.FindFirst<CinematicController>() != null ? CinematicController.Instance : null;
}
