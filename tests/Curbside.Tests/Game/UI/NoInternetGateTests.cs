/*
 * Checks the gate that stops play without a connection once a trial number of car entries is used
 * up. Arm sets the two config values and the saved count, then creates the game and gate
 * controllers; after that a test changes the connection or PlayerData.GetInCount and watches which
 * popup is active. SetOnline returns only after the connection poll has seen the change, so the
 * steps that follow start from a known state. Closing the gate also stops the valets, which is why
 * ValetsController.CanValetsWork is checked next to the popup.
 */
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Tests.Game.UI;

/// <summary>The no-internet gate: when it closes, what the popup blocks, and its retry.</summary>
public sealed class NoInternetGateTests : IDisposable
{
    private readonly RewardPopupRun _run = new();

    public void Dispose() => _run.Dispose();

    private NoInternetPopup Popup => _run.View<NoInternetPopup>(GameContentTypes.NoInternetPopup);

    /// <summary>
    /// True while the gate is the active popup. A gate covered by another popup gives false here
    /// although its scene object is still active.
    /// </summary>
    private bool GateShown => _run.Popups.ActivePopupView is NoInternetPopup;

    /// <summary>
    /// Config and saved count are set before the gate component exists, so it starts with them in
    /// place. By default offline play is off and the trial is three cars, so a savedCount of 3 or
    /// more means a trial already used up. The short run at the end gives the new components time
    /// to start.
    /// </summary>
    private NoInternetController Arm(bool canPlayOffline = false, int limit = 3, int savedCount = 0)
    {
        GameConfig.CanPlayWithNoInternet.TryUpdateValue(new Dictionary<string, string> { ["CanPlayWithNoInternet"] = canPlayOffline ? "true" : "false" });
        GameConfig.NoInternetPlayableCarCount.TryUpdateValue(new Dictionary<string, string> { ["NoInternetPlayableCarCount"] = limit.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        PlayerData.GetInCount = savedCount;
        new SceneObject("GameRoot").AddComponent<GameController>().IsInitialized = true;
        NoInternetController gate = new SceneObject("NoInternet").AddComponent<NoInternetController>();
        _run.Seconds(0.1f);
        return gate;
    }

    [Fact]
    public void With_the_default_switch_the_gate_never_closes()
    {
        // The saved count of 10 is far past the limit of 3 and one more entry follows offline, so
        // the config switch alone keeps the gate open.
        NoInternetController gate = Arm(canPlayOffline: true, savedCount: 10);
        _run.SetOnline(false);
        PlayerData.GetInCount += 1;
        _run.Seconds(2f);

        Assert.False(gate.IsArmed);
        Assert.False(GateShown);
    }

    /// <summary>
    /// Starts at 1 of 3. The entry that makes it 2 leaves the gate open in both cases, and the one
    /// that makes it 3 uses up the trial. Online that shows nothing yet, but the next loss of
    /// connection closes the gate, so both cases end with the valets stopped.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_car_entry_that_uses_up_the_trial_closes_the_gate_offline_and_only_counts_online(bool offline)
    {
        NoInternetController gate = Arm(savedCount: 1);
        if (offline)
        {
            _run.SetOnline(false);
        }

        PlayerData.GetInCount += 1;
        _run.Seconds(0.5f);
        Assert.False(GateShown);
        PlayerData.GetInCount += 1;
        _run.Seconds(0.5f);

        Assert.Equal(3, gate.DeliveredVehicleCount);
        Assert.Equal(offline, GateShown);
        if (!offline)
        {
            _run.SetOnline(false);
            Assert.True(_run.Until(() => GateShown, 2f));
        }

        Assert.False(ValetsController.CanValetsWork);
    }

    [Fact]
    public void A_used_up_trial_at_an_offline_start_waits_for_the_open_popup_and_the_connection_reopens_play()
    {
        // The connection is lost and another popup is open before the gate is created, so the gate
        // finds its condition met at the start but has to wait its turn.
        _run.SetOnline(false);
        _run.Popups.Register(GameContentTypes.NewDaySystemPopup, NavigationType.Stack);
        _run.Seconds(0.5f);
        Arm(savedCount: 3);
        _run.Seconds(1f);
        Assert.IsType<NewDaySystemPopup>(_run.Popups.ActivePopupView);

        _run.Popups.Close();
        Assert.True(_run.Until(() => GateShown, 3f));
        Assert.False(ValetsController.CanValetsWork);

        // The returning connection closes the gate without any click and lets the valets work
        // again.
        _run.SetOnline(true);
        _run.Seconds(0.1f);

        Assert.False(GateShown);
        Assert.False(Popup.SceneObject.ActiveSelf);
        Assert.True(ValetsController.CanValetsWork);
    }

    [Fact]
    public void A_connection_that_returns_before_the_gate_could_show_cancels_it_and_the_next_loss_closes_it()
    {
        _run.Popups.Register(GameContentTypes.NewDaySystemPopup, NavigationType.Stack);
        _run.Seconds(0.5f);
        NoInternetController gate = Arm(savedCount: 5);
        // Loses and regains the connection while the other popup still occupies the screen. The
        // pending gate must be dropped, or it would appear online as soon as that popup closes.
        _run.SetOnline(false);
        _run.SetOnline(true);
        _run.Popups.Close();
        _run.Seconds(2f);
        Assert.False(GateShown);
        // The gate's own flag must be clear as well, because the next loss has to be able to show
        // the popup.
        Assert.False(gate.IsPopupOpen);

        _run.SetOnline(false);

        Assert.True(_run.Until(() => GateShown, 2f));
    }

    // Left set after a close by the retry button, the gate would never close again, however often the connection
    // went: the trial would be over only once per level.
    [Fact]
    public void A_gate_closed_by_its_retry_button_once_online_closes_again_at_the_next_loss()
    {
        Arm(savedCount: 3);
        _run.SetOnline(false);
        Assert.True(_run.Until(() => GateShown, 2f));
        // Puts another popup on top of the gate, so that the connection returns while the gate is
        // not the active popup and does not close by itself. That leaves the retry button as the
        // way out.
        _run.Popups.Open(GameContentTypes.NewDaySystemPopup, NavigationType.Stack);
        _run.Seconds(0.5f);
        _run.SetOnline(true);
        _run.Seconds(1f);
        _run.Popups.Close();
        _run.Seconds(1f);
        Assert.True(Popup.SceneObject.ActiveSelf, "the gate stays up under the popup that covered it");

        Popup.OkButton!.InvokeClick();
        Assert.True(_run.Until(() => !Popup.SceneObject.ActiveSelf, 2f));
        Assert.True(ValetsController.CanValetsWork);
        _run.SetOnline(false);

        Assert.True(_run.Until(() => GateShown, 2f));
        Assert.False(ValetsController.CanValetsWork);
    }

    /// <summary>
    /// Follows one failed retry on a timeline counted from the click: indicator up at 0.6 seconds,
    /// button still locked at 1.4 and 1.8, button back and indicator gone at 2.2. The connection
    /// stays off throughout, so the gate itself remains.
    /// </summary>
    [Fact]
    public void A_retry_offline_shows_the_indicator_for_two_seconds_and_only_then_offers_the_button_again()
    {
        Arm(savedCount: 3);
        _run.SetOnline(false);
        Assert.True(_run.Until(() => GateShown, 2f));
        _run.Seconds(0.5f);
        UiButton ok = Popup.OkButton!;
        Transform loading = Popup.SceneObject.FindChild("Card/Loading")!.Transform;
        // The indicator is shown and hidden through its scale, so 0 means hidden and 1 fully
        // shown.
        Assert.Equal(0f, loading.LocalScale.X);

        ok.InvokeClick();
        Assert.False(ok.Interactable);
        _run.Seconds(0.6f);
        Assert.Equal(1f, loading.LocalScale.X, 3);
        _run.Seconds(0.8f);
        Assert.False(ok.Interactable);
        Assert.Equal(1f, loading.LocalScale.X, 3);
        _run.Seconds(0.4f);
        Assert.False(ok.Interactable);
        _run.Seconds(0.4f);

        Assert.True(ok.Interactable);
        Assert.Equal(0f, loading.LocalScale.X, 3);
        Assert.True(GateShown);
    }
}
