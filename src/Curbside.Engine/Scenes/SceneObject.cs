/*
 * Holds one node of the scene tree: its place among parent and siblings, its components and its
 * active state. A node starts as a root of its world, and SetParent moves it between the root list
 * and a parent's child list, keeping the two sides of the link in step. Activity is cached per
 * node and pushed down the tree by RefreshActiveInHierarchy, which SetActive and SetParent both
 * call after their change. Component lookups read that cache and skip destroyed entries.
 * Registration, destruction and reactions to an activity change are handed to World.
 */
using System.Buffers;
using System.Numerics;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Scenes;

/// <summary>
/// A node of the scene tree: name, tag, layer, active flag, transform, components and ordered children.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private readonly List<SceneObject> _children = [];
    private bool _activeSelf = true;

    /// <summary>Creates a root object in the running host's world.</summary>
    public SceneObject(string name = "Object") : this(EngineHost.Current.World, name)
    {
    }

    /// <summary>
    /// The transform is made before the object joins the root list, so the world never lists an
    /// object without one.
    /// </summary>
    public SceneObject(World world, string name = "Object")
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        world.AddRoot(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    /// <summary>
    /// A live view of the list, not a copy: reparenting or reordering children while enumerating it
    /// breaks the enumeration.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>Makes room for <paramref name="count"/> children, so that parenting that many here allocates nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Survives level unloads (only meaningful on root objects).</summary>
    public bool IsPersistent { get; private set; }

    public bool IsDestroyed { get; internal set; }

    public bool IsAlive => !IsDestroyed;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Cached result of this object's own flag and those of its ancestors; RefreshActiveInHierarchy
    /// keeps it current.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>True when <paramref name="sceneObject"/> is null or destroyed.</summary>
    public static bool IsAbsent(SceneObject? sceneObject) => sceneObject is null || sceneObject.IsDestroyed;

    public int SiblingIndex
    {
        get
        {
            var siblings = Parent?._children ?? World.RootList;
            return siblings.IndexOf(this);
        }
        set
        {
            var siblings = Parent?._children ?? World.RootList;
            int current = siblings.IndexOf(this);
            if (current < 0)
            {
                return;
            }

            // Removal comes first, so the value is the final index and is clamped to the shortened
            // list. With A, B, C, D, setting A to 2 gives B, C, A, D; setting it to 10 puts it
            // last, at 3.
            siblings.RemoveAt(current);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
        }
    }

    /// <summary>
    /// Changes just the object's own flag: under an inactive parent it can be set to true while
    /// ActiveInHierarchy stays false.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    public void MarkPersistent()
    {
        // A child moves to the root first, since the flag is meant for roots; parenting the object
        // again later clears it.
        if (Parent != null)
        {
            SetParent(null);
        }

        IsPersistent = true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException(type.FullName + " is not a concrete component type.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException("Cannot add a component to destroyed object '" + Name + "'.");
        }

        // Owner and hooks are set before registration, so the world receives a component that can
        // already reach its object. The component's constructor has run by then and cannot use
        // SceneObject.
        component.SceneObject = this;
        component.Hooks = ComponentHookTable.For(component.GetType());
        _components.Add(component);
        World.RegisterComponent(component);
        return component;
    }

    /// <summary>
    /// Returns the first match in the order components were added. T may be an interface, as it is
    /// only required to be a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (!component.IsDestroyed && component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (!component.IsDestroyed && type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On failure the out value is null despite its non-nullable type, so callers must check
        // the result first.
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (!component.IsDestroyed && component is T match)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>
    /// Searches depth first, this object before its children and each child's subtree before the
    /// next sibling. An inactive or destroyed node cuts off its whole subtree unless, for inactive
    /// ones, includeInactive is set.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in _children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }

        GetComponents(results);
        foreach (var child in _children)
        {
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>
    /// Starts at this object itself, then climbs. A node that is passed over does not end the
    /// climb: its ancestors are still tried.
    /// </summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var node = this; node != null; node = node.Parent)
        {
            if (node.IsDestroyed || (!includeInactive && !node.ActiveInHierarchy))
            {
                continue;
            }

            if (node.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of child names.</summary>
    public SceneObject? FindChild(string path)
    {
        // Empty parts are dropped, so "/a//b" equals "a/b" and a path without names returns this
        // object. Inactive children match too. Each step commits to the first child of that name,
        // with no return to a later sibling of the same name.
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in node._children)
            {
                if (!child.IsDestroyed && child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            node = next;
        }

        return node;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the root), keeping or not its world placement.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        // Setting the present parent again changes nothing, not even the sibling order.
        if (parent == Parent || IsDestroyed)
        {
            return;
        }

        // Climbs from the new parent to the root before anything is changed, so a refused move
        // leaves the tree intact. Passing this object as its own parent is caught on the first
        // step.
        for (var node = parent; node != null; node = node.Parent)
        {
            if (node == this)
            {
                throw new InvalidOperationException("Cannot parent '" + Name + "' under its own descendant.");
            }
        }

        // World values must be read while the old parent is still linked; they are written back
        // once the new link is in place.
        Vector3 worldPosition = Transform.Position;
        Quaternion worldRotation = Transform.Rotation;
        Vector3 worldScale = Transform.LossyScale;

        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            World.RootList.Remove(this);
        }

        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            IsPersistent = false;
        }
        else
        {
            World.RootList.Add(this);
        }

        if (keepWorldPlacement)
        {
            Transform.Position = worldPosition;
            Transform.Rotation = worldRotation;
            // Local scale is world scale divided by the new parent's, axis by axis: world 2 under
            // a parent of 4 gives 0.5. At the root the divisor is one.
            Vector3 parentScale = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(
                SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
        }
        else
        {
            Transform.MarkDirty();
        }

        // The new parent may differ in activity: an active object moved under an inactive one
        // becomes inactive here, with its subtree.
        RefreshActiveInHierarchy();
    }

    public void Destroy() => World.DestroyObject(this);

    public override string ToString() => IsDestroyed ? "(destroyed " + Name + ")" : Name;

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    internal void RemoveChildEntry(SceneObject child) => _children.Remove(child);

    /// <summary>
    /// Clears only the child's side of the link; the parent's list entry is removed separately by
    /// RemoveChildEntry.
    /// </summary>
    internal void DetachFromParentForDestroy() => Parent = null;

    /// <summary>
    /// Recomputes from the parent's cached value, so parents must be refreshed before children. An
    /// unchanged result ends the walk, as descendants depend on nothing higher up: a child switched
    /// off by its own flag stays inactive when its parent turns on, and its subtree is not visited.
    /// The new value is stored before the world is told, so handlers read the current state.
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        bool active = _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (active == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = active;
        World.OnActiveChanged(this);
        int count = _children.Count;
        if (count == 0)
        {
            return;
        }

        // A handler may reparent children: walk a copy, taken from a shared pool so switching allocates nothing.
        var children = ArrayPool<SceneObject>.Shared.Rent(count);
        // The rented array may be longer than asked for, so the loop is bounded by count. A child
        // moved away meanwhile is still correct to visit, since it recomputes against its present
        // parent.
        _children.CopyTo(children);
        try
        {
            for (int i = 0; i < count; i++)
            {
                children[i].RefreshActiveInHierarchy();
            }
        }
        finally
        {
            // Returned even when a handler throws, and cleared so the shared pool does not keep
            // scene objects reachable.
            ArrayPool<SceneObject>.Shared.Return(children, clearArray: true);
        }
    }

    /// <summary>
    /// For a divisor within 1e-8 of zero the dividend comes back unchanged, so a flattened parent
    /// axis yields no infinity or NaN: 3 over 0 gives 3.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;
}
