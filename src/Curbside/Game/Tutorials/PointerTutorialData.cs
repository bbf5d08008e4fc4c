using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Game.Tutorials;

/// <summary>
/// A pointer step placed in the level: it watches the game for its own start condition, then asks the tutorial
/// controller to point both arrows at <see cref="Target"/> until it ends (for good) or is cancelled (it may start
/// again).
/// </summary>
public abstract class PointerTutorialData : Component
{
    /// <summary>What the arrows point at.</summary>
    [LevelValue]
    public Transform? Target;

    public event Action<PointerTutorialData, Transform?>? OnStarted;

    public event Action<PointerTutorialData>? OnCanceled;

    public event Action<PointerTutorialData>? OnEnded;

    /// <summary>The step's own start-up, run when the component is created.</summary>
    protected abstract void OnAwake();

    protected override void Create() => OnAwake();

    protected void Started() => OnStarted?.Invoke(this, Target);

    protected void Canceled() => OnCanceled?.Invoke(this);

    protected void Ended() => OnEnded?.Invoke(this);

    /// <summary>True when <see cref="Target"/> is set and its object is active in the scene.</summary>
    protected bool IsTargetActive => Target != null && !Target.SceneObject.IsDestroyed && Target.SceneObject.ActiveInHierarchy;
}
