using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Net;

/// <summary>
/// The host's form POSTs: one shared HTTP client with the platform's own certificate validation, no chunked
/// bodies and no 100-continue. Time-outs are measured on the host's real-time clock and checked each frame, so a
/// test on a manual clock decides when a request times out. Results are handed over on the main thread.
/// </summary>
public sealed class FormRequests : IHostService, IDisposable
{
    /// <summary>Replies longer than this are cut off and reported as an error.</summary>
    public const int DefaultMaxReplyBytes = 1 << 20;

    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);

    private readonly List<FormRequest> _pending = [];
    private EngineHost? _host;
    private int _onTheWire;
    private bool _disposed;

    public int MaxReplyBytes { get; set; } = DefaultMaxReplyBytes;

    /// <summary>Requests started and not yet delivered.</summary>
    public int Pending => _pending.Count;

    /// <summary>Requests whose network exchange (off the main thread) has not finished and queued its result for the main thread yet.</summary>
    public int OnTheWire => Volatile.Read(ref _onTheWire);

    /// <summary>Requests started on this host so far.</summary>
    public int Started { get; private set; }

    public void Attach(EngineHost host)
    {
        _host = host;
        host.AddStageHandler(FrameStage.Continuations, CheckDeadlines);
    }

    public FormRequest Post(string url, WebForm form, float timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(form);
        EngineHost host = _host ?? throw new InvalidOperationException("The web request service is not attached to a host.");
        bool allowed = WebAddressPolicy.TryParse(url, out Uri? address, out string? reason);
        var request = new FormRequest(address, url ?? string.Empty, form, timeoutSeconds);
        Started++;
        _pending.Add(request);
        if (!allowed || _disposed)
        {
            string error = _disposed ? "The host is shutting down" : "Address refused: " + reason;
            host.MainThread.Post(() => Finish(request, 0, error, string.Empty));
            return request;
        }

        request.Deadline = request.TimeoutSeconds > 0f ? host.Time.RealTimeSinceStartup + request.TimeoutSeconds : double.PositiveInfinity;
        CancellationToken token = request.BeginNetwork();
        Interlocked.Increment(ref _onTheWire);
        _ = SendAsync(host, request, token);
        return request;
    }

    public void Dispose()
    {
        _disposed = true;
        foreach (FormRequest request in _pending)
        {
            request.CancelNetwork();
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private async Task SendAsync(EngineHost host, FormRequest request, CancellationToken token)
    {
        long code = 0;
        string? error = null;
        string text = string.Empty;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, request.Address)
            {
                Version = HttpVersion.Version11,
                Content = new FormUrlEncodedContent(request.Form.Fields),
            };
            message.Headers.ExpectContinue = false;
            message.Headers.TransferEncodingChunked = false;
            message.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));

            using HttpResponseMessage response = await SharedClient.Value
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            (text, bool tooLarge) = await ReadCappedAsync(response.Content, MaxReplyBytes, token).ConfigureAwait(false);
            if (tooLarge)
            {
                error = "Reply larger than " + MaxReplyBytes + " bytes";
                text = string.Empty;
            }
            else if (code >= 400)
            {
                error = "HTTP " + code + " " + response.ReasonPhrase;
            }
        }
        catch (OperationCanceledException)
        {
            error = FormRequest.TimeoutError;
        }
        catch (Exception e)
        {
            // Whatever went wrong on the way, the request must still complete, or its caller would wait for ever.
            error = e.InnerException?.Message ?? e.Message;
        }

        // Off the wire only once the result waits for the main thread: a frame that begins after the count has
        // dropped hands the result over.
        try
        {
            host.MainThread.Post(() => Finish(request, code, error, text));
        }
        finally
        {
            Interlocked.Decrement(ref _onTheWire);
        }
    }

    private static async Task<(string Text, bool TooLarge)> ReadCappedAsync(HttpContent content, int maxBytes, CancellationToken token)
    {
        await using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            if (buffer.Length + read > maxBytes)
            {
                return (string.Empty, true);
            }

            buffer.Write(chunk, 0, read);
        }

        return (Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), false);
    }

    private void Finish(FormRequest request, long code, string? error, string text)
    {
        _pending.Remove(request);
        request.Deliver(code, error, text);
    }

    private void CheckDeadlines()
    {
        if (_pending.Count == 0 || _host is null)
        {
            return;
        }

        double now = _host.Time.RealTimeSinceStartup;
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            FormRequest request = _pending[i];
            if (now >= request.Deadline)
            {
                _pending.RemoveAt(i);
                request.CancelNetwork();
                request.Deliver(0, FormRequest.TimeoutError, string.Empty);
            }
        }
    }
}
