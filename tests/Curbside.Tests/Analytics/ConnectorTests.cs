/*
 * Tests the design and social analytics connectors: when events are sent, how a design event id is
 * built and how the social service is activated. The first test holds the backend's handshake
 * reply behind the server's gate to observe the time before initialization, while the others need
 * no server.
 */
using Curbside.Engine.Sdks;
using Curbside.Sdk.Analytics;
using Curbside.Sdk.Backend;
using Curbside.Tests.Ads;
using Curbside.Tests.Backend;

namespace Curbside.Tests.Analytics;

public sealed class ConnectorTests : IDisposable
{
    private readonly TempData _data = new();
    private readonly BackendServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void Design_events_wait_for_the_handshake_and_are_built_from_the_map_at_send_time()
    {
        _server.Script = request => request.Path.EndsWith("/initialize", StringComparison.Ordinal)
            ? new BackendServer.Reply(200, _server.HandshakeReply(), Hold: true)
            : null;
        // The gate must be closed before Start, otherwise the handshake could finish before the
        // early event is reported.
        _server.Close();
        using var run = new AdsRun(_data.Path, _server);
        run.Start();
        var map = new Dictionary<string, object?> { ["Step"] = 1 };
        ZelAnalyticsController.Report("Early", null, map);
        // Changing the map after the report shows when each service reads it: the engine service
        // keeps 1, while the design id, built after the handshake, carries 2.
        map["Step"] = 2;
        run.StepSeconds(1f);
        DesignAnalyticsSdk design = run.Host.GetService<DesignAnalyticsSdk>();
        Assert.Empty(design.EventIds());
        Assert.Equal(1, run.Host.GetService<EngineAnalyticsSdk>().Recorder.Last("Early")!["Step"]); // sent at once

        _server.Open();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized));
        run.StepSeconds(0.1f);

        Assert.True(design.IsInitialized);
        // The player id from the handshake reply becomes the design service's user id.
        Assert.Equal("42", design.CustomUserId);
        Assert.Contains("Early:Step_2", design.EventIds());
    }

    [Theory]
    [InlineData(null, "E")]
    [InlineData("", "E")]
    [InlineData("a=1", "E:a_1")]
    [InlineData("a=1 b=2 c=3 d=4 e=5", "E:a_1:b_2:c_3:d_4")]
    public void Design_event_ids_carry_the_first_four_parameters(string? pairs, string expected)
    {
        // Null stays a null map and empty text gives an empty map; both must produce the bare
        // name.
        Dictionary<string, object?>? map = pairs is null ? null : [];
        if (!string.IsNullOrEmpty(pairs))
        {
            foreach (string pair in pairs.Split(' '))
            {
                // Keys are one character long and the value starts after the equals sign, so "a=1"
                // gives key a and value 1.
                map![pair[..1]] = pair[2..];
            }
        }

        Assert.Equal(expected, ZelGameAnalyticsConnector.BuildEventId("E", map));
    }

    [Fact]
    public void The_social_service_is_activated_with_tracking_on_where_no_permission_is_needed()
    {
        using var run = new AdsRun(_data.Path);
        run.Start();
        run.StepSeconds(1f);

        SocialSdk social = run.Host.GetService<SocialSdk>();
        Assert.True(social.IsInitialized);
        Assert.True(social.AdvertiserTrackingEnabled);
        Assert.Equal(1, social.ActivationCount);
    }
}
