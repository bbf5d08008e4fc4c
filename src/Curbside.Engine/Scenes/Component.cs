using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Routines;

namespace Curbside.Engine.Scenes;

/// <summary>
/// Base of everything attached to a scene object. Life cycle: <see cref="Create"/> → <see cref="OnEnabled"/> →
/// <see cref="Begin"/> (before the first update) → <see cref="FrameUpdate"/> / <see cref="PhysicsUpdate"/> /
/// <see cref="LateFrameUpdate"/> → <see cref="OnDisabled"/> → <see cref="OnDestroyed"/>. Only hooks a type overrides
/// are ever called.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    // The routines this component hosts, newest first, linked through the routines themselves (no list to grow).
    internal Routine? FirstHosted;

    internal bool IsCreated;
    internal bool IsStarted;
    internal bool IsLive;
    internal bool IsListed;
    internal bool PendingBegin;
    internal bool PendingUnlisting;
    internal bool DestroyQueued;
    internal ComponentHooks Hooks;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>True once destroyed: the component counts as gone from that moment, though its hooks run at frame end.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool IsAlive => !IsDestroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsDestroyed)
            {
                SceneObject.World.RefreshLive(this);
            }
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => IsLive;

    /// <summary>True when <paramref name="component"/> is null or destroyed: the system's "absent" check.</summary>
    public static bool IsAbsent(Component? component) => component is null || component.IsDestroyed;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a routine hosted by this component; it stops when the component is disabled or destroyed.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) =>
        SceneObject.World.Host.Routines.Start(routine, this);

    /// <summary>
    /// Starts a routine hosted by this component in the handle kept in <paramref name="handle"/>: a handle that has
    /// stopped is used again for the new routine, so a routine restarted again and again allocates no handle. Only for a
    /// handle that nobody but <paramref name="handle"/> keeps; a handle still running is left to run and a new one is made.
    /// </summary>
    public Routine StartRoutine(ref Routine? handle, System.Collections.IEnumerator routine) =>
        handle = SceneObject.World.Host.Routines.Restart(handle, routine, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => SceneObject.World.Host.Routines.StopAllHostedBy(this);

    /// <summary>Destroys this component at the end of the frame; it counts as gone at once.</summary>
    public void Destroy() => SceneObject.World.DestroyComponent(this);

    public override string ToString() => IsDestroyed ? "(destroyed " + GetType().Name + ")" : Name + " (" + GetType().Name + ")";

    // Hooks. Names are the engine's own; the system's classes define their own methods on top.
    protected internal virtual void Create() { }

    protected internal virtual void OnEnabled() { }

    protected internal virtual void Begin() { }

    protected internal virtual void FrameUpdate() { }

    protected internal virtual void PhysicsUpdate() { }

    protected internal virtual void LateFrameUpdate() { }

    protected internal virtual void OnDisabled() { }

    protected internal virtual void OnDestroyed() { }

    protected internal virtual void ApplicationPaused(bool paused) { }

    protected internal virtual void ApplicationFocused(bool focused) { }

    protected internal virtual void ApplicationQuitting() { }

    protected internal virtual void TriggerEntered(Collider other) { }

    protected internal virtual void TriggerExited(Collider other) { }

    // Engine bookkeeping outside the life cycle: the template the component came with is built and its values set,
    // whether its object is active or not (before any creation hook); and the component leaves the world, whether it
    // was ever created or not.
    internal virtual void TemplateBuilt() { }

    internal virtual void LeftWorld() { }

    internal void Guarded(Action<Component> call, string hook)
    {
        try
        {
            call(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, hook + " of " + GetType().Name + " on '" + SceneObject?.Name + "'");
        }
    }
}
