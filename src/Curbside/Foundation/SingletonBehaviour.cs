using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;

namespace Curbside.Foundation;

/// <summary>
/// Base of every scene-wide controller. <see cref="Instance"/> finds the one active component of
/// <typeparamref name="T"/> on first use and runs its <see cref="OnAwake"/> once; a second component of the type
/// removes its whole object when it is created. It never creates a component and never makes one persistent.
/// </summary>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>
{
    private static T? _instance;
    private bool _awoken;

    static SingletonBehaviour() => EngineStatics.RegisterReset(static () => _instance = null);

    /// <summary>The scene's instance, or null (with an error line) when the scene holds none.</summary>
    public static T? Instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed)
            {
                return _instance;
            }

            return Locate();
        }

        protected set => _instance = value;
    }

    /// <summary>The controller's own start-up; runs once, on the component that becomes the instance.</summary>
    protected abstract void OnAwake();

    protected override void Create()
    {
        T? instance = Instance;
        if (instance is null)
        {
            Locate();
            return;
        }

        if (!ReferenceEquals(instance, this))
        {
            SceneObject.Destroy();
        }
    }

    private void Awaken()
    {
        // Both the first read and the creation step may find the same component; it wakes once.
        if (_awoken)
        {
            return;
        }

        _awoken = true;
        OnAwake();
    }

    // Searches the scene afresh and wakes what it finds; logs when there is nothing.
    private static T? Locate()
    {
        _instance = Search();
        if (_instance != null)
        {
            _instance.Awaken();
        }
        else
        {
            LogMissing();
        }

        return _instance;
    }

    private static T? Search() => EngineHost.HasCurrent ? EngineHost.Current.World.FindFirst<T>() : null;

    private static void LogMissing() =>
        EngineLog.Error("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");
}
