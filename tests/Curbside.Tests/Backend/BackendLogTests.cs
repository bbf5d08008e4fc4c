/*
 * Lets the handshake fail three times and then succeed, and checks the log lines that result. The
 * server's script decides each reply, BackendRun collects the lines, and the test steps the host
 * until ZelGm reports that it is initialized.
 */
using Curbside.Engine.Hosting;
using Curbside.Sdk.Backend;
using static Curbside.Sdk.Backend.ZelGm;

namespace Curbside.Tests.Backend;

/// <summary>What an operator reads at the default log level while the backend fails, is retried and answers.</summary>
public sealed class BackendLogTests : IDisposable
{
    private readonly TempData _data = new();
    private readonly BackendServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void A_failing_backend_is_reported_once_then_its_connection_once_and_the_secret_never()
    {
        int attempts = 0;
        // Replies are made on thread pool threads, hence the interlocked count. Requests 1 to 3
        // get HTTP 500; the fourth gets null and so the normal handshake.
        _server.Script = r => r.Path.EndsWith("/initialize", StringComparison.Ordinal) && Interlocked.Increment(ref attempts) <= 3
            ? BackendServer.Json("oops", 500)
            : null;
        using var run = new BackendRun(_data.Path, _server);
        DebugSwitch.IsOn = false;
        run.Start();

        // Three waits of 10 s between attempts need about 30 s, so the default limit would be too
        // tight.
        Assert.True(run.StepUntil(() => ZelGm.Status == InitializationStatus.Initialized, 40f), "the backend never connected");
        run.StepSeconds(1f);

        Assert.Equal(4, _server.Received("/initialize").Count);
        // Comparing the whole list means that three failures may leave just one line above Info
        // level.
        Assert.Equal(["Backend " + _server.Url + " is not available (HTTP 500); retrying every 10 s."],
            run.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text));
        Assert.Single(run.Lines, l => l.Level == LogLevel.Info && l.Text == "Backend connected: " + _server.Url + " (player 42).");
        Assert.DoesNotContain(run.Lines, l => l.Text.Contains(BackendRun.Secret, StringComparison.Ordinal) || l.Text.Contains("[DEBUG]", StringComparison.Ordinal));
    }
}
