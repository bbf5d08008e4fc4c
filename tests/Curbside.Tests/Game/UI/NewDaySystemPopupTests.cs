/*
 * Follows the new-day popup on its real view from the parked cars and distance to the payout and
 * the next day. Open puts the counters into PlayerData and registers the popup, which turns them
 * into a bonus and clears them. The gauge's arrow then sets the multiplier for a watched video,
 * while the next-day button closes without that payout. The constructor collects the popup's two
 * static events, so the tests can check that a closing is reported once and how long interstitials
 * are held back.
 */
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Tests.Game.UI;

/// <summary>The new-day popup on its real view: the day bonus, the gauge's multiplier, the video payout and next day.</summary>
public sealed class NewDaySystemPopupTests : IDisposable
{
    private readonly RewardPopupRun _run = new();
    private readonly List<bool> _delays = [];
    private int _closed;

    public NewDaySystemPopupTests()
    {
        // A one-second video, which the waits of about 1.7 seconds after a click are sure to
        // outlast before UserClose.
        _run.Ads.Sdk.RewardedDuration = 1;
        NewDaySystemPopup.InterstitialAdsDelayed += _delays.Add;
        NewDaySystemPopup.InterstitialPopUpClosed += () => _closed++;
    }

    public void Dispose() => _run.Dispose();

    private NewDaySystemPopup Popup => _run.View<NewDaySystemPopup>(GameContentTypes.NewDaySystemPopup);

    private MultiplyElement Gauge => Popup.SceneObject.FindChild("Card/Gauge")!.GetComponent<MultiplyElement>()!;

    private string Text(string path) => Popup.SceneObject.FindChild(path)!.GetComponent<UiText>()!.Text;

    private UiButton Button(string path) => Popup.SceneObject.FindChild(path)!.GetComponent<UiButton>()!;

    /// <summary>
    /// The counters must be set before Register, since the popup reads them on opening and resets
    /// both to zero.
    /// </summary>
    private void Open(int parked, int distance)
    {
        PlayerData.ParkedCars = parked;
        PlayerData.DrivingDistance = distance;
        _run.Popups.Register(new NewDaySystemPopupParams());
        Assert.True(_run.Until(() => ReferenceEquals(_run.Popups.ActivePopupView, Popup), 5f), "the popup never opened");
        _run.Seconds(0.5f);
    }

    /// <summary>
    /// The first case is 7 cars at 5 each, 35, plus 1234 / 10 = 123, plus the base 25, giving 183.
    /// In the last, a distance of 5 adds nothing because the tenth is cut to a whole number: 5 + 0
    /// + 25 = 30.
    /// </summary>
    [Theory]
    [InlineData(7, 1234, 183)]
    [InlineData(0, 0, 25)]
    [InlineData(1, 5, 30)]
    public void The_day_bonus_adds_cars_and_a_tenth_of_the_distance_to_the_base(int parked, int distance, int expected) =>
        Assert.Equal(expected, NewDaySystemPopup.CalculateBonus(parked, distance, 5, 1f, 25));

    [Theory]
    [InlineData(-400f, 1.1f)]
    [InlineData(-100f, 1.3f)]
    [InlineData(0f, 1.5f)]
    [InlineData(100f, 1.3f)]
    [InlineData(400f, 1.1f)]
    public void The_multiplier_is_read_from_the_borders_left_of_the_arrow(float arrowX, float expected)
    {
        Open(0, 0);
        // The sweep is stopped first, or the arrow would move on from the position under test.
        Gauge.Stop();
        Gauge.PlaceArrow(arrowX);

        Assert.Equal(expected, Gauge.SetMultiplierValue());
    }

    [Fact]
    public void A_watched_video_with_the_arrow_on_the_middle_area_pays_274_and_ends_the_day()
    {
        PlayerData.CurrencyAmount = 0;
        PlayerData.DoubleRewardCounter = 4;
        Open(7, 1234);
        Assert.Equal("123", Text("Card/Distance"));
        Assert.Equal("183", Text("Card/Bonus"));
        // The label runs one ahead of the stored day, which becomes 1 only when the popup closes.
        Assert.Equal("DAY 1", Text("Card/Day"));
        Assert.Equal(0, PlayerData.ParkedCars);
        Assert.Equal(0, PlayerData.DrivingDistance);

        Assert.True(_run.Until(() => _run.Ads.Controller.IsRewardedVideoReady, 10f));
        Button("Card/VideoButton").InvokeClick();
        _run.Seconds(0.1f);
        // Placed after the click, and the label still follows: 183 at 1.5 is 274.5, shown and paid
        // as 274.
        Gauge.PlaceArrow(0f);
        _run.Seconds(0.1f);
        Assert.Equal("274", Text("Card/VideoButton/Reward"));
        _run.Seconds(1.5f);
        _run.Ads.Sdk.UserClose();
        Assert.True(_run.Until(() => !Popup.SceneObject.ActiveSelf, 10f));

        Assert.Equal(274f, PlayerData.CurrencyAmount);
        Assert.Equal(0, PlayerData.DoubleRewardCounter);
        Assert.Equal(1, PlayerData.Day);
        Assert.Equal(1, _closed);
        Assert.Equal([true], _delays);
    }

    [Fact]
    public void The_day_payout_and_the_cleared_bank_are_saved_together()
    {
        PlayerData.CurrencyAmount = 0;
        PlayerData.DoubleRewardCounter = 4;
        Open(7, 1234);
        Assert.True(_run.Until(() => _run.Ads.Controller.IsRewardedVideoReady, 10f));
        Button("Card/VideoButton").InvokeClick();
        _run.Seconds(1.7f);
        _run.Ads.Sdk.UserClose();

        // Stops at the first sign of money, while the popup is still open, so the save lands in
        // the middle of the payout. The bank counter must be zero in the store by then, or a
        // restart could pay it again.
        Assert.True(_run.Until(() => PlayerData.CurrencyAmount > 0f, 10f));
        Assert.True(Popup.SceneObject.ActiveSelf, "the coins are still flying");
        PlayerStats.SaveDirtyStats();

        Assert.True(Prefs.Store.GetFloat(StatKeys.CurrencyAmount) > 0f);
        Assert.Equal(0, Prefs.Store.GetInt(StatKeys.DoubleRewardCounter));
    }

    [Fact]
    public void Next_day_without_a_ready_interstitial_pays_nothing_closes_and_holds_the_loop_back()
    {
        PlayerData.CurrencyAmount = 5;
        _run.Ads.Controller.SetForcedAdsActive(false);
        Open(3, 100);

        Button("Card/NextDayButton").InvokeClick();
        // A second click during the closing must not count another day or report a second closing.
        Button("Card/NextDayButton").InvokeClick();
        Assert.True(_run.Until(() => !Popup.SceneObject.ActiveSelf, 5f));

        Assert.Equal(5f, PlayerData.CurrencyAmount);
        Assert.Equal(0, PlayerData.ParkedCars);
        Assert.Equal(1, PlayerData.Day);
        Assert.Equal(1, _closed);
        Assert.Equal([true], _delays);
        // Long enough for the hold on interstitials to run out, which is announced by a single
        // false.
        _run.Seconds(76f);
        Assert.Equal([true, false], _delays);
    }

    [Fact]
    public void A_day_closed_without_animation_still_counts_and_reports_its_closing()
    {
        Open(0, 0);
        _run.Popups.CloseNow();
        _run.Seconds(0.5f);

        Assert.Equal(1, PlayerData.Day);
        Assert.Equal(1, _closed);
    }

    [Fact]
    public void The_reward_under_the_arrow_and_the_payout_count_read_as_before_and_allocate_nothing_once_warm()
    {
        // A first day's payout warms the popup.
        PlayerData.CurrencyAmount = 0;
        Open(7, 1234);
        WatchPayout(out _);
        Assert.True(_run.Until(() => !Popup.SceneObject.ActiveSelf, 10f));
        _run.Seconds(0.5f);

        // Reset so that the final 274 is the second payout alone.
        PlayerData.CurrencyAmount = 0;
        Open(7, 1234);
        // Steps 60 frames with the arrow sweeping and records the reward label together with the
        // memory allocated meanwhile.
        var sweep = CountedTexts.Watch(Frame, 60, out long whileSweeping, () => Text("Card/VideoButton/Reward"));
        var payout = WatchPayout(out long whilePaying);

        Assert.Equal(0, whileSweeping);
        Assert.Equal(0, whilePaying);
        // 183 at 1.1, 1.3 and 1.5.
        var underArrow = CountedTexts.Amounts(sweep[0]);
        Assert.All(underArrow, amount => Assert.Contains(amount, new long[] { 201, 237, 274 }));
        Assert.True(underArrow.Distinct().Count() > 1, "the arrow never crossed a border");
        var paid = CountedTexts.Amounts(payout[0]);
        Assert.True(paid.Distinct().Count() > 5, "the payout did not count: " + string.Join(", ", paid));
        Assert.All(paid, amount => Assert.InRange(amount, 0, 274));
        Assert.True(_run.Until(() => !Popup.SceneObject.ActiveSelf, 10f));
        // The label has counted down to zero by the time the popup closes, while the full amount
        // has reached the player's currency.
        Assert.Equal("0", Text("Card/VideoButton/Reward"));
        Assert.Equal(274f, PlayerData.CurrencyAmount);
    }

    // A watched video with the arrow on the middle area, then the frames of the payout's count once it has begun.
    private List<string>[] WatchPayout(out long allocated)
    {
        Assert.True(_run.Until(() => _run.Ads.Controller.IsRewardedVideoReady, 10f));
        Button("Card/VideoButton").InvokeClick();
        _run.Seconds(0.1f);
        Gauge.PlaceArrow(0f);
        _run.Seconds(1.6f);
        _run.Ads.Sdk.UserClose();
        // The label leaving "274" marks the start of the count, so the 40 frames watched next fall
        // inside the payout.
        Assert.True(_run.Until(() => Text("Card/VideoButton/Reward") != "274", 5f), "the payout never began");
        return CountedTexts.Watch(Frame, 40, out allocated, () => Text("Card/VideoButton/Reward"));
    }

    /// <summary>
    /// One step of the host's default length, handed to CountedTexts.Watch as the action to repeat.
    /// </summary>
    private void Frame() => _run.Seconds(Curbside.Engine.Hosting.HeadlessHost.DefaultDelta);
}
