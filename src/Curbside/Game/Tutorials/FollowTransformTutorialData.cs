using Curbside.Engine.Scenes;

namespace Curbside.Game.Tutorials;

/// <summary>
/// A follow step placed in the level: it asks the tutorial controller to let the follow camera watch a moving object
/// for a short while. The controller runs each follow step at most once per level.
/// </summary>
public abstract class FollowTransformTutorialData : Component
{
    public event Action<FollowTransformTutorialData, Transform>? OnStarted;

    public event Action<FollowTransformTutorialData>? OnEnded;

    /// <summary>The step's own start-up, run when the component is created.</summary>
    protected abstract void OnAwake();

    /// <summary>Called by the controller once the camera follows; nothing here.</summary>
    public virtual void AfterStarted()
    {
    }

    protected override void Create() => OnAwake();

    protected void Started(Transform followTransform) => OnStarted?.Invoke(this, followTransform);

    protected void Ended() => OnEnded?.Invoke(this);
}
