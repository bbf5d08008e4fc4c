using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;

namespace Curbside.Game.Core;

/// <summary>
/// A trigger volume that reacts only to colliders carrying a <typeparamref name="T"/> on their own object (not a
/// parent), and hands that component to its subclass when it enters and when it leaves.
/// </summary>
public abstract class InteractableBase<T> : Component where T : class
{
    protected abstract void TriggerEnter(T t);

    protected abstract void TriggerExit(T t);

    protected sealed override void TriggerEntered(Collider other)
    {
        if (other.SceneObject.GetComponent<T>() is { } t)
        {
            TriggerEnter(t);
        }
    }

    protected sealed override void TriggerExited(Collider other)
    {
        if (other.SceneObject.GetComponent<T>() is { } t)
        {
            TriggerExit(t);
        }
    }
}
