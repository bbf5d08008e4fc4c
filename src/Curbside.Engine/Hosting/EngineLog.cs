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

    /// <summary>A line written only while the debug switch is on (tracing a tester wants, a player never sees).</summary>
    public static void Debug(string message)
    {
        if (DebugSwitch.IsOn)
        {
            Write(LogLevel.Info, message);
        }
    }

    /// <summary>
    /// One error line for a caught exception: its type and message (and those of its inner exceptions); the stack
    /// trace is added only while the debug switch is on.
    /// </summary>
    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string text = DebugSwitch.IsOn ? exception.ToString() : Describe(exception);
        Write(LogLevel.Error, context is null ? text : context + ": " + text);
    }

    /// <summary>"Type: message", followed by " ---> Type: message" for each inner exception; no stack trace.</summary>
    public static string Describe(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var text = new System.Text.StringBuilder();
        for (Exception? e = exception; e != null; e = e.InnerException)
        {
            if (text.Length > 0)
            {
                text.Append(" ---> ");
            }

            text.Append(e.GetType().Name).Append(": ").Append(e.Message);
        }

        return text.ToString();
    }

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
