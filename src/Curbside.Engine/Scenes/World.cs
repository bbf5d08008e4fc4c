using System.Buffers;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;

namespace Curbside.Engine.Scenes;

/// <summary>
/// The loaded scene objects of one host: the root list, every component in creation order, one list per hook,
/// the pending starts and the deferred destroys. Structural changes made while a list is walked take effect at
/// defined points (start of the next walk, end of the frame).
/// </summary>
public sealed class World
{
    private readonly List<Component> _allComponents = [];
    private readonly Dictionary<Type, List<Component>> _byType = [];
    private readonly List<TypeIndex> _typeIndexes = [];
    private readonly List<Component> _frameUpdates = [];
    private readonly List<Component> _physicsUpdates = [];
    private readonly List<Component> _lateUpdates = [];
    private readonly List<Component> _applicationListeners = [];
    private readonly List<Component> _pendingListing = [];
    private readonly List<Component> _pendingBegins = [];
    private readonly List<Component> _batchCreated = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];

    // Components that stopped living since the last compaction: only they can need unlisting, so a compaction need
    // not walk every component of the world (pooled copies waiting inactive included).
    private readonly List<Component> _stoppedLiving = [];
    private int _batchDepth;
    private bool _needsCompaction;
    private bool _hasDestroyedComponents;

    internal World(EngineHost host) => Host = host;

    public EngineHost Host { get; }

    internal List<SceneObject> RootList { get; } = [];

    public IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>Every component ever registered and not yet flushed, in creation order.</summary>
    public IReadOnlyList<Component> AllComponents => _allComponents;

    /// <summary>
    /// Defers creation and enable hooks until the matching <see cref="EndBatch"/>: a template is built whole, then
    /// every creation hook runs, then every enable hook, in tree order.
    /// </summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0)
        {
            throw new InvalidOperationException("EndBatch without BeginBatch.");
        }

        if (--_batchDepth > 0)
        {
            return;
        }

        var created = _batchCreated.ToArray();
        _batchCreated.Clear();
        foreach (var component in created)
        {
            if (!component.IsDestroyed)
            {
                component.TemplateBuilt();
            }
        }

        foreach (var component in created)
        {
            if (!component.IsDestroyed && component.SceneObject.ActiveInHierarchy && !component.IsCreated)
            {
                RunCreate(component);
            }
        }

        foreach (var component in created)
        {
            RefreshLive(component);
        }
    }

    public bool InBatch => _batchDepth > 0;

    // ---- Search -------------------------------------------------------------------------------------------

    /// <summary>The first component of type <typeparamref name="T"/> in creation order, skipping destroyed ones.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var components = ComponentsOf(typeof(T));
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsDestroyed && (includeInactive || component.SceneObject.ActiveInHierarchy) && component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        var components = ComponentsOf(typeof(T));

        // Room for every candidate at once: a caller's kept list reaches the most it can hold on its first search,
        // not bit by bit as more of them come into play.
        results.EnsureCapacity(results.Count + components.Count);
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsDestroyed && (includeInactive || component.SceneObject.ActiveInHierarchy) && component is T match)
            {
                results.Add(match);
            }
        }
    }

    // The components that are a type, in creation order: made on the first search for the type, then kept up as
    // components come and go, so a search looks only at its own kind.
    private List<Component> ComponentsOf(Type type)
    {
        if (_byType.TryGetValue(type, out var components))
        {
            return components;
        }

        components = [];
        foreach (var component in _allComponents)
        {
            if (type.IsInstanceOfType(component))
            {
                components.Add(component);
            }
        }

        _byType.Add(type, components);
        _typeIndexes.Add(new TypeIndex(type, components));
        return components;
    }

    private readonly record struct TypeIndex(Type Type, List<Component> Components);

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        FindAll(results, includeInactive);
        return results;
    }

    /// <summary>The first live root or descendant with this name.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var root in RootList)
        {
            if (FindObject(root, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindObject(SceneObject node, string name)
    {
        if (node.IsDestroyed)
        {
            return null;
        }

        if (node.Name == name)
        {
            return node;
        }

        foreach (var child in node.Children)
        {
            if (FindObject(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    // ---- Destroy ------------------------------------------------------------------------------------------

    /// <summary>Destroys every root that is not persistent (a level unload).</summary>
    public void DestroyNonPersistent()
    {
        foreach (var root in RootList.ToArray())
        {
            if (!root.IsPersistent)
            {
                DestroyObject(root);
            }
        }
    }

    internal void DestroyObject(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed)
        {
            return;
        }

        MarkDestroyed(sceneObject);
        _destroyQueue.Add(sceneObject);
    }

    internal void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        component.IsDestroyed = true;
        Host.Routines.StopAllHostedBy(component);
        _componentDestroyQueue.Add(component);
    }

    private void MarkDestroyed(SceneObject sceneObject)
    {
        // By index: walking the read-only lists with foreach would box an enumerator per destroyed object.
        sceneObject.IsDestroyed = true;
        var components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsDestroyed)
            {
                component.IsDestroyed = true;
                Host.Routines.StopAllHostedBy(component);
            }
        }

        var children = sceneObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            MarkDestroyed(children[i]);
        }
    }

    /// <summary>Runs the disable and destroy hooks of everything destroyed this frame and drops it.</summary>
    internal void FlushDestroys()
    {
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var component = _componentDestroyQueue[i];
            FinishComponent(component);
            component.SceneObject.RemoveComponentEntry(component);
        }

        _componentDestroyQueue.Clear();

        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var sceneObject = _destroyQueue[i];
            FinishObject(sceneObject);
            if (sceneObject.Parent is { } parent)
            {
                parent.RemoveChildEntry(sceneObject);
                sceneObject.DetachFromParentForDestroy();
            }
            else
            {
                RootList.Remove(sceneObject);
            }
        }

        _destroyQueue.Clear();

        if (_hasDestroyedComponents)
        {
            _allComponents.RemoveAll(static c => c.IsDestroyed && c.DestroyQueued);
            for (int i = 0; i < _typeIndexes.Count; i++)
            {
                _typeIndexes[i].Components.RemoveAll(static c => c.IsDestroyed && c.DestroyQueued);
            }

            _hasDestroyedComponents = false;
        }
    }

    // The hooks may change the lists: each is walked in a copy taken from a shared pool, so destroying allocates nothing.
    private void FinishObject(SceneObject sceneObject)
    {
        var components = sceneObject.Components;
        int count = components.Count;
        if (count > 0)
        {
            var copy = ArrayPool<Component>.Shared.Rent(count);
            for (int i = 0; i < count; i++)
            {
                copy[i] = components[i];
            }

            try
            {
                for (int i = 0; i < count; i++)
                {
                    FinishComponent(copy[i]);
                }
            }
            finally
            {
                Array.Clear(copy, 0, count);
                ArrayPool<Component>.Shared.Return(copy);
            }
        }

        var children = sceneObject.Children;
        count = children.Count;
        if (count > 0)
        {
            var copy = ArrayPool<SceneObject>.Shared.Rent(count);
            for (int i = 0; i < count; i++)
            {
                copy[i] = children[i];
            }

            try
            {
                for (int i = 0; i < count; i++)
                {
                    FinishObject(copy[i]);
                }
            }
            finally
            {
                Array.Clear(copy, 0, count);
                ArrayPool<SceneObject>.Shared.Return(copy);
            }
        }
    }

    private void FinishComponent(Component component)
    {
        if (component.DestroyQueued)
        {
            return;
        }

        component.DestroyQueued = true;
        _hasDestroyedComponents = true;
        if (component.IsLive)
        {
            component.IsLive = false;
            _needsCompaction = true;
            NoteStoppedLiving(component);
            component.Guarded(static c => c.OnDisabled(), nameof(Component.OnDisabled));
        }

        if (component.IsCreated)
        {
            component.Guarded(static c => c.OnDestroyed(), nameof(Component.OnDestroyed));
        }

        component.LeftWorld();
    }

    // ---- Life cycle ---------------------------------------------------------------------------------------

    internal void AddRoot(SceneObject sceneObject) => RootList.Add(sceneObject);

    internal void RegisterComponent(Component component)
    {
        _allComponents.Add(component);
        for (int i = 0; i < _typeIndexes.Count; i++)
        {
            if (_typeIndexes[i].Type.IsInstanceOfType(component))
            {
                _typeIndexes[i].Components.Add(component);
            }
        }

        if (_batchDepth > 0)
        {
            _batchCreated.Add(component);
            return;
        }

        if (component.SceneObject.ActiveInHierarchy)
        {
            RunCreate(component);
            RefreshLive(component);
        }
    }

    internal void OnActiveChanged(SceneObject sceneObject)
    {
        if (_batchDepth > 0)
        {
            return;
        }

        var list = sceneObject.Components;
        int count = list.Count;
        if (count == 0)
        {
            return;
        }

        // A hook may add or remove components: walk a copy, taken from a shared pool so switching allocates nothing.
        var components = ArrayPool<Component>.Shared.Rent(count);
        for (int i = 0; i < count; i++)
        {
            components[i] = list[i];
        }

        try
        {
            for (int i = 0; i < count; i++)
            {
                var component = components[i];
                if (component.IsDestroyed)
                {
                    continue;
                }

                if (sceneObject.ActiveInHierarchy && !component.IsCreated)
                {
                    RunCreate(component);
                }

                RefreshLive(component);
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(components, clearArray: true);
        }
    }

    private static void RunCreate(Component component)
    {
        component.IsCreated = true;
        component.Guarded(static c => c.Create(), nameof(Component.Create));
    }

    internal void RefreshLive(Component component)
    {
        if (_batchDepth > 0 && !component.IsCreated)
        {
            return;
        }

        bool shouldLive = component.IsCreated && component.Enabled && !component.IsDestroyed
            && component.SceneObject.ActiveInHierarchy;
        if (shouldLive == component.IsLive)
        {
            return;
        }

        component.IsLive = shouldLive;
        if (shouldLive)
        {
            if (!component.IsListed)
            {
                component.IsListed = true;
                _pendingListing.Add(component);
            }

            if (!component.IsStarted && !component.PendingBegin)
            {
                component.PendingBegin = true;
                _pendingBegins.Add(component);
            }

            component.Guarded(static c => c.OnEnabled(), nameof(Component.OnEnabled));
        }
        else
        {
            _needsCompaction = true;
            NoteStoppedLiving(component);
            Host.Routines.StopAllHostedBy(component);
            component.Guarded(static c => c.OnDisabled(), nameof(Component.OnDisabled));
        }
    }

    internal void RunPendingBegins()
    {
        for (int i = 0; i < _pendingBegins.Count; i++)
        {
            var component = _pendingBegins[i];
            component.PendingBegin = false;
            if (component.IsLive && !component.IsStarted)
            {
                component.IsStarted = true;
                component.Guarded(static c => c.Begin(), nameof(Component.Begin));
            }
        }

        _pendingBegins.Clear();
    }

    private void MergePendingListing()
    {
        if (_pendingListing.Count == 0)
        {
            return;
        }

        foreach (var component in _pendingListing)
        {
            var hooks = component.Hooks;
            if ((hooks & ComponentHooks.FrameUpdate) != 0)
            {
                _frameUpdates.Add(component);
            }

            if ((hooks & ComponentHooks.PhysicsUpdate) != 0)
            {
                _physicsUpdates.Add(component);
            }

            if ((hooks & ComponentHooks.LateFrameUpdate) != 0)
            {
                _lateUpdates.Add(component);
            }

            if ((hooks & ComponentHooks.ApplicationEvents) != 0)
            {
                _applicationListeners.Add(component);
            }
        }

        _pendingListing.Clear();
    }

    internal void RunFrameUpdates() => RunStartedHooks(_frameUpdates, static c => c.FrameUpdate(), nameof(Component.FrameUpdate));

    internal void RunPhysicsUpdates() => RunStartedHooks(_physicsUpdates, static c => c.PhysicsUpdate(), nameof(Component.PhysicsUpdate));

    internal void RunLateUpdates() => RunStartedHooks(_lateUpdates, static c => c.LateFrameUpdate(), nameof(Component.LateFrameUpdate));

    internal void SendPause(bool paused) =>
        SendApplicationEvent(c => c.ApplicationPaused(paused), nameof(Component.ApplicationPaused));

    internal void SendFocus(bool focused) =>
        SendApplicationEvent(c => c.ApplicationFocused(focused), nameof(Component.ApplicationFocused));

    internal void SendQuit() => SendApplicationEvent(static c => c.ApplicationQuitting(), nameof(Component.ApplicationQuitting));

    // Per frame: the hook must be a static lambda, so nothing is allocated.
    private void RunStartedHooks(List<Component> list, Action<Component> hook, string name)
    {
        MergePendingListing();
        for (int i = 0; i < list.Count; i++)
        {
            var component = list[i];
            if (component.IsLive && component.IsStarted && !component.IsDestroyed)
            {
                component.Guarded(hook, name);
            }
        }
    }

    // A copy of the listeners, so a handler may add or remove listeners.
    private void SendApplicationEvent(Action<Component> call, string name)
    {
        MergePendingListing();
        foreach (var component in _applicationListeners.ToArray())
        {
            if (component.IsLive)
            {
                component.Guarded(call, name);
            }
        }
    }

    /// <summary>Delivers a trigger enter to every live component of <paramref name="target"/> that listens.</summary>
    public void SendTriggerEntered(SceneObject target, Collider other)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsLive && (component.Hooks & ComponentHooks.Triggers) != 0)
            {
                try
                {
                    component.TriggerEntered(other);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, "TriggerEntered of " + component.GetType().Name + " on '" + target.Name + "'");
                }
            }
        }
    }

    /// <summary>Delivers a trigger exit to every live component of <paramref name="target"/> that listens.</summary>
    public void SendTriggerExited(SceneObject target, Collider other)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsLive && (component.Hooks & ComponentHooks.Triggers) != 0)
            {
                try
                {
                    component.TriggerExited(other);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, "TriggerExited of " + component.GetType().Name + " on '" + target.Name + "'");
                }
            }
        }
    }

    /// <summary>Drops list entries of components that stopped living; runs at the end of the frame.</summary>
    internal void Compact()
    {
        if (!_needsCompaction)
        {
            return;
        }

        _needsCompaction = false;
        Drop(_frameUpdates);
        Drop(_physicsUpdates);
        Drop(_lateUpdates);
        Drop(_applicationListeners);

        // One still waiting to be listed stays marked (its listing is yet to come) and is looked at again next time.
        int waiting = 0;
        for (int i = 0; i < _stoppedLiving.Count; i++)
        {
            var component = _stoppedLiving[i];
            component.PendingUnlisting = false;
            if (component.IsLive || !component.IsListed)
            {
                continue;
            }

            if (IsPendingListing(component))
            {
                component.PendingUnlisting = true;
                _stoppedLiving[waiting++] = component;
                continue;
            }

            component.IsListed = false;
        }

        _stoppedLiving.RemoveRange(waiting, _stoppedLiving.Count - waiting);
    }

    private static void Drop(List<Component> list) => list.RemoveAll(static c => !c.IsLive);

    // By reference: the list's own search would make the components' default comparer at its first use, deep into play.
    private bool IsPendingListing(Component component)
    {
        for (int i = 0; i < _pendingListing.Count; i++)
        {
            if (ReferenceEquals(_pendingListing[i], component))
            {
                return true;
            }
        }

        return false;
    }

    // Listed once however often it is switched off before the next compaction.
    private void NoteStoppedLiving(Component component)
    {
        if (component.IsListed && !component.PendingUnlisting)
        {
            component.PendingUnlisting = true;
            _stoppedLiving.Add(component);
        }
    }
}
