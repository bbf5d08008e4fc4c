/*
 * Presses keys through the scripted input and checks who answers them. StartWithDebug starts the
 * real level with or without the debug setting, Open puts a popup up and waits for it, and Tap
 * sends one key press. The Escape tests put something above a popup, such as an overlay, an ad,
 * the review prompt or the debug console, and check that it takes the key while the popup stays.
 * The others check that the tester keys depend on the debug setting and that a focused field keeps
 * its keys.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Scenes;
using Curbside.Engine.Sdks;
using Curbside.Engine.Storage;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Ads.Views;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>
/// The desktop's keys on the real first scene and level, pressed through the engine's input: Escape as the back
/// button, the tester keys behind the debug setting, and a focused text field keeping its keys to itself.
/// </summary>
public sealed class DesktopKeysTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    private static ScriptedInput Keys => EngineHost.Current.GetService<InputSystem>().Scripted;

    /// <summary>
    /// Holds the key for exactly one frame, then gives the game two more to react. Closing
    /// animations take longer, so callers wait further where they expect something to be gone.
    /// </summary>
    private static void Tap(HeadlessHost host, Key key)
    {
        Keys.SetKey(key, true);
        host.Step();
        Keys.SetKey(key, false);
        host.StepFrames(2);
    }

    /// <summary>
    /// Without debug no settings file is written, and the assertion confirms that the switch is
    /// then off. With debug the file must be in place before the game starts.
    /// </summary>
    private HeadlessHost StartWithDebug(bool debug)
    {
        if (debug)
        {
            Directory.CreateDirectory(_game.DataDir);
            File.WriteAllText(Path.Combine(_game.DataDir, BuildSettings.FileName), "{ \"Debug\": true }");
        }

        HeadlessHost host = StartPlaying(_game);
        Assert.Equal(debug, DebugSwitch.IsOn);
        return host;
    }

    /// <summary>
    /// Unlocks the bay directly instead of walking and paying for it. Both tests that press Y need
    /// it, as they watch the repair speed level.
    /// </summary>
    private static void OpenRepairBay(HeadlessHost host)
    {
        Find("Unlockables/RepairBay").GetComponent<UnlockBehaviour>()!.Unlock(byController: true);
        host.StepSeconds(1f);
    }

    /// <summary>
    /// Registers the popup and waits until the active one is of type T, so the caller gets the very
    /// instance on screen and can later check that it is still the same. The extra 1.5 s let it
    /// finish opening, so that it is ready to take Escape.
    /// </summary>
    private static T Open<T>(HeadlessHost host, string contentType) where T : PopupView
    {
        Nav.Popup!.Register(contentType, NavigationType.Stack);
        T? popup = null;
        Assert.True(host.StepUntil(() => (popup = Nav.Popup.ActivePopupView as T) != null, 5f), contentType + " never opened");
        host.StepSeconds(1.5f);
        return popup!;
    }

    [Fact]
    public void Escape_closes_the_open_popup_and_never_leaves_the_game_or_its_panel()
    {
        HeadlessHost host = StartWithDebug(debug: false);
        Open<UpgradePopup>(host, GameContentTypes.UpgradePopup);

        Tap(host, Key.Escape);

        Assert.True(host.StepUntil(() => Nav.Popup!.ActivePopupView is null, 5f), "Escape left the popup open");

        // With nothing left to close, Escape pressed twice in quick succession changes nothing.
        Tap(host, Key.Escape);
        Tap(host, Key.Escape);
        host.StepSeconds(1f);
        // Escape must neither ask the host to quit nor close the in-game panel, which is the
        // bottom of the stack during play.
        Assert.False(host.QuitRequested);
        Assert.True(Nav.Panel!.CompareActiveContentType(GameContentTypes.InGamePanel));
        Assert.True(GameFixture.IsPlaying());
    }

    [Theory]
    [InlineData("AdoptPetPopup", "pet False")]
    [InlineData("NameYourBusinessPopup", "name")]
    [InlineData("DoubleOrLoseRewardedPopup", "double False")]
    public void Escape_on_a_popup_with_its_own_X_does_what_the_X_does_once_the_X_shows(string contentType, string answer)
    {
        HeadlessHost host = StartWithDebug(debug: false);
        // Collects the answers from all three popups in one list, so the final comparison proves
        // that Escape gave the expected answer and gave it only once.
        var answers = new List<string>();
        NameYourBusinessPopup.OnCompleted += name => answers.Add("name " + name);
        DoubleOrLoseRewardedPopup.OnClosed += result => answers.Add("double " + result.DoubleIt);
        if (answer == "name")
        {
            // The expected name depends on the current zone's data, so it is worked out here,
            // through the same filter, instead of being written into the test data.
            answer = "name " + BusinessNameFilter.ToName(PlayerData.CurrentZoneData.BusinessName);
        }

        // The pet popup answers through a callback in its parameters, while the other two answer
        // through the static events subscribed to above. The 40 only fills the parameter; the test
        // looks at DoubleIt alone.
        Nav.Popup!.Register(contentType switch
        {
            "AdoptPetPopup" => new AdoptPetPopupParams(contentType, adopted => answers.Add("pet " + adopted)),
            "DoubleOrLoseRewardedPopup" => new DoubleOrLoseRewardedPopupParams(contentType, 40),
            _ => new PopupParams(contentType, NavigationType.Stack),
        });
        Assert.True(host.StepUntil(() => Nav.Popup.ActivePopupView?.ContentType == contentType, 5f), contentType + " never opened");
        host.StepSeconds(0.5f);

        // The X grows in only after a delay; until it can be pressed Escape stands for nothing.
        Tap(host, Key.Escape);
        host.StepSeconds(0.5f);
        Assert.Equal(contentType, Nav.Popup.ActivePopupView?.ContentType);
        Assert.Empty(answers);

        // The first Escape came at about 0.5 s and was ignored. By now some 2.5 s have passed
        // since the popup opened, and the X can be pressed.
        host.StepSeconds(1.5f);
        Tap(host, Key.Escape);

        Assert.True(host.StepUntil(() => Nav.Popup.ActivePopupView is null, 5f), "Escape left " + contentType + " open");
        Assert.Equal([answer], answers);
        // Closing by Escape must also give the player back control, as input is expected to be on
        // again.
        Assert.True(Player.InputEnabled);
        Assert.True(Nav.Panel!.CompareActiveContentType(GameContentTypes.InGamePanel));
    }

    [Theory]
    [InlineData("AdsNotReadyOverlay", true)]
    [InlineData("LoadingOverlay", false)]
    public void Escape_answers_an_overlay_before_the_popup_under_it(string overlayType, bool closes)
    {
        HeadlessHost host = StartWithDebug(debug: false);
        var answers = new List<bool>();
        Nav.Popup!.Register(new AdoptPetPopupParams(GameContentTypes.AdoptPetPopup, answers.Add));
        Assert.True(host.StepUntil(() => Nav.Popup.ActivePopupView is AdoptPetPopup, 5f), "the pet popup never opened");
        // Long enough for the popup's X to show, so the popup would answer Escape if the key got
        // past the overlay.
        host.StepSeconds(2.5f);
        Assert.NotNull(Nav.Overlay!.Open(overlayType));
        host.StepSeconds(1f);

        Tap(host, Key.Escape);
        host.StepSeconds(1f);

        // The ads overlay closes on Escape and the loading overlay stays. In both cases the key is
        // used up: the popup is still there and has given no answer.
        Assert.Equal(!closes, Nav.Overlay.CompareActiveContentType(overlayType));
        Assert.IsType<AdoptPetPopup>(Nav.Popup.ActivePopupView);
        Assert.Empty(answers);
        if (closes)
        {
            // With the overlay gone, the next Escape reaches the popup and counts as declining the
            // pet.
            Tap(host, Key.Escape);
            Assert.True(host.StepUntil(() => Nav.Popup.ActivePopupView is null, 5f), "Escape no longer reaches the popup");
            Assert.Equal([false], answers);
        }
    }

    [Fact]
    public void The_open_debug_console_takes_Escape_before_the_popup_under_it()
    {
        HeadlessHost host = StartWithDebug(debug: true);
        DebugConsole console = host.GetService<DebugConsole>();
        // The popup opens first and the console over it, which gives three layers with the focused
        // field. Three Escapes must then undo them one at a time: focus, console, popup.
        UpgradePopup popup = Open<UpgradePopup>(host, GameContentTypes.UpgradePopup);
        Tap(host, Key.F12);
        host.StepSeconds(1f);
        Assert.True(console.IsOpen);

        // A field of the console that has the focus keeps its Escape, which only ends the focus.
        UiTextInput field = host.World.FindAll<UiTextInput>().First(f => InConsole(f.SceneObject));
        // Focus is gained by a real click at the field's centre, pressed and released in separate
        // frames.
        Keys.Press(field.GetComponent<UiRect>()!.ScreenRect.Center);
        host.Step();
        Keys.Release();
        host.Step();
        Assert.True(field.IsFocused, "a click did not focus the console's field");
        Tap(host, Key.Escape);
        Assert.False(field.IsFocused);
        Assert.True(console.IsOpen, "Escape in the console's field closed the console");

        Tap(host, Key.Escape);
        host.StepSeconds(1f);

        Assert.False(console.IsOpen, "Escape left the console open");
        // The same popup instance must still be active, so it was neither closed nor replaced
        // while the console was open.
        Assert.Same(popup, Nav.Popup!.ActivePopupView);

        Tap(host, Key.Escape);
        Assert.True(host.StepUntil(() => Nav.Popup.ActivePopupView is null, 5f), "Escape no longer closes the popup");
    }

    /// <summary>
    /// Walks from the element itself up through its parents until it meets the console's root
    /// object. Returns false at the top of the tree, and for null.
    /// </summary>
    private static bool InConsole(SceneObject? element)
    {
        for (; element != null; element = element.Parent)
        {
            if (element.Name == "SimulatedDebugConsole")
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void A_full_window_ad_takes_Escape_and_closes_only_once_it_may_leaving_the_popup_under_it()
    {
        HeadlessHost host = StartWithDebug(debug: false);
        AdMediationSdk ads = host.GetService<AdMediationSdk>();
        UpgradePopup popup = Open<UpgradePopup>(host, GameContentTypes.UpgradePopup);
        // An interstitial has to be loaded before it can be shown, and loading takes time, hence
        // the wait for it to be ready.
        ads.LoadInterstitial();
        Assert.True(host.StepUntil(ads.IsInterstitialReady, 10f), "no interstitial loaded");
        ads.ShowInterstitial();
        host.StepFrames(2);
        Assert.NotNull(ads.Showing);

        // Still counting down: the ad cannot be closed yet, and the key goes no further.
        Tap(host, Key.Escape);
        Assert.NotNull(ads.Showing);
        Assert.Same(popup, Nav.Popup!.ActivePopupView);

        // The pattern also fails when no ad is showing, so the wait cannot succeed because the ad
        // went away by itself.
        Assert.True(host.StepUntil(() => ads.Showing is { CanClose: true }, 10f), "the ad never became closable");
        Tap(host, Key.Escape);
        host.StepSeconds(1f);

        // The Escape that closes the ad must not carry on to the popup, which is still the active
        // one.
        Assert.Null(ads.Showing);
        Assert.Same(popup, Nav.Popup.ActivePopupView);
    }

    [Fact]
    public void Escape_on_the_review_prompt_is_not_now_and_leaves_the_popup_under_it()
    {
        HeadlessHost host = StartWithDebug(debug: false);
        StoreReviewSdk review = host.GetService<StoreReviewSdk>();
        UpgradePopup popup = Open<UpgradePopup>(host, GameContentTypes.UpgradePopup);
        // The request completes over several frames, and its Info is used only after IsDone.
        StoreReviewOperation request = review.RequestReviewInfo();
        Assert.True(host.StepUntil(() => request.IsDone, 5f), "no review info came");
        review.LaunchReviewFlow(request.Info!);
        host.StepFrames(2);
        Assert.True(review.IsPromptVisible);

        Tap(host, Key.Escape);
        host.StepSeconds(1f);

        Assert.False(review.IsPromptVisible, "Escape left the review prompt up");
        // Exactly one answer is recorded, and it is 0, the value for "not now".
        Assert.Equal([0], review.Answers);
        Assert.Same(popup, Nav.Popup!.ActivePopupView);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_key_and_the_repair_shortcut_work_only_with_the_debug_setting_on(bool debug)
    {
        HeadlessHost host = StartWithDebug(debug);
        OpenRepairBay(host);
        // Remembered instead of assumed, so the check below is only that the level rose, whatever
        // it started from.
        int level = PlayerData.CurrentZoneData.RepairTimeSpeedLevel;

        Tap(host, Key.Y);
        Tap(host, Key.F12);

        // One comparison serves both cases: with debug on the level must have risen, and with
        // debug off it must not have.
        Assert.Equal(debug, PlayerData.CurrentZoneData.RepairTimeSpeedLevel > level);
        Assert.Equal(debug, host.GetService<DebugConsole>().IsOpen);
    }

    [Fact]
    public void Keys_typed_into_the_business_name_field_reach_only_the_field()
    {
        // Debug is on and the repair bay is open, the same state in which Y raises the level and
        // F12 opens the console in the test above. Unchanged values at the end therefore show that
        // the field kept the keys.
        HeadlessHost host = StartWithDebug(debug: true);
        OpenRepairBay(host);
        int level = PlayerData.CurrentZoneData.RepairTimeSpeedLevel;
        var gears = new List<bool>();
        GearElement.OnGearToggle += gears.Add;
        NameYourBusinessPopup popup = Open<NameYourBusinessPopup>(host, "NameYourBusinessPopup");
        UiTextInput field = popup.SceneObject.FindChild("Card/InputField")!.GetComponent<UiTextInput>()!;
        // Emptied without raising the field's change event, so the final text holds nothing but
        // the typed characters.
        field.SetTextWithoutNotify("");

        // Click into the field, then type "y" and "r" the way a keyboard delivers them: the key and its character.
        var centre = field.GetComponent<UiRect>()!.ScreenRect.Center;
        Keys.Press(centre);
        host.Step();
        Keys.Release();
        host.Step();
        Assert.True(field.IsFocused, "a click did not focus the name field");
        // F12 and Escape carry no character. Escape comes last because it ends the focus, and keys
        // after it would no longer belong to the field.
        foreach ((Key key, string text) in new[] { (Key.Y, "y"), (Key.R, "r"), (Key.F12, ""), (Key.Escape, "") })
        {
            Keys.SetKey(key, true);
            // The character is queued before the step, so the key and its text reach the game in
            // the same frame.
            Keys.Type(text);
            host.Step();
            Keys.SetKey(key, false);
            host.Step();
        }

        Assert.Equal("yr", field.Text);
        Assert.False(field.IsFocused, "Escape did not end the field's focus");
        // Escape was spent on ending the focus, so the popup must still be open.
        Assert.Same(popup, Nav.Popup!.ActivePopupView);
        Assert.Equal(level, PlayerData.CurrentZoneData.RepairTimeSpeedLevel);
        Assert.Empty(gears);
        Assert.False(host.GetService<DebugConsole>().IsOpen);
    }
}
