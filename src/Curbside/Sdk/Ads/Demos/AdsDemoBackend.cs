using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Curbside.Engine.Hosting;

namespace Curbside.Sdk.Ads.Demos;

/// <summary>
/// A stand-in backend on the loopback address for the ads demonstration, so the handshake succeeds without a
/// server: player 1, a player in Europe (the consent prompt appears on a fresh install), and remote settings that
/// make pacing and the rate-us prompt quick to see. Every other request is acknowledged.
/// </summary>
public sealed class AdsDemoBackend : IDisposable
{
    public const string RemoteSettings =
        "{\"postponeInterstitialsOnFirstSession\":20,\"interstitialCooldown\":30,\"rateUsInitialThreshold\":2,\"rateUsInterval\":3,\"rewardedStartTimeout\":5}";

    private const string GameSettings = "{\"trackProgress\":false,\"liveTuneEnabled\":false,\"appStoreId\":\"games.curbside.valet\"}";

    private readonly HttpListener _listener = new();

    private AdsDemoBackend(int port)
    {
        Url = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/demo";
        _listener.Prefixes.Add("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/");
    }

    public string Url { get; }

    /// <summary>Starts listening on a free port; null (with a warning) when the machine refuses.</summary>
    public static AdsDemoBackend? Start()
    {
        try
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var backend = new AdsDemoBackend(port);
            backend._listener.Start();
            _ = backend.ServeAsync();
            return backend;
        }
        catch (Exception e) when (e is HttpListenerException or SocketException or PlatformNotSupportedException)
        {
            EngineLog.Warning("The ads demonstration runs without its stand-in backend: " + e.Message);
            return null;
        }
    }

    public void Dispose()
    {
        try
        {
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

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

            try
            {
                using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
                {
                    await reader.ReadToEndAsync().ConfigureAwait(false);
                }

                string body = context.Request.Url!.AbsolutePath.EndsWith("/initialize", StringComparison.Ordinal)
                    ? "{\"ServerReturnCode\":0,\"playerId\":1,\"countryCode\":\"DE\",\"gameSettings\":" + Quote(GameSettings)
                        + ",\"settings\":" + Quote(RemoteSettings) + "}"
                    : "{\"ServerReturnCode\":0}";
                byte[] bytes = Encoding.UTF8.GetBytes(body);
                context.Response.StatusCode = 200;
                context.Response.ContentType = "application/json";
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                // A dropped connection only loses that one answer.
            }
        }
    }
}
