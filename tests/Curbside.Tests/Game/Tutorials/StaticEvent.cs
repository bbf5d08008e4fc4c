using System.Reflection;

namespace Curbside.Tests.Game.Tutorials;

/// <summary>Raises another subsystem's static event as that subsystem would, without running its whole flow.</summary>
internal static class StaticEvent
{
    public static void Raise(Type owner, string name, params object?[] arguments)
    {
        FieldInfo field = owner.GetField(name, BindingFlags.Static | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException(owner.Name + " has no static event " + name);
        (field.GetValue(null) as Delegate)?.DynamicInvoke(arguments);
    }

    /// <summary>The objects whose handlers are subscribed to the static event now.</summary>
    public static List<object?> Listeners(Type owner, string name)
    {
        FieldInfo field = owner.GetField(name, BindingFlags.Static | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException(owner.Name + " has no static event " + name);
        var targets = new List<object?>();
        if (field.GetValue(null) is Delegate handlers)
        {
            foreach (Delegate handler in handlers.GetInvocationList())
            {
                targets.Add(handler.Target);
            }
        }

        return targets;
    }
}
