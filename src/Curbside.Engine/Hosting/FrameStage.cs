namespace Curbside.Engine.Hosting;

/// <summary>
/// The stages of one frame, in order. Services hook into a stage with <see cref="EngineHost.AddStageHandler"/>.
/// </summary>
public enum FrameStage
{
    /// <summary>Input and window events.</summary>
    Input,

    /// <summary>Inside each physics step, after the components' physics hooks: trigger detection, vehicles.</summary>
    PhysicsStep,

    /// <summary>After each physics step's triggers: routines waiting for the step resume here.</summary>
    AfterPhysicsStep,

    /// <summary>After the components' frame updates and resumed routines, before tweens.</summary>
    Continuations,

    /// <summary>Tween and animation stepping.</summary>
    Tweens,

    /// <summary>After late updates: cameras and UI layout settle here.</summary>
    AfterLateUpdate,

    /// <summary>Drawing.</summary>
    Render,

    /// <summary>After drawing, before deferred destroys.</summary>
    EndOfFrame,
}
