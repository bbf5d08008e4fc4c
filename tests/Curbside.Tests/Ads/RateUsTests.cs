/*
 * Counts how often ShowRateUs leads to a store review prompt, using the review service of the
 * headless host and the try counter kept in the prefs. A prompt needs a finished handshake, so
 * StartOnline waits for it and then makes each ping succeed. Remote settings have to be placed on
 * the server before that call.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Net;
using Curbside.Engine.Sdks;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Backend;
using Curbside.Tests.Backend;

namespace Curbside.Tests.Ads;

public sealed class RateUsTests : IDisposable
{
    private readonly TempData _data = new();
    private readonly BackendServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void With_the_defaults_the_prompt_comes_on_the_second_try_then_every_third()
    {
        using var run = StartOnline();
        var prompted = new List<int>();
        StoreReviewSdk review = run.Host.GetService<StoreReviewSdk>();
        review.AutoAnswer = 5;
        for (int call = 1; call <= 8; call++)
        {
            // The count is compared around each call, with a second of stepping for the prompt to
            // appear, which gives the exact calls that prompted: 2, then 5 and 8.
            int before = review.PromptCount;
            ZelRateUsController.ShowRateUs();
            run.StepSeconds(1f);
            if (review.PromptCount > before)
            {
                prompted.Add(call);
            }
        }

        Assert.Equal([2, 5, 8], prompted);
        Assert.True(ZelRateUsController.RateUsShown);
        Assert.Equal([5, 5, 5], review.Answers);
    }

    [Theory]
    [InlineData("rateUsInitialThreshold")]
    [InlineData("rateUsInterval")]
    public void A_remote_zero_means_never_prompt_instead_of_a_division_by_zero(string key)
    {
        _server.RemoteSettingsText = "{\"" + key + "\":0}";
        using var run = StartOnline();
        if (key == "rateUsInterval")
        {
            // Marks the first prompt as already shown, so that the interval, and not the initial
            // threshold, decides about these tries.
            Prefs.Store.SetInt(ZelRateUsController.InitialShownKey, 1);
        }

        for (int call = 0; call < 6; call++)
        {
            ZelRateUsController.ShowRateUs();
        }

        run.StepSeconds(2f);
        Assert.Equal(0, run.Host.GetService<StoreReviewSdk>().PromptCount);
        // The tries are still counted although none of them prompts, and a warning names the
        // setting that holds the zero.
        Assert.Equal(6, Prefs.Store.GetInt(ZelRateUsController.TotalTryCountKey));
        Assert.True(run.Backend.Lines.Exists(l => l.Level == LogLevel.Warning && l.Text.Contains(key, StringComparison.Ordinal)));
    }

    [Fact]
    public void Tries_made_before_the_handshake_count_but_never_prompt()
    {
        using var run = new AdsRun(_data.Path, server: null);
        run.Start();
        // Pings succeed here, so the missing handshake is what holds the prompt back, not a failed
        // connection check.
        NetPing.SetFactory(_ => Answered());
        ZelRateUsController.ShowRateUs();
        ZelRateUsController.ShowRateUs();
        run.StepSeconds(2f);

        Assert.Equal(2, Prefs.Store.GetInt(ZelRateUsController.TotalTryCountKey));
        Assert.Equal(0, run.Host.GetService<StoreReviewSdk>().PromptCount);
    }

    private AdsRun StartOnline()
    {
        var run = new AdsRun(_data.Path, _server);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized));
        NetPing.SetFactory(_ => Answered());
        return run;
    }

    private static ManualPingProbe Answered()
    {
        // A new probe for each ping, completed before it is handed out, so the check never waits
        // for a real network.
        var probe = new ManualPingProbe();
        probe.Complete(20);
        return probe;
    }
}
