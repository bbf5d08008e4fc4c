/*
 * Drives the interstitial reward popup through a headless game run and checks the reward
 * arithmetic, the money paid, the stored double count, the button states and the hold on further
 * ads. A test sets PlayerData, registers the popup on the run's popup manager, steps time forward
 * and then reads texts and buttons by their path in the view. The constructor subscribes to the
 * popup's two static events before anything opens, so _delays and _closed record the whole test.
 * Forced ads start switched off, and the test of an unfinished ad turns them on again before it
 * registers the popup.
 */
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;

namespace Curbside.Tests.Game.UI;

/// <summary>The interstitial reward popup on its real view: the compounding reward, claim, deposit and the ad hold.</summary>
public sealed class NewInterstitialPopupTests : IDisposable
{
    private readonly RewardPopupRun _run = new();
    /// <summary>
    /// Holds the event's values in the order they were raised: true when a hold begins, false when
    /// it is released. Comparing the whole list also catches a repeated or missing event.
    /// </summary>
    private readonly List<bool> _delays = [];
    private int _closed;

    public NewInterstitialPopupTests()
    {
        NewInterstitialPopup.InterstitialAdsDelayed += _delays.Add;
        NewInterstitialPopup.InterstitialPopUpClosed += () => _closed++;
        // Forced ads off: the buttons come up at once, as after an ad that did not play.
        _run.Ads.Controller.SetForcedAdsActive(false);
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Looks up the one view that RewardPopupRun registered for this type, so it can be read
    /// before, during and after an opening, and a second opening reuses the same objects.
    /// </summary>
    private NewInterstitialPopup Popup => _run.View<NewInterstitialPopup>(GameContentTypes.NewInterstitialPopup);

    private UiButton Button(string path) => Popup.SceneObject.FindChild(path)!.GetComponent<UiButton>()!;

    private string Text(string path) => Popup.SceneObject.FindChild(path)!.GetComponent<UiText>()!.Text;

    /// <summary>
    /// Opens the popup with a given number of banked doubles and returns once the player could act.
    /// The count is set before Register because the popup takes its texts and its choice of buttons
    /// from it.
    /// </summary>
    private NewInterstitialPopup OpenAndWaitForButtons(int doubles)
    {
        PlayerData.DoubleRewardCounter = doubles;
        _run.Popups.Register(GameContentTypes.NewInterstitialPopup, NavigationType.Stack);
        Assert.True(_run.Until(() => ReferenceEquals(_run.Popups.ActivePopupView, Popup), 5f), "the popup never opened");
        // Either button ends the wait: a full bank of 15 enables the max claim and leaves the
        // normal claim disabled, so waiting for the normal one alone would time out there.
        Assert.True(_run.Until(() => Button("Card/Chooser/ClaimButton").Interactable || Button("Card/MaxPanel/MaxClaimButton").Interactable, 10f),
            "the buttons never became interactable");
        return Popup;
    }

    /// <summary>
    /// Each double multiplies the reward by less than the one before: 75 to 165 is 2.2 times, 165
    /// to 271 about 1.64, 271 to 394 about 1.45. A base of zero or less gives 0, and a negative
    /// count is treated as no doubles.
    /// </summary>
    [Theory]
    [InlineData(75, 0, 75)]
    [InlineData(75, 1, 165)]
    [InlineData(75, 2, 271)]
    [InlineData(75, 3, 394)]
    [InlineData(75, 4, 535)]
    [InlineData(75, 15, 3006)]
    [InlineData(0, 5, 0)]
    [InlineData(-40, 3, 0)]
    [InlineData(75, -3, 75)]
    public void The_reward_compounds_with_a_falling_factor(int baseReward, int doubles, int expected) =>
        Assert.Equal(expected, NewInterstitialPopup.CalculateReward(baseReward, doubles));

    /// <summary>
    /// The count comes from a saved value, so it can be far above the 15 that deposits reach. The
    /// result must stop at int.MaxValue, and the calculation must not run through two billion steps
    /// to get there.
    /// </summary>
    [Fact]
    public void A_huge_saved_double_count_saturates_instead_of_overflowing_or_hanging() =>
        Assert.Equal(int.MaxValue, NewInterstitialPopup.CalculateReward(75, int.MaxValue));

    [Fact]
    public void A_claim_with_two_doubles_pays_271_clears_the_bank_and_closes_once()
    {
        PlayerData.CurrencyAmount = 10;
        OpenAndWaitForButtons(2);
        // The bank text shows doubles times the base of 75, here 2 x 75 = 150, while the claim
        // button shows the compounded 271.
        Assert.Equal("150", Text("Card/Bank"));
        Assert.True(Popup.SceneObject.FindChild("Card/ExtraTickets")!.ActiveSelf);
        Assert.Equal("271", Text("Card/Chooser/ClaimButton/Collect"));
        Assert.True(Button("Card/Chooser/DepositButton").Interactable);

        // Two clicks with no step between them must count as one claim. A second payment would
        // give 552 instead of 10 + 271 = 281, and a second closing would raise _closed to 2.
        Button("Card/Chooser/ClaimButton").InvokeClick();
        Button("Card/Chooser/ClaimButton").InvokeClick();
        Assert.True(_run.Until(() => !Popup.SceneObject.ActiveSelf, 10f));

        Assert.Equal(281f, PlayerData.CurrencyAmount);
        Assert.Equal(0, PlayerData.DoubleRewardCounter);
        Assert.Equal(1, _closed);
    }

    // The doubles were cleared only at the last coin: a save after the first coin kept them, and the next claim
    // paid the compounded reward again.
    [Fact]
    public void The_claimed_reward_and_the_cleared_bank_are_saved_together()
    {
        PlayerData.CurrencyAmount = 10;
        OpenAndWaitForButtons(2);

        Button("Card/Chooser/ClaimButton").InvokeClick();
        // Stops at the first rise of the money, while the popup is still animating, which is the
        // moment when an unlucky save could split the payment from the clearing of the bank.
        Assert.True(_run.Until(() => PlayerData.CurrencyAmount > 10f, 10f));
        Assert.True(Popup.SceneObject.ActiveSelf, "the coins are still flying");
        PlayerStats.SaveDirtyStats();

        // Reads the preference store and not PlayerData, since the values in memory could be right
        // while the saved pair is not. The full 281 must already be there at the first coin.
        Assert.Equal(281f, Prefs.Store.GetFloat(StatKeys.CurrencyAmount));
        Assert.Equal(0, Prefs.Store.GetInt(StatKeys.DoubleRewardCounter));
    }

    [Fact]
    public void A_first_opening_shows_an_empty_bank_and_hides_the_extra_tickets()
    {
        OpenAndWaitForButtons(0);

        Assert.Equal("0", Text("Card/Bank"));
        Assert.False(Popup.SceneObject.FindChild("Card/ExtraTickets")!.ActiveSelf);
        Assert.Equal("You earned <color=#ffffe0>75</color> dollars", Text("Card/Gain"));
        // With no doubles the slider is at 0, the counterpart of the value 1 that a bank of 15
        // shows.
        Assert.Equal(0f, Popup.SceneObject.FindChild("Card/Slider")!.GetComponent<UiSlider>()!.Value);
    }

    [Fact]
    public void The_gain_band_fades_in_with_its_view_colour_so_the_white_gain_text_stays_readable()
    {
        OpenAndWaitForButtons(0);

        // The view paints the band #4A5163; a white band would hide the white text on it.
        var band = Popup.SceneObject.FindChild("Card/GainBG")!.GetComponent<UiImage>()!.Color;
        // The colour channels run from 0 to 1, so 0x4A is 74 / 255, about 0.29. The comparison is
        // to two decimals, and the alpha of 1 shows that the fade has finished by the time the
        // buttons can be used.
        Assert.Equal(0x4A / 255f, band.R, 2);
        Assert.Equal(0x51 / 255f, band.G, 2);
        Assert.Equal(0x63 / 255f, band.B, 2);
        Assert.Equal(1f, band.A, 2);
    }

    /// <summary>
    /// Covers the edge of the bank: the deposit at 14 is the last one accepted and brings the count
    /// to 15, after which the popup offers the max claim alone.
    /// </summary>
    [Fact]
    public void A_deposit_at_fourteen_fills_the_bank_and_the_next_opening_offers_only_the_max_claim()
    {
        PlayerData.CurrencyAmount = 10;
        OpenAndWaitForButtons(14);
        Button("Card/Chooser/DepositButton").InvokeClick();
        Assert.True(_run.Until(() => !Popup.SceneObject.ActiveSelf, 10f));
        Assert.Equal(15, PlayerData.DoubleRewardCounter);
        // A deposit postpones the reward, so the money must stay at 10 while the count goes up.
        Assert.Equal(10f, PlayerData.CurrencyAmount);
        _run.Seconds(0.5f);

        OpenAndWaitForButtons(15);

        Assert.Equal("MAX", Text("Card/Bank"));
        Assert.Equal(1f, Popup.SceneObject.FindChild("Card/Slider")!.GetComponent<UiSlider>()!.Value);
        Assert.True(Button("Card/MaxPanel/MaxClaimButton").Interactable);
        Assert.False(Button("Card/Chooser/ClaimButton").Interactable);
        Assert.False(Button("Card/Chooser/DepositButton").Interactable);
        // The max panel is hidden and shown through its scale, so a scale other than zero is what
        // proves it visible.
        Assert.NotEqual(0f, Popup.SceneObject.FindChild("Card/MaxPanel")!.Transform.LocalScale.X);

        // A deposit past the most allowed is refused even when called directly.
        Popup.OnDoubleItButtonClicked();
        Assert.Equal(15, PlayerData.DoubleRewardCounter);
        Button("Card/MaxPanel/MaxClaimButton").InvokeClick();
        Assert.True(_run.Until(() => !Popup.SceneObject.ActiveSelf, 10f));
        // The max claim pays the compounded reward for 15 doubles, 3006, on top of the untouched
        // 10.
        Assert.Equal(10f + 3006f, PlayerData.CurrencyAmount);
    }

    [Fact]
    public void Without_forced_ads_the_popup_holds_the_loop_back_for_the_cooldown_in_real_time()
    {
        // The hold has already begun when the buttons come up, so the single true is there before
        // any waiting.
        OpenAndWaitForButtons(0);
        Assert.Equal([true], _delays);

        // Brackets the release: nothing at 70 seconds after the buttons came up, released by 76. A
        // changed cooldown needs both waits adjusted.
        _run.Seconds(70f);
        Assert.Equal([true], _delays);
        _run.Seconds(6f);
        Assert.Equal([true, false], _delays);
    }

    [Fact]
    public void A_popup_closed_without_animation_still_reports_its_closing_and_gives_the_joystick_back()
    {
        var joystickObject = new SceneObject("Joystick");
        Joystick joystick = joystickObject.AddComponent<Joystick>();
        // One banked double makes a wrong claim or deposit visible: a claim would clear it to 0
        // and a deposit would raise it to 2.
        PlayerData.DoubleRewardCounter = 1;
        _run.Popups.Register(GameContentTypes.NewInterstitialPopup, NavigationType.Stack);
        // Long enough for the popup to become active and disable the joystick, which are the two
        // states the forced close has to undo.
        _run.Seconds(0.2f);
        Assert.Same(Popup, _run.Popups.ActivePopupView);
        Assert.False(joystick.Enabled);

        // What a zone switch does.
        _run.Popups.EmptyQueue();
        _run.Popups.CloseNow();
        _run.Seconds(1f);

        // The closing is reported once even though the closing animation is skipped, and the
        // banked double survives because nothing was chosen.
        Assert.Equal(1, _closed);
        Assert.True(joystick.Enabled);
        Assert.Equal(1, PlayerData.DoubleRewardCounter);
    }

    [Fact]
    public void An_interstitial_that_never_reports_its_end_is_treated_as_aborted_after_two_and_a_half_seconds()
    {
        // In the first session's cooldown the start attempt shows nothing and no end is ever reported.
        Curbside.Engine.Hosting.DebugSwitch.IsOn = true; // the starting line is a tester's trace
        _run.Ads.Controller.SetForcedAdsActive(true);
        _run.Popups.Register(GameContentTypes.NewInterstitialPopup, NavigationType.Stack);
        // Waiting for the logged start puts the zero point of the timing at the ad attempt and not
        // at the opening of the popup.
        Assert.True(_run.Until(() => _run.Ads.Backend.Logged(NewInterstitialPopup.StartingInterstitialLog), 10f));
        // The limit of two and a half seconds is bracketed: at 2 seconds the buttons are still
        // locked and no hold has begun, at 3 seconds both have happened.
        _run.Seconds(2f);
        Assert.False(Button("Card/Chooser/ClaimButton").Interactable);
        Assert.Empty(_delays);

        _run.Seconds(1f);

        Assert.True(Button("Card/Chooser/ClaimButton").Interactable);
        Assert.True(Button("Card/Chooser/DepositButton").Interactable);
        Assert.Equal([true], _delays);
    }

    /// <summary>
    /// Two holds overlap here. The second opening comes at least 45 seconds after the first, so 35
    /// seconds later the first hold is over 80 seconds old and its release is past due, yet no
    /// false may appear. Another 45 seconds put the second hold at 80 seconds, and exactly one
    /// false follows.
    /// </summary>
    [Fact]
    public void A_newer_hold_is_not_cut_short_by_the_release_of_an_older_one()
    {
        OpenAndWaitForButtons(0);
        Button("Card/Chooser/ClaimButton").InvokeClick();
        Assert.True(_run.Until(() => !Popup.SceneObject.ActiveSelf, 10f));
        _run.Seconds(45f);
        OpenAndWaitForButtons(0);
        Assert.Equal([true, true], _delays);

        _run.Seconds(35f);
        Assert.Equal([true, true], _delays);
        _run.Seconds(45f);
        Assert.Equal([true, true, false], _delays);
    }

    /// <summary>
    /// Checks the animated amounts frame by frame, together with the number that CountedTexts.Watch
    /// hands out, which must be 0 for both stretches. The first opening and claim run unmeasured,
    /// so one-time costs do not count.
    /// </summary>
    [Fact]
    public void The_popup_counts_its_tickets_up_and_a_claim_counts_everything_down_in_the_same_characters_allocating_nothing_once_warm()
    {
        const string gainBefore = "You earned <color=#ffffe0>";
        const string gainAfter = "</color> dolars";
        // A first opening and claim warm the popup.
        OpenAndWaitForButtons(1);
        Button("Card/Chooser/ClaimButton").InvokeClick();
        Assert.True(_run.Until(() => !Popup.SceneObject.ActiveSelf, 10f));
        _run.Seconds(0.5f);

        // Opens the popup by hand, because OpenAndWaitForButtons returns when the buttons are
        // ready and would step past the count that is watched here.
        PlayerData.DoubleRewardCounter = 14;
        _run.Popups.Register(GameContentTypes.NewInterstitialPopup, NavigationType.Stack);
        Assert.True(_run.Until(() => ReferenceEquals(_run.Popups.ActivePopupView, Popup), 5f), "the popup never opened");
        _run.Seconds(0.6f);
        var opening = CountedTexts.Watch(Frame, 50, out long whileOpening, () => Text("Card/ExtraTickets/Extra"));
        Assert.True(_run.Until(() => Button("Card/Chooser/ClaimButton").Interactable, 10f), "the buttons never became interactable");
        // 14 doubles x 75 = 1050, written with a dot between the thousands.
        Assert.Equal("1.050", Text("Card/Bank"));
        // Read before the claim, so the same amount can serve as the end of the opening count and
        // the start of the claim count.
        int extra = Popup.ExtraTicketAmount;

        Button("Card/Chooser/ClaimButton").InvokeClick();
        _run.Seconds(0.1f);
        var claim = CountedTexts.Watch(Frame, 40, out long whileClaiming,
            () => Text("Card/Bank"), () => Text("Card/Gain"), () => Text("Card/ExtraTickets/Extra"));

        Assert.Equal(0, whileOpening);
        Assert.Equal(0, whileClaiming);
        // The results are indexed in the order the texts were passed to Watch: bank, gain, then
        // extra tickets for the claim.
        AssertCounted(CountedTexts.Amounts(opening[0]), 15, extra);
        AssertCounted(CountedTexts.Amounts(claim[0]), 1050, 0);
        AssertCounted(CountedTexts.Amounts(claim[1], gainBefore, gainAfter), 75, 0);
        AssertCounted(CountedTexts.Amounts(claim[2]), extra, 0);
        Assert.True(_run.Until(() => !Popup.SceneObject.ActiveSelf, 10f));
        Assert.Equal("0", Text("Card/Bank"));
        Assert.Equal(gainBefore + "0" + gainAfter, Text("Card/Gain"));
    }

    private void Frame() => _run.Seconds(Curbside.Engine.Hosting.HeadlessHost.DefaultDelta);

    // A count moves one way between its ends through many amounts.
    private static void AssertCounted(List<long> amounts, long from, long to)
    {
        Assert.True(amounts.Distinct().Count() > 5, "the amount did not count: " + string.Join(", ", amounts));
        // InRange needs the smaller bound first, whichever way the count runs.
        long low = Math.Min(from, to), high = Math.Max(from, to);
        Assert.All(amounts, amount => Assert.InRange(amount, low, high));
        for (int i = 1; i < amounts.Count; i++)
        {
            Assert.True(from > to ? amounts[i] <= amounts[i - 1] : amounts[i] >= amounts[i - 1], "the count turned back");
        }
    }
}
