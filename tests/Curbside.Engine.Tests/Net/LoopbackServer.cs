/*
 * Runs a small HTTP server inside the test process so that client code can be tested over real
 * sockets. The constructor picks a port, starts listening and launches ServeAsync, which accepts
 * requests until the listener closes and passes each one to Answer on the thread pool. Answer
 * queues what it received, waits while the server is held, and then sends what Respond returns.
 * Respond runs on those pool threads, so a test sets it, or calls Hold, before sending.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Curbside.Engine.Tests.Net;

/// <summary>A small HTTP server on 127.0.0.1 that records what it receives and answers as scripted.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Starts out set, so replies go out at once until Hold resets it.
    /// </summary>
    private readonly ManualResetEventSlim _release = new(true);

    public LoopbackServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        _listener.Start();
        // Not awaited: the loop runs beside the test and ends when Dispose closes the listener.
        _ = ServeAsync();
    }

    public int Port { get; }

    public string Url => "http://127.0.0.1:" + Port;

    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>Answers a request: status and body.</summary>
    public Func<Received, (int Status, string Body)> Respond { get; set; } = _ => (200, "{}");

    /// <summary>While held, replies wait (the client sees a slow server).</summary>
    public void Hold() => _release.Reset();

    public void Release() => _release.Set();

    public void Dispose()
    {
        // Set first so that an Answer still waiting can finish instead of sitting out its 30
        // seconds.
        _release.Set();
        try
        {
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose an unused port. It is free again once the probe stops, but
        // not reserved for the caller.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending accept throw, which is the normal end of
                // the loop.
                return;
            }

            // Each request gets its own task, so a held reply does not keep the next request from
            // being accepted.
            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        // A client that has given up, or a closed listener, makes reading or writing throw; the
        // reply then has no receiver and is dropped.
        try
        {
            HttpListenerRequest request = context.Request;
            string body;
            using (var reader = new StreamReader(request.InputStream, Encoding.UTF8))
            {
                body = reader.ReadToEnd();
            }

            var received = new Received(
                request.Url!.AbsolutePath,
                body,
                request.ContentType,
                request.ContentLength64,
                request.Headers["Transfer-Encoding"],
                request.Headers["Expect"]);
            // Queued before the wait, so a test can inspect a request whose reply is still held.
            Requests.Enqueue(received);
            // The wait is bounded: without a Release the reply goes out after 30 seconds.
            _release.Wait(TimeSpan.FromSeconds(30));
            (int status, string reply) = Respond(received);
            byte[] bytes = Encoding.UTF8.GetBytes(reply);
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            // Counted in bytes, not characters: "é" takes two in UTF-8.
            context.Response.ContentLength64 = bytes.Length;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    internal sealed record Received(string Path, string Body, string? ContentType, long ContentLength, string? TransferEncoding, string? Expect)
    {
        /// <summary>The form's fields in the order they arrived.</summary>
        public List<KeyValuePair<string, string>> Fields
        {
            get
            {
                var fields = new List<KeyValuePair<string, string>>();
                foreach (string pair in Body.Split('&', StringSplitOptions.RemoveEmptyEntries))
                {
                    // Splitting comes before decoding, so escaped separators stay inside the
                    // value: "a=x%3Dy" gives a and "x=y". A pair without "=" gets an empty value.
                    int equals = pair.IndexOf('=', StringComparison.Ordinal);
                    string name = equals < 0 ? pair : pair[..equals];
                    string value = equals < 0 ? string.Empty : pair[(equals + 1)..];
                    fields.Add(new(WebUtility.UrlDecode(name), WebUtility.UrlDecode(value)));
                }

                return fields;
            }
        }
    }
}
