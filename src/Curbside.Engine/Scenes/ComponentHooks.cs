/*
 * Finds by reflection which hooks a component type overrides and keeps the answer as one flags
 * value per type. SceneObject.AddComponent asks for the runtime type of the new component and
 * stores the result in its Hooks field before registering it. The table is keyed by type, so later
 * instances of a type skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Curbside.Engine.Scenes;

/// <summary>Which hooks a component type overrides; found once per type.</summary>
[Flags]
public enum ComponentHooks
{
    None = 0,
    FrameUpdate = 1,
    PhysicsUpdate = 2,
    LateFrameUpdate = 4,
    ApplicationEvents = 8,
    Triggers = 16,
}

internal static class ComponentHookTable
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Table = new();

    /// <summary>
    /// Detect may run twice if two threads ask for a new type together; both results are equal, as
    /// they depend on the type alone.
    /// </summary>
    public static ComponentHooks For(Type type) => Table.GetOrAdd(type, Detect);

    private static ComponentHooks Detect(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, nameof(Component.FrameUpdate)))
        {
            hooks |= ComponentHooks.FrameUpdate;
        }

        if (Overrides(type, nameof(Component.PhysicsUpdate)))
        {
            hooks |= ComponentHooks.PhysicsUpdate;
        }

        if (Overrides(type, nameof(Component.LateFrameUpdate)))
        {
            hooks |= ComponentHooks.LateFrameUpdate;
        }

        // One flag covers three hooks, so a type overriding just ApplicationPaused also carries it
        // for the other two, whose base bodies are empty.
        if (Overrides(type, nameof(Component.ApplicationPaused)) || Overrides(type, nameof(Component.ApplicationFocused))
            || Overrides(type, nameof(Component.ApplicationQuitting)))
        {
            hooks |= ComponentHooks.ApplicationEvents;
        }

        if (Overrides(type, nameof(Component.TriggerEntered)) || Overrides(type, nameof(Component.TriggerExited)))
        {
            hooks |= ComponentHooks.Triggers;
        }

        return hooks;
    }

    /// <summary>
    /// Climbs from the type to just below Component, so an override inherited from an intermediate
    /// base class counts too. The base definition check rejects a method that merely shares the
    /// name, such as one declared with new.
    /// </summary>
    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (method != null && method.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}
