namespace Curbside.Engine.Hosting;

/// <summary>
/// The engine log: plain, warning and error channels. Lines go to the console unless <see cref="Echo"/> is off;
/// tests subscribe to <see cref="Logged"/> to capture them.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static Action<LogLevel, string>[] _listeners = [];

    /// <summary>Raised for every line with its channel and text; a listener that throws doesn't stop the others.</summary>
    public static event Action<LogLevel, string>? Logged
    {
        add
        {
            if (value is null)
            {
                return;
            }

            lock (Gate)
            {
                _listeners = [.. _listeners, value];
            }
        }

        remove
        {
            lock (Gate)
            {
                int index = Array.LastIndexOf(_listeners, value);
                if (index >= 0)
                {
                    var next = new List<Action<LogLevel, string>>(_listeners);
                    next.RemoveAt(index);
                    _listeners = [.. next];
                }
            }
        }
    }

    public static bool Echo { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context is null ? exception.ToString() : context + ": " + exception);

    private static void Write(LogLevel level, string message)
    {
        if (Echo)
        {
            var writer = level == LogLevel.Info ? Console.Out : Console.Error;
            writer.WriteLine(level == LogLevel.Info ? message : "[" + level + "] " + message);
        }

        // Copy-on-write array: a listener may unsubscribe while the line is being delivered.
        var listeners = _listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](level, message);
            }
            catch (Exception)
            {
                // A failing listener must not break the caller that only wanted to log, nor the other listeners.
            }
        }
    }
}
