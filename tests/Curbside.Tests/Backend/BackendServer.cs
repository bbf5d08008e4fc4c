using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Curbside.Tests.Backend;

/// <summary>
/// A stand-in backend on 127.0.0.1: records every request (path and form fields in the order received) and answers
/// as scripted per request. By default it speaks the protocol's happy path: "/initialize" gives player 42 with
/// the configured game settings and remote settings, every other endpoint "ServerReturnCode" 0.
/// </summary>
internal sealed class BackendServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ManualResetEventSlim _gate = new(true);
    private int _held;

    public BackendServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        _listener.Start();
        _ = ServeAsync();
    }

    public int Port { get; }

    public string Url => "http://127.0.0.1:" + Port + "/tracker";

    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>The "settings" member of the handshake reply: JSON text, or null to leave the member out.</summary>
    public string? RemoteSettingsText { get; set; } = "{\"DefaultBusinessName\":\"Valet Co\",\"SpeedCap\":7,\"ShowTips\":true}";

    /// <summary>The "gameSettings" member of the handshake reply (JSON text).</summary>
    public string GameSettingsText { get; set; } = "{\"trackProgress\":true,\"liveTuneEnabled\":false,\"appStoreId\":\"games.curbside.valet\"}";

    /// <summary>Scripted answers; null falls back to the protocol's happy path.</summary>
    public Func<Request, Reply?>? Script { get; set; }

    /// <summary>Requests received and held behind the gate (their client is still waiting).</summary>
    public int Held => Volatile.Read(ref _held);

    public static Reply Json(string body, int status = 200) => new(status, body);

    /// <summary>Holds every answer whose script says <see cref="Reply.Hold"/> until <see cref="Open"/>.</summary>
    public void Close() => _gate.Reset();

    /// <summary>Lets held answers go, and returns once every held request has been released to answer.</summary>
    public void Open()
    {
        _gate.Set();
        SpinWait.SpinUntil(() => Held == 0, TimeSpan.FromSeconds(10));
    }

    public List<Request> Received(string path) => [.. Requests.Where(r => r.Path.EndsWith(path, StringComparison.Ordinal))];

    public string HandshakeReply() =>
        "{\"ServerReturnCode\":0,\"playerId\":42,\"gameSettings\":" + Quote(GameSettingsText)
        + (RemoteSettingsText is null ? string.Empty : ",\"settings\":" + Quote(RemoteSettingsText))
        + ",\"serverTime\":1767268800000}";

    public void Dispose()
    {
        _gate.Set();
        try
        {
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public static string Quote(string text) => "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    public static int FreePort()
    {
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
                return;
            }

            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
            {
                body = reader.ReadToEnd();
            }

            var request = new Request(context.Request.Url!.AbsolutePath, Parse(body), body);
            Reply reply = Script?.Invoke(request) ?? DefaultReply(request);
            Requests.Enqueue(request);
            if (reply.Hold)
            {
                Interlocked.Increment(ref _held);
                _gate.Wait(TimeSpan.FromSeconds(60));
                Interlocked.Decrement(ref _held);
            }

            byte[] bytes = Encoding.UTF8.GetBytes(reply.Body);
            context.Response.StatusCode = reply.Status;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    private Reply DefaultReply(Request request) =>
        request.Path.EndsWith("/initialize", StringComparison.Ordinal)
            ? Json(HandshakeReply())
            : Json("{\"ServerReturnCode\":0}");

    private static List<KeyValuePair<string, string>> Parse(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (string pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int equals = pair.IndexOf('=', StringComparison.Ordinal);
            string name = equals < 0 ? pair : pair[..equals];
            string value = equals < 0 ? string.Empty : pair[(equals + 1)..];
            fields.Add(new(WebUtility.UrlDecode(name), WebUtility.UrlDecode(value)));
        }

        return fields;
    }

    internal sealed record Reply(int Status, string Body, bool Hold = false);

    internal sealed record Request(string Path, List<KeyValuePair<string, string>> Fields, string RawBody)
    {
        public string[] Names => [.. Fields.Select(f => f.Key)];

        public string this[string name] => Fields.First(f => f.Key == name).Value;
    }
}
