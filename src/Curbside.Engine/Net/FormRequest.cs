using System.Runtime.CompilerServices;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Net;

/// <summary>
/// One form POST. It runs off the main thread; its result (status code, transport error, body text) is filled in
/// on the main thread inside the frame loop, after which <see cref="IsDone"/> is true and <see cref="Completed"/>
/// has been raised. Routines wait for <see cref="IsDone"/>; async code awaits the request itself and resumes on
/// the main thread.
/// </summary>
public sealed class FormRequest
{
    public const string TimeoutError = "Request timeout";

    private readonly TaskCompletionSource _completion = new();
    private CancellationTokenSource? _cancel;

    internal FormRequest(Uri? address, string url, WebForm form, float timeoutSeconds)
    {
        Address = address;
        Url = url;
        Form = form;
        TimeoutSeconds = timeoutSeconds > 0f && float.IsFinite(timeoutSeconds) ? timeoutSeconds : 0f;
    }

    /// <summary>Raised once, on the main thread, when the result is in.</summary>
    public event Action<FormRequest>? Completed;

    public string Url { get; }

    public WebForm Form { get; }

    /// <summary>Seconds of the host's real time the request may take; 0 for no limit.</summary>
    public float TimeoutSeconds { get; }

    public bool IsDone { get; private set; }

    /// <summary>The HTTP status of the reply; 0 when none arrived (refused, timed out, unreachable).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong on the way (no reply, time-out, error status, reply too large); null when nothing did.</summary>
    public string? Error { get; private set; }

    /// <summary>The reply body as text; empty when there was none.</summary>
    public string Text { get; private set; } = string.Empty;

    public bool IsHttpOk => Error is null && ResponseCode == 200;

    internal Uri? Address { get; }

    internal double Deadline { get; set; }

    /// <summary>Starts a POST of <paramref name="form"/> to <paramref name="url"/> on the running host.</summary>
    /// <param name="timeoutSeconds">Limit in seconds of the host's real time; 0 or less for none.</param>
    public static FormRequest PostForm(string url, WebForm form, float timeoutSeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(form);
        return EngineHost.Current.GetService<FormRequests>().Post(url, form, timeoutSeconds);
    }

    public TaskAwaiter GetAwaiter() => _completion.Task.GetAwaiter();

    internal CancellationToken BeginNetwork()
    {
        _cancel = new CancellationTokenSource();
        return _cancel.Token;
    }

    internal void CancelNetwork()
    {
        try
        {
            _cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Main thread only. The first result wins; a late network answer after a time-out is dropped.</summary>
    internal bool Deliver(long responseCode, string? error, string text)
    {
        if (IsDone)
        {
            return false;
        }

        ResponseCode = responseCode;
        Error = error;
        Text = text;
        IsDone = true;
        _cancel?.Dispose();
        _cancel = null;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Web request completion handler failed");
        }

        _completion.TrySetResult();
        return true;
    }
}
