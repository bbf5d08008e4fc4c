/*
 * Walks the invocation list itself, because a plain multicast invoke would stop at the first
 * exception and pass it to the raiser. Handlers run synchronously, in the delegate's order, before
 * Raise returns. The overloads differ only in how many arguments they hand on.
 */
using Curbside.Engine.Hosting;

namespace Curbside.Foundation;

/// <summary>
/// Raises an event listener by listener: one that throws is logged under <c>context</c> and the others still hear.
/// </summary>
public static class GuardedEvent
{
    public static void Raise(Action? handlers, string context)
    {
        // An event without subscribers is a null delegate, so raising it does nothing.
        if (handlers is null)
        {
            return;
        }

        foreach (Action handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, context);
            }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T argument, string context)
    {
        if (handlers is null)
        {
            return;
        }

        // Delegates are immutable, so a handler that subscribes or unsubscribes meanwhile does not
        // alter this walk.
        foreach (Action<T> handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(argument);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, context);
            }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second, string context)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (Action<T1, T2> handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(first, second);
            }
            catch (Exception e)
            {
                // Not rethrown: if the second of three handlers throws, the third still gets both
                // arguments.
                EngineLog.Exception(e, context);
            }
        }
    }
}
