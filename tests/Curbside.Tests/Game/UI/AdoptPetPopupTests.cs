/*
 * Follows the adopt-pet popup from opening to its answer, using the player and view templates from
 * the assets directory. The constructor hands the view to the popup manager, and Open then
 * registers a parameters record whose callback appends to _answers. That list therefore holds true
 * for an adoption, false for a refusal, and stays empty when the popup closes or stays open
 * without an answer. Buttons are pressed through InvokeClick, and simulated seconds are stepped so
 * that openings, videos and closings can run their course.
 */
using System.Numerics;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Sdk.Ads;
using Curbside.Tests.Game.Tutorials;

namespace Curbside.Tests.Game.UI;

/// <summary>The shipped adopt popup in a popup manager, with the player and the simulated ad services.</summary>
public sealed class AdoptPetPopupTests : IDisposable
{
    private readonly UpgradeRun _run = new(ads: true);
    private readonly AdoptPetPopup _popup;
    private readonly PlayerController _player;
    private readonly List<bool> _answers = [];

    public AdoptPetPopupTests()
    {
        var library = _run.Host.GetService<TemplateLibrary>();
        // The root has to be set before the Instantiate calls below, which look their templates up
        // by relative path.
        library.AssetsRoot = TemplateLibrary.FindAssetsDirectory()!;
        _player = library.Instantiate("Prefabs/Game/Player").GetComponent<PlayerController>()!;
        var view = library.Instantiate("Views/Game/AdoptPetPopup");
        view.SetParent(_run.Popups.SceneObject);
        _popup = view.GetComponent<AdoptPetPopup>()!;
        _run.Popups.AddDefinition(_popup.ContentType, _popup);
        _run.Host.Step();
    }

    public void Dispose() => _run.Dispose();

    private UiButton Ok => Find<UiButton>("Card/OkButton");

    private UiButton NoThanks => Find<UiButton>("Card/NoThanksButton");

    private T Find<T>(string path) where T : class => _popup.SceneObject.FindChild(path)!.GetComponent<T>()!;

    /// <summary>
    /// Being the active view is not enough: the object must also be switched on, so a popup that
    /// has finished closing counts as not shown.
    /// </summary>
    private bool IsShown => ReferenceEquals(_run.Popups.ActivePopupView, _popup) && _popup.SceneObject.ActiveSelf;

    /// <summary>
    /// The default of 2.2 seconds outlasts the growth of the decline buttons, which are still at
    /// zero scale after 1.4 seconds and at full size after 2.1.
    /// </summary>
    private void Open(float seconds = 2.2f)
    {
        _run.Popups.Register(new AdoptPetPopupParams(GameContentTypes.AdoptPetPopup, _answers.Add));
        _run.Seconds(seconds);
        Assert.True(IsShown);
    }

    private void StartVideo()
    {
        // A rewarded video becomes ready only after some simulated time, so the click waits for
        // it, up to 10 seconds.
        Assert.True(_run.Host.StepUntil(() => ZelAdController.Instance!.IsRewardedVideoReady, 10f), "no video became ready");
        Ok.InvokeClick();
    }

    [Theory]
    [InlineData("20", "10", "%20", "%10")]
    [InlineData("35", "5", "%35", "%5")]
    public void The_two_bonuses_show_the_remote_percentages(string speed, string tip, string speedText, string tipText)
    {
        // Remote values arrive as text under their key and are applied before Open, so the popup
        // shows them from its first frame; "20" is expected as "%20", with the sign in front.
        GameConfig.PetSpeedBoostPercent.TryUpdateValue(new Dictionary<string, string> { ["PetSpeedBoostPercent"] = speed });
        GameConfig.PetTipBoostPercent.TryUpdateValue(new Dictionary<string, string> { ["PetTipBoostPercent"] = tip });

        Open();

        Assert.Equal(speedText, Find<UiText>("Card/SpeedRow/Percent").Text);
        Assert.Equal(tipText, Find<UiText>("Card/TipRow/Percent").Text);
        Assert.False(_player.InputEnabled);
    }

    [Fact]
    public void A_watched_video_adopts_once_and_closes_the_popup_giving_the_input_back()
    {
        Open();
        StartVideo();
        _run.FinishVideo();
        _run.Seconds(0.5f);

        Assert.Equal([true], _answers);
        Assert.False(IsShown);
        Assert.True(_player.InputEnabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_that_is_aborted_or_cannot_start_leaves_the_popup_open_and_usable(bool online)
    {
        Open();
        InternetConnectionController.HasConnection = online;
        if (online)
        {
            StartVideo();
            _run.Seconds(0.2f);
            _run.Host.GetService<Curbside.Engine.Sdks.AdMediationSdk>().UserClose();
        }
        else
        {
            // Clicked directly rather than through StartVideo, which would insist on a video being
            // ready.
            Ok.InvokeClick();
        }

        _run.Seconds(1f);

        Assert.Empty(_answers);
        Assert.True(IsShown);
        // Both buttons have to accept clicks again, otherwise a failed attempt would leave the
        // player with no way to retry or decline.
        Assert.True(Ok.Interactable && NoThanks.Interactable);
    }

    [Fact]
    public void Declining_answers_false_once_even_when_tapped_again_while_closing()
    {
        Open();

        // The three clicks come with no frame between them, so the popup is still closing when the
        // second and third arrive; only the first may answer.
        NoThanks.InvokeClick();
        NoThanks.InvokeClick();
        Find<UiButton>("Card/CloseButton").InvokeClick();
        _run.Seconds(0.5f);

        Assert.Equal([false], _answers);
        Assert.False(IsShown);
        Assert.True(_player.InputEnabled);
    }

    [Fact]
    public void A_video_that_ends_after_the_player_declined_does_not_adopt_as_well()
    {
        Open();
        StartVideo();
        NoThanks.Interactable = true;
        // The refusal is answered while the video is still running, so the reward that FinishVideo
        // brings must not add a true after the false.
        Find<UiButton>("Card/CloseButton").InvokeClick();

        _run.FinishVideo();
        _run.Seconds(0.5f);

        Assert.Equal([false], _answers);
    }

    [Fact]
    public void An_activated_zone_portal_closes_the_popup_without_an_answer_and_only_while_it_is_open()
    {
        Open();

        StaticEvent.Raise(typeof(ZonePortalBehaviour), "PortalActivated");
        _run.Seconds(0.5f);

        Assert.False(IsShown);
        Assert.Empty(_answers);
        Assert.True(_player.InputEnabled);
        // The popup has to drop its static listener on closing, or a portal activated later would
        // still reach it.
        Assert.DoesNotContain(_popup, StaticEvent.Listeners(typeof(ZonePortalBehaviour), "PortalActivated"));
    }

    [Fact]
    public void An_opening_cut_short_before_the_decline_buttons_grew_does_not_leave_them_invisible_next_time()
    {
        // Read before the first opening, while the buttons still have the size given by the
        // template.
        Vector3 rest = NoThanks.Transform.LocalScale;
        // Half a second is too short for the buttons to start growing, so the portal closes the
        // popup while they are at zero scale.
        Open(seconds: 0.5f);
        StaticEvent.Raise(typeof(ZonePortalBehaviour), "PortalActivated");
        _run.Seconds(0.5f);

        Open(seconds: 1.4f);
        Assert.Equal(Vector3.Zero, NoThanks.Transform.LocalScale);
        // The second opening is now 2.1 seconds old. Had the interrupted one kept zero as the size
        // to grow to, the buttons would end at zero here.
        _run.Seconds(0.7f);

        Assert.Equal(rest, NoThanks.Transform.LocalScale);
        Assert.Equal(rest, Find<UiButton>("Card/CloseButton").Transform.LocalScale);
    }
}
