/*
 * Runs the naming popup from its real template together with the player prefab, and records what
 * its two static events report. OnNameStringChanged fires for edits and feeds the previews;
 * OnCompleted delivers the final name when a video has been watched or the popup is closed. Open,
 * Type and WatchVideo are the usual steps, in that order, because the popup has to be active
 * before it takes text and a video must be ready before OK is clicked. Several tests then check
 * that input returns to the player and that late events change nothing.
 */
using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;

namespace Curbside.Tests.Game.UI;

/// <summary>The shipped naming popup in a popup manager, with the player and the simulated ad services.</summary>
public sealed class NameYourBusinessPopupTests : IDisposable
{
    private const string View = "Views/Game/NameBusinessPopup";

    private readonly UpgradeRun _run = new(ads: true);
    private readonly NameYourBusinessPopup _popup;
    private readonly PlayerController _player;
    private readonly List<string> _completed = [];
    private readonly List<string> _previews = [];

    public NameYourBusinessPopupTests()
    {
        var library = _run.Host.GetService<TemplateLibrary>();
        library.AssetsRoot = TemplateLibrary.FindAssetsDirectory()!;
        _player = library.Instantiate("Prefabs/Game/Player").GetComponent<PlayerController>()!;
        var view = library.Instantiate(View);
        view.SetParent(_run.Popups.SceneObject);
        _popup = view.GetComponent<NameYourBusinessPopup>()!;
        // Registered under the view's own content type, so that Register in Open brings up this
        // very instance and the tests can compare it by reference.
        _run.Popups.AddDefinition(_popup.ContentType, _popup);
        NameYourBusinessPopup.OnCompleted += _completed.Add;
        NameYourBusinessPopup.OnNameStringChanged += _previews.Add;
        _run.Host.Step();
    }

    public void Dispose() => _run.Dispose();

    private UiTextInput Field => Find<UiTextInput>("Card/InputField");

    private UiButton Ok => Find<UiButton>("Card/OkButton");

    private UiButton NoThanks => Find<UiButton>("Card/NoThanksButton");

    private UiButton Close => Find<UiButton>("Card/CloseButton");

    private T Find<T>(string path) where T : class => _popup.SceneObject.FindChild(path)!.GetComponent<T>()!;

    /// <summary>
    /// The 2.2 seconds outlast the delayed entry of the decline buttons, which are at full size
    /// after 2.1, so tests can click them straight away.
    /// </summary>
    private void Open()
    {
        _run.Popups.Register(_popup.ContentType, NavigationType.Stack);
        _run.Seconds(2.2f);
        Assert.Same(_popup, _run.Popups.ActivePopupView);
    }

    /// <summary>
    /// Each entry replaces the whole text, so a word typed letter by letter is passed as its
    /// growing states, such as "Cu" and then "Curb".
    /// </summary>
    private void Type(params string[] edits)
    {
        foreach (string text in edits)
        {
            Field.Text = text;
        }
    }

    /// <summary>
    /// Waits for a ready video before clicking OK, then ends the video and leaves half a second for
    /// the reward and the closing to play out.
    /// </summary>
    private void WatchVideo()
    {
        Assert.True(_run.Host.StepUntil(() => ZelAdController.Instance!.IsRewardedVideoReady, 10f), "no video became ready");
        Ok.InvokeClick();
        _run.FinishVideo();
        _run.Seconds(0.5f);
    }

    [Fact]
    public void A_watched_video_reports_the_trimmed_name_after_previews_of_every_untrimmed_keystroke()
    {
        Open();
        Assert.False(_player.InputEnabled);

        Type(" ", " J", " Jo", " Jo ");
        WatchVideo();

        // Previews keep the spaces as typed; trimming happens only for the completed name.
        Assert.Equal([" ", " J", " Jo", " Jo "], _previews);
        Assert.Equal(["Jo"], _completed);
        Assert.False(_popup.SceneObject.ActiveSelf);
        Assert.True(_player.InputEnabled);
    }

    [Theory]
    [InlineData("Card/NoThanksButton")]
    [InlineData("Card/CloseButton")]
    public void Declining_reports_the_zones_current_name_then_later_the_name_confirmed_before(string button)
    {
        Open();
        Type("Anything");
        Find<UiButton>(button).InvokeClick();
        _run.Seconds(0.5f);
        // The typed "Anything" is dropped. Declining reports the zone's name, which at this point
        // is still the dashes.
        Assert.Equal([PlayerData.CurrentZoneData.BusinessName], _completed);
        Assert.Equal("- - - - -", _completed[0]);

        Open();
        Type("Luna Valet");
        WatchVideo();
        Open();
        Find<UiButton>(button).InvokeClick();
        _run.Seconds(0.5f);

        // One report for each of the three closings: the decline, the watched video, and the
        // second decline, which repeats the name confirmed by the video.
        Assert.Equal(["- - - - -", "Luna Valet", "Luna Valet"], _completed);
        Assert.True(_player.InputEnabled);
    }

    /// <summary>
    /// The last case holds only a tab and angle brackets, which cleaning removes, so it counts as
    /// blank just like the spaces.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t<>")]
    public void A_blank_name_requests_no_video_and_keeps_the_popup_open(string typed)
    {
        Open();
        Type(typed);

        Ok.InvokeClick();
        _run.Seconds(1f);

        Assert.False(Find<RewardedButtonBehaviour>("Card/OkButton").IsRequestPending);
        Assert.Same(_popup, _run.Popups.ActivePopupView);
        Assert.True(Ok.Interactable && NoThanks.Interactable);
        Assert.Empty(_completed);
    }

    [Fact]
    public void The_decline_buttons_stay_invisible_for_a_second_and_a_half_then_grow_in()
    {
        // Read before opening, because the popup sets the scale to zero while the buttons are
        // hidden.
        Vector3 rest = NoThanks.Transform.LocalScale;
        _run.Popups.Register(_popup.ContentType, NavigationType.Stack);
        _run.Seconds(1.4f);
        Assert.Equal(Vector3.Zero, NoThanks.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, Close.Transform.LocalScale);

        // Brings the total to 2.1 seconds, past the 1.5 second delay and the growth after it.
        _run.Seconds(0.7f);
        Assert.Equal(rest, NoThanks.Transform.LocalScale);
        Assert.Equal(1f, Close.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_video_that_ends_after_the_player_declined_names_nothing_and_leaves_the_next_popup_open()
    {
        Open();
        Type("Late Video");
        Assert.True(_run.Host.StepUntil(() => ZelAdController.Instance!.IsRewardedVideoReady, 10f));
        Ok.InvokeClick();
        Assert.False(Ok.Interactable);
        // Declines while the video is still running. This gives the one report the test allows, so
        // the video's end must add no second name and must not close the popup opened next.
        Close.InvokeClick();
        var next = _run.Host.GetService<TemplateLibrary>().Instantiate("Views/Game/AdoptPetPopup");
        next.SetParent(_run.Popups.SceneObject);
        var other = next.GetComponent<AdoptPetPopup>()!;
        _run.Popups.AddDefinition(other.ContentType, other);
        _run.Popups.Register(new AdoptPetPopupParams(other.ContentType, null));
        _run.Seconds(0.5f);

        _run.FinishVideo();
        _run.Seconds(0.5f);

        Assert.Equal(["- - - - -"], _completed);
        Assert.Equal(string.Empty, _popup.BusinessName);
        Assert.Same(other, _run.Popups.ActivePopupView);
    }

    [Fact]
    public void Typed_markup_control_characters_and_overlong_text_are_cleaned_before_the_sign_sees_them()
    {
        Open();
        Type("<b>Big\nBoss</b> Parking Company Limited Worldwide");
        WatchVideo();

        string name = _completed.Single();
        // The angle brackets and the line break go first, leaving "bBigBoss/b Parking Company...",
        // and the cut to 20 characters comes after: ten up to "/b", a space, "Parking", a space
        // and "C".
        Assert.Equal("bBigBoss/b Parking C", name);
        Assert.Equal(name, _previews[^1].Trim());
        Assert.DoesNotContain('<', string.Concat(_previews));
    }

    [Fact]
    public void The_business_sign_previews_each_keystroke_stores_the_watched_name_and_then_stops_listening()
    {
        var signObject = new SceneObject("BusinessSign");
        var text = signObject.AddComponent<WorldText>();
        var sign = signObject.AddComponent<ValetBankController>();
        sign.Configure(text);
        int cinematicEnded = 0;
        // Counts the calls, so that the second opening below can show that the callback does not
        // run again.
        sign.OnCinematicReady(() => cinematicEnded++);
        Open();

        Type("Cu", "Curb");
        Assert.Equal("Curb", sign.Text);
        WatchVideo();
        _run.Seconds(2.5f);

        Assert.Equal("Curb", sign.Text);
        Assert.Equal("Curb", PlayerData.CurrentZoneData.BusinessName);
        Assert.True(PlayerData.CurrentZoneData.NameYourBusinessCompleted);
        Assert.Equal(1, cinematicEnded);

        Open();
        Type("Other");
        NoThanks.InvokeClick();
        _run.Seconds(0.5f);
        // The sign stopped listening after the confirmed name, so neither the preview "Other" nor
        // the decline reaches it.
        Assert.Equal("Curb", sign.Text);
        Assert.Equal(1, cinematicEnded);
    }

    [Fact]
    public void Closing_at_once_for_a_zone_switch_still_reports_the_name_and_gives_the_input_back()
    {
        Open();
        Type("Quick");

        // Closes without a button click, so the name report and the return of input have to come
        // from the closing itself.
        _run.Popups.CloseNow();
        _run.Seconds(0.2f);

        Assert.Equal(["- - - - -"], _completed);
        Assert.True(_player.InputEnabled);
        // Edits the closed popup's field to show that it no longer sends previews.
        Field.Text = "After";
        Assert.DoesNotContain("After", _previews);
    }
}
