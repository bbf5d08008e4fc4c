/*
 * Checks how InternetConnectionController follows reachability, holds actions back until there is
 * a connection and times out its pings, along with a few device, date and ad format helpers. The
 * constructor puts in a hand-driven network source and records the status changes before any test
 * calls Initialize. Ping tests replace the probe factory, so a test decides whether and when an
 * answer comes. Time passes only as the host is stepped.
 */
using Curbside.Engine.Device;
using Curbside.Engine.Hosting;
using Curbside.Engine.Net;
using Curbside.Engine.Timing;
using Curbside.Foundation;

namespace Curbside.Tests.Foundation;

public sealed class InternetConnectionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ManualReachabilitySource _network = new();
    private readonly List<bool> _changes = [];

    public InternetConnectionTests()
    {
        // Must come before Initialize, which reads the state of the network at once.
        DeviceInfo.SetReachabilitySource(_network);
        InternetConnectionController.StatusChanged += _changes.Add;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Online_at_start_raises_true_inside_initialize()
    {
        _network.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        InternetConnectionController.Initialize();
        // No frame has been stepped yet, so the event must have come from within Initialize
        // itself.
        Assert.Equal([true], _changes);
        Assert.True(InternetConnectionController.HasConnection);

        // A repeated call while still online must not report the same status again.
        InternetConnectionController.Initialize();
        Assert.Single(_changes);
    }

    [Fact]
    public void Offline_at_start_raises_nothing()
    {
        // The test sets no reachability and relies on the manual source starting out unreachable.
        InternetConnectionController.Initialize();
        _host.StepSeconds(2f);
        Assert.Empty(_changes);
        Assert.False(InternetConnectionController.HasConnection);
    }

    [Fact]
    public void A_move_between_networks_raises_nothing_and_losing_all_is_seen_within_a_second_at_time_scale_zero()
    {
        _network.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        InternetConnectionController.Initialize();
        // With game time frozen, the polling can only go on if it waits in real time.
        GameTime.TimeScale = 0f;

        _network.Current = NetworkReachability.ReachableViaCarrierDataNetwork;
        // Longer than a second, so at least one check sees the new network before the list is
        // compared.
        _host.StepSeconds(1.2f);
        Assert.Equal([true], _changes);

        _network.Current = NetworkReachability.NotReachable;
        _host.StepSeconds(1.1f);
        Assert.Equal([true, false], _changes);
    }

    [Fact]
    public void An_action_waiting_for_the_connection_runs_once_at_its_return()
    {
        InternetConnectionController.Initialize();
        int runs = 0;
        InternetConnectionController.DoAfterConnectionAvailable(() => runs++);
        // Setting the status to offline must leave the waiting action alone; only a change to
        // online runs it.
        InternetConnectionController.HasConnection = false;
        Assert.Equal(0, runs);

        InternetConnectionController.HasConnection = true;
        InternetConnectionController.HasConnection = false;
        InternetConnectionController.HasConnection = true;
        // The second return finds nothing waiting, as the action was dropped when it ran.
        Assert.Equal(1, runs);

        // With the connection up, the action runs inside the call, with no wait for a change.
        InternetConnectionController.DoAfterConnectionAvailable(() => runs++);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void A_ping_that_answers_in_time_succeeds_and_a_silent_one_fails_at_the_time_out()
    {
        var probes = new Queue<ManualPingProbe>();
        NetPing.SetFactory(_ =>
        {
            var probe = new ManualPingProbe();
            // Keeps each probe the factory hands out, so the test can answer it later.
            probes.Enqueue(probe);
            return probe;
        });

        bool? first = null;
        InternetConnectionController.PingGoogle(ok => first = ok);
        _host.Step();
        // The step before this lets the ping ask for its probe; without it the queue could still
        // be empty and Dequeue would throw.
        probes.Dequeue().Complete(20);
        _host.Step();
        Assert.True(first);

        bool? second = null;
        InternetConnectionController.PingGoogle(ok => second = ok);
        // The second probe is left unanswered, so only the time-out can set the result, and it
        // must do so within this half second.
        _host.StepSeconds(0.5f);
        Assert.False(second);
    }

    [Fact]
    public void A_slow_answer_counts_as_a_time_out()
    {
        var probe = new ManualPingProbe();
        NetPing.SetFactory(_ => probe);
        bool? result = null;
        InternetConnectionController.PingGoogle(ok => result = ok);
        _host.Step();
        // An answer does arrive, but 250 is over the limit, whereas the 20 of the test above is
        // within it.
        probe.Complete(250);
        _host.Step();
        Assert.False(result);
    }

    // On the text as written the first ping's time-out timer was still registered, so the second ping's was
    // refused and a silent target left it waiting for ever.
    [Fact]
    public void A_quick_second_ping_keeps_its_own_time_out()
    {
        var probes = new Queue<ManualPingProbe>();
        NetPing.SetFactory(_ =>
        {
            var probe = new ManualPingProbe();
            probes.Enqueue(probe);
            return probe;
        });

        InternetConnectionController.PingGoogle(_ => { });
        _host.Step();
        probes.Dequeue().Complete(5);
        // Lets the first ping finish while its time-out would still be running.
        _host.StepFrames(2);

        bool? second = null;
        InternetConnectionController.PingGoogle(ok => second = ok);
        _host.StepSeconds(1f);
        Assert.False(second);
    }

    [Fact]
    public void A_second_ping_while_one_runs_is_refused()
    {
        NetPing.SetFactory(_ => new ManualPingProbe());
        int calls = 0;
        InternetConnectionController.PingGoogle(_ => calls++);
        InternetConnectionController.PingGoogle(_ => calls += 10);
        _host.StepSeconds(1f);
        // The refused callback would add 10, so 1 shows that the first ping reported once and the
        // second not at all.
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Matching looks for a part of the text and minds case. A text that names a banner or an
    /// interstitial gets that format even if it also says rewarded.
    /// </summary>
    [Theory]
    [InlineData("rewardedVideo", AdFormat.RewardedVideo)]
    [InlineData("banner_rewarded", AdFormat.Banner)]
    [InlineData("x_interstitial_rewarded", AdFormat.Interstitial)]
    [InlineData("", AdFormat.None)]
    [InlineData("BANNER", AdFormat.None)]
    [InlineData("native", AdFormat.None)]
    public void Ad_unit_texts_map_to_formats(string text, AdFormat expected) => Assert.Equal(expected, text.ToAdFormat());

    [Fact]
    public void Unix_timestamps_of_zero_or_less_are_the_minimum_date()
    {
        Assert.Equal(DateTime.MinValue, DateTimeExtensions.FromUnixTimestamp(0));
        Assert.Equal(DateTime.MinValue, DateTimeExtensions.FromUnixTimestamp(-5));
        Assert.Equal(DateTime.MinValue, DateTimeExtensions.FromUnixTimestamp(0L));
        Assert.Equal(DateTime.MinValue, DateTimeExtensions.FromUnixTimestamp(-5L));
        // The long overload counts milliseconds, so 1000L is one second after the epoch. The int
        // overload below counts seconds: 1,000,000,000 lands in September 2001. The type of the
        // argument alone picks the unit.
        DateTime oneSecond = DateTimeExtensions.FromUnixTimestamp(1000L);
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc), oneSecond);
        Assert.Equal(DateTimeKind.Utc, oneSecond.Kind);
        Assert.Equal(new DateTime(2001, 9, 9, 1, 46, 40, DateTimeKind.Utc), DateTimeExtensions.FromUnixTimestamp(1_000_000_000));
    }

    [Fact]
    public void The_device_id_is_stable()
    {
        string id = DeviceUtility.GetDeviceUniqueId();
        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal(id, DeviceUtility.GetDeviceUniqueId());
        Assert.False(string.IsNullOrEmpty(DeviceUtility.GetDeviceOs()));
        Assert.False(string.IsNullOrEmpty(DeviceUtility.GetDeviceModel()));
    }
}
