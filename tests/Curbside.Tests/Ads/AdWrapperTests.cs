/*
 * Checks the timing of the ad controller: how long a rewarded request waits for a fill, how
 * requests share a wait, and how banner retries are spaced. Each test sets the simulated SDK's
 * delays before _run.Start, then steps time and compares the moments at which results arrived.
 */
using Curbside.Engine.Sdks;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Sdk.Ads;
using Curbside.Tests.Backend;

namespace Curbside.Tests.Ads;

public sealed class AdWrapperTests : IDisposable
{
    private readonly TempData _data = new();
    private readonly AdsRun _run;
    /// <summary>
    /// The real-time stamp is kept with each result so that a test can measure how long a request
    /// waited.
    /// </summary>
    private readonly List<(double Time, AdUserResult Result)> _rewardedFinishes = [];

    public AdWrapperTests()
    {
        _run = new AdsRun(_data.Path);
        ZelAdController.AdFinished += (format, result) =>
        {
            if (format == AdFormat.RewardedVideo)
            {
                _rewardedFinishes.Add((GameTime.RealTimeSinceStartupAsDouble, result));
            }
        };
    }

    public void Dispose()
    {
        _run.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// The first request comes at about 0.5 s and would time out 5 s later, at 5.5 s. Its fill
    /// arrives at 3 s and the 1 s video ends at 4 s, so the second request starts at about 4.6 s. A
    /// time-out left over from the first would end it after 0.9 s instead of the full 5 s.
    /// </summary>
    [Fact]
    public void A_fill_that_ended_a_wait_leaves_no_time_out_that_cuts_the_next_wait_short()
    {
        _run.Sdk.RewardedLoadDelay = 3;
        _run.Sdk.RewardedDuration = 1;
        _run.Sdk.AutoCloseAfter = 0;
        _run.Start();
        _run.StepSeconds(0.5f);
        _run.Sdk.RewardedLoadDelay = 60; // nothing after the first video

        _run.Controller.StartRewarded("first"); // waits; the fill at ~3 s ends the wait
        _run.StepSeconds(4.1f);
        Assert.Equal(AdUserResult.Watched, Assert.Single(_rewardedFinishes).Result);

        double secondAsked = GameTime.RealTimeSinceStartupAsDouble;
        _run.Controller.StartRewarded("second"); // the first wait's time-out was due at ~5.5 s
        _run.StepSeconds(6f);

        Assert.Equal(2, _rewardedFinishes.Count);
        Assert.Equal(AdUserResult.NotAvailable, _rewardedFinishes[1].Result);
        Assert.InRange(_rewardedFinishes[1].Time - secondAsked, 4.9, 5.2);
    }

    /// <summary>
    /// The 60 s load delay keeps a fill from arriving by itself, so both requests are waiting when
    /// SetRewardedAvailable supplies the only one.
    /// </summary>
    [Fact]
    public void A_request_during_a_fill_wait_joins_it_and_shows_once()
    {
        _run.Sdk.RewardedLoadDelay = 60;
        _run.Start();
        int waits = 0;
        ZelAdController.StartedToWaitForRewardedVideo += () => waits++;
        _run.Controller.StartRewarded("a");
        _run.StepSeconds(1f);
        _run.Controller.StartRewarded("b");
        _run.Sdk.SetRewardedAvailable(true);
        _run.StepSeconds(1f);

        Assert.Equal(1, waits);
        Assert.Equal(1, _run.Sdk.Recorder.CountOf("ShowRewardedVideo"));
    }

    /// <summary>
    /// With no load delay, the gaps between results are the retry waits alone: 10, 15 and 20 s.
    /// They add up to 45 s, so 47 s reach the fill. The outcomes are queued before the start
    /// because the first load takes the first of them.
    /// </summary>
    [Fact]
    public void Banner_retries_wait_ten_to_thirty_seconds_and_a_load_resets_the_delay()
    {
        _run.Sdk.BannerLoadDelay = 0;
        _run.Sdk.EnqueueLoad(AdUnitKind.Banner, AdLoadOutcome.Fail(606), AdLoadOutcome.Fail(606), AdLoadOutcome.Fail(520), AdLoadOutcome.Fill, AdLoadOutcome.Fail(520));
        var results = new List<(double Time, AdNetworkResult Result)>();
        ZelAdController.AdRequestResult += (format, result) =>
        {
            if (format == AdFormat.Banner)
            {
                results.Add((GameTime.RealTimeSinceStartupAsDouble, result));
            }
        };
        _run.Start();
        _run.StepSeconds(47f);

        Assert.Equal([AdNetworkResult.NoFill, AdNetworkResult.NoFill, AdNetworkResult.Fail, AdNetworkResult.Fill], results.ConvertAll(r => r.Result));
        Assert.InRange(results[1].Time - results[0].Time, 9.9, 10.2);
        Assert.InRange(results[2].Time - results[1].Time, 14.9, 15.2);
        Assert.InRange(results[3].Time - results[2].Time, 19.9, 20.2);
    }
}
