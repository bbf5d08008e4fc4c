/*
 * Checks the welcome-back panel, which offers the stored passive income once through its close
 * button or twice for a rewarded video. Place sets the tutorial phase and the income in
 * PlayerData, then builds the panel from a small template; one test loads the shipped view
 * instead. A claim starts a coin burst, and the money is credited when the first coin lands, so
 * the tests read the balance first, act, and then let a few seconds pass. The recurring question
 * is whether the stored amount is paid exactly once, whichever way the panel is closed.
 */
using System.Numerics;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Game.Tutorials;
using Curbside.Game.UI;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Staff;

public sealed class UIWelcomeBackTests : IDisposable
{
    private const string Panel = "Prefabs/StaffTest/WelcomeBack";

    // The coin burst flies two coins to a target 300 px away.
    private readonly WorldRun _run = new(templates: new Dictionary<string, string>
    {
        [Panel] = """
            { "name": "WelcomeBack", "components": [ { "type": "UIWelcomeBack", "values": {
                "Inline": { "object": "Inline" },
                "BtnClose": { "object": "Inline/Close", "component": "UiButton" },
                "BtnClaimRewarded": { "object": "Inline/Twice", "component": "UiButton" },
                "TxtMoney": { "object": "Inline/Money", "component": "UiText" },
                "TxtRewardedMoney": { "object": "Inline/Twice/Money", "component": "UiText" },
                "MovingCoinAnimator": { "object": "Coins", "component": "MovingCoinAnimator" } } } ],
              "children": [
                { "name": "Inline", "active": false, "children": [
                    { "name": "Close", "components": [ { "type": "UiButton" } ] },
                    { "name": "Money", "components": [ { "type": "UiText" } ] },
                    { "name": "Twice", "components": [ { "type": "UiButton" },
                        { "type": "RewardedButtonBehaviour", "values": { "_rewardedButton": { "object": "Inline/Twice", "component": "UiButton" } } } ],
                      "children": [ { "name": "Money", "components": [ { "type": "UiText" } ] } ] } ] },
                { "name": "Coins", "components": [ { "type": "MovingCoinAnimator", "values": {
                    "Coins": [ { "object": "Coins/C1" }, { "object": "Coins/C2" } ], "TargetPosition": { "object": "Target" } } } ],
                  "children": [ { "name": "C1" }, { "name": "C2" } ] },
                { "name": "Target", "position": [300, 0, 0] }
              ] }
            """,
    });

    private UIWelcomeBack _panel = null!;
    private UiButton _close = null!;

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// PlayerData is filled before the panel is placed, so the panel never runs a frame with other
    /// values. GoToDeliverArea stands for any unfinished tutorial in these tests.
    /// </summary>
    private void Place(bool tutorialDone = true, int income = 120)
    {
        PlayerData.BeginnerTutorialPhase = tutorialDone ? (int)BeginnerTutorialPhase.Completed : (int)BeginnerTutorialPhase.GoToDeliverArea;
        PlayerData.PassiveIncomePrice = income;
        var root = _run.Place(Panel, Vector3.Zero);
        _panel = root.GetComponent<UIWelcomeBack>()!;
        // Inline is inactive in the template, yet its Close child is found here before the panel
        // has been shown.
        _close = root.FindChild("Inline/Close")!.GetComponent<UiButton>()!;
        _run.Host.Step();
    }

    /// <summary>
    /// Looks the text up afresh by its path below the panel's root. A wrong path fails with a null
    /// reference and not with an empty string.
    /// </summary>
    private string Text(string path) => _run.Host.World.FindObject("WelcomeBack")!.FindChild(path)!.GetComponent<UiText>()!.Text;

    [Fact]
    public void Showing_reads_the_amount_once_and_twice_and_the_close_button_grows_in_after_a_pause()
    {
        Place();
        _panel.Show();
        _run.Seconds(0.3f);

        Assert.True(UIWelcomeBack.IsActive);
        Assert.Equal("+120", Text("Inline/Money"));
        Assert.Equal("+240", Text("Inline/Twice/Money"));
        Assert.Equal(Vector3.Zero, _close.Transform.LocalScale);
        // The close button is still at zero scale 1.4 s after Show and full size by 2.1 s. That is
        // why tests that click it wait two seconds or more first.
        _run.Seconds(1.1f);
        Assert.Equal(Vector3.Zero, _close.Transform.LocalScale);
        _run.Seconds(0.7f);
        Assert.Equal(1f, _close.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void Closing_pays_the_stored_amount_once_when_the_first_coin_lands_and_hides_the_panel()
    {
        Place();
        _panel.Show();
        _run.Seconds(2f);
        float money = PlayerData.CurrencyAmount;

        _close.InvokeClick();
        // Switching the button back on makes sure the second click is not stopped by a disabled
        // button. The panel itself has to refuse it, and the extra Hide(true) as well.
        _close.Interactable = true;
        _close.InvokeClick();
        _panel.Hide(true);
        // Still unpaid straight after the clicks, because the credit waits for the first coin.
        Assert.Equal(money, PlayerData.CurrencyAmount);
        _run.Seconds(4f);

        Assert.Equal(money + 120f, PlayerData.CurrencyAmount);
        // The stored amount must be cleared with the payment, or it could be claimed again later.
        Assert.Equal(0, PlayerData.PassiveIncomePrice);
        Assert.False(UIWelcomeBack.IsActive);
    }

    // The twice button stayed live after a claim: a video watched then showed the doubled amount and paid the single.
    [Fact]
    public void After_a_claim_the_twice_button_is_dead_and_no_video_is_asked_for()
    {
        Place();
        _panel.Show();
        _run.Seconds(2f);
        var root = _run.Host.World.FindObject("WelcomeBack")!;
        var twice = root.FindChild("Inline/Twice")!.GetComponent<UiButton>()!;
        var rewarded = root.FindChild("Inline/Twice")!.GetComponent<Curbside.Sdk.Ads.RewardedButtonBehaviour>()!;
        float money = PlayerData.CurrencyAmount;

        // The single claim is now running. The twice button must go dead at once, in the same
        // frame, and a click on it must not open a video request while the coins are still flying.
        _close.InvokeClick();
        Assert.False(twice.Interactable);
        twice.InvokeClick();
        Assert.False(rewarded.IsRequestPending);
        _run.Seconds(4f);

        // The shown amount has to match what is paid: +120 on the label and 120 in the balance.
        Assert.Equal("+120", Text("Inline/Money"));
        Assert.Equal(money + 120f, PlayerData.CurrencyAmount);
    }

    /// <summary>
    /// Show is called but has to be refused, and refusing must not use up the 120, so it can still
    /// be claimed once the tutorial is done.
    /// </summary>
    [Fact]
    public void Before_the_first_tutorial_is_done_the_panel_stays_hidden_and_the_money_stays_stored()
    {
        Place(tutorialDone: false);
        _panel.Show();
        _run.Seconds(1f);

        Assert.False(UIWelcomeBack.IsActive);
        Assert.Equal(120, PlayerData.PassiveIncomePrice);
    }

    /// <summary>
    /// The payment normally hangs on a coin landing. With both coins destroyed none can land, so
    /// the claim must pay by itself; half a second is far less than the four allowed for a real
    /// burst.
    /// </summary>
    [Fact]
    public void Without_coins_to_fly_the_claim_pays_at_once_instead_of_waiting_forever()
    {
        Place();
        var coins = _run.Host.World.FindObject("WelcomeBack")!.FindChild("Coins")!;
        coins.FindChild("C1")!.Destroy();
        coins.FindChild("C2")!.Destroy();
        _run.Host.Step();
        _panel.Show();
        _run.Seconds(0.5f);
        float money = PlayerData.CurrencyAmount;

        // Claim is called directly because the close button is still at zero scale this soon after
        // Show.
        _panel.Claim();
        _run.Seconds(0.5f);

        Assert.Equal(money + 120f, PlayerData.CurrencyAmount);
        Assert.False(UIWelcomeBack.IsActive);
    }

    /// <summary>
    /// Guards the wiring of the real view, which the small template cannot do: references, paths
    /// and coin burst all come from the asset. Renaming Card, Money, ClaimTwice, Amount or Close in
    /// that view breaks the lookups here.
    /// </summary>
    [Fact]
    public void The_shipped_view_shows_both_amounts_and_its_close_button_pays_once_through_the_coin_burst()
    {
        PlayerData.BeginnerTutorialPhase = (int)BeginnerTutorialPhase.Completed;
        PlayerData.PassiveIncomePrice = 75;
        // The real assets folder must be set before Instantiate, since the view is not among the
        // templates given to this world. FindAssetsDirectory has to succeed; the exclamation mark
        // only silences the compiler.
        _run.Library.AssetsRoot = TemplateLibrary.FindAssetsDirectory()!;
        var root = _run.Library.Instantiate("Views/Game/WelcomeBackPanel");
        var panel = root.GetComponent<UIWelcomeBack>()!;
        _run.Host.Step();
        float money = PlayerData.CurrencyAmount;

        panel.Show();
        _run.Seconds(2.2f);
        Assert.Equal("+75", root.FindChild("Inline/Card/Money")!.GetComponent<UiText>()!.Text);
        Assert.Equal("+150", root.FindChild("Inline/Card/ClaimTwice/Amount")!.GetComponent<UiText>()!.Text);
        root.FindChild("Inline/Card/Close")!.GetComponent<UiButton>()!.InvokeClick();
        _run.Seconds(4f);

        Assert.Equal(money + 75f, PlayerData.CurrencyAmount);
        Assert.Equal(0, PlayerData.PassiveIncomePrice);
        Assert.False(root.FindChild("Inline")!.ActiveSelf);
    }

    /// <summary>
    /// Both connection states must end alike: no money, the 120 still stored and the panel open, so
    /// the player can fall back on the close button.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_that_does_not_pay_leaves_the_panel_open_and_the_close_button_still_pays_once(bool online)
    {
        Place();
        InternetConnectionController.HasConnection = online;
        _panel.Show();
        _run.Seconds(2.2f);
        float money = PlayerData.CurrencyAmount;

        _panel.ClaimRewarded();
        _run.Seconds(3f);
        Assert.True(UIWelcomeBack.IsActive);
        Assert.Equal(money, PlayerData.CurrencyAmount);
        Assert.Equal(120, PlayerData.PassiveIncomePrice);

        _close.InvokeClick();
        _run.Seconds(4f);
        // The failed video must leave no trace in the amount: the close button pays 120, not 240.
        Assert.Equal(money + 120f, PlayerData.CurrencyAmount);
        Assert.False(UIWelcomeBack.IsActive);
    }
}
