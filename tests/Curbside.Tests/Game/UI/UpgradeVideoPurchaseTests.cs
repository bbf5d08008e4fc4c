/*
 * Drives upgrade lines whose purchase is paid for with rewarded videos and checks when the valet
 * is hired. The run is created with ads on, because WatchVideo waits for a ready video, clicks the
 * line's button and closes the video after its reward. OpenStaffPopup puts the line under an open
 * popup first, so the tests can also see the popup close on the hire.
 */
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Tests.Game.UI;

/// <summary>Purchases confirmed by a rewarded video, watched to the end on the simulated ad service.</summary>
public sealed class UpgradeVideoPurchaseTests : IDisposable
{
    private readonly UpgradeRun _run = new(ads: true);

    public void Dispose() => _run.Dispose();

    private static LevelData Zone => PlayerData.CurrentZoneData;

    private UpgradePopup OpenStaffPopup(UpgradeLineElement line)
    {
        UpgradePopup popup = _run.Popup<UpgradePopup>(GameContentTypes.UpgradePopup, line);
        // Popup has only defined the view; this request opens it, and the half second lets it
        // become active before a video is started.
        _run.Popups.Register(new UpgradePopupParams(GameContentTypes.UpgradePopup, null, NavigationType.Stack));
        _run.Seconds(0.5f);
        Assert.Same(popup, _run.Popups.ActivePopupView);
        return popup;
    }

    [Fact]
    public void A_third_valet_for_three_videos_counts_two_and_hires_on_the_third_closing_the_staff_popup()
    {
        UpgradeLineElement line = _run.Line(UpgradeType.Valet3, reqRewardedAmount: 3);
        UpgradePopup popup = OpenStaffPopup(line);
        var raised = new List<UpgradeType>();
        UpgradeLineElement.UpgradeUnlocked += raised.Add;

        _run.WatchVideo(line);
        _run.WatchVideo(line);
        _run.Seconds(0.2f);

        Assert.Equal("FREE\n <size=16>2/3</size>", UpgradeRun.Text(line, "RewardedText"));
        Assert.False(Zone.IsValetPurchasedCheck((int)UpgradeType.Valet3));
        Assert.True(popup.SceneObject.ActiveSelf);
        // The event is raised for a video that merely counts as well as for the one that hires:
        // two entries at 2/3, and a third after the hire.
        Assert.Equal([UpgradeType.Valet3, UpgradeType.Valet3], raised);

        _run.WatchVideo(line);

        Assert.True(Zone.IsValetPurchased[(int)UpgradeType.Valet3]);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(3, raised.Count);
    }

    [Fact]
    public void The_second_valet_is_hired_by_a_single_video_and_costs_no_money()
    {
        // The balance is set to a known 40 so that the last check can show the video took nothing
        // from it.
        PlayerData.CurrencyAmount = 40;
        UpgradeLineElement line = _run.Line(UpgradeType.Valet2, isOnlyRewarded: true);
        OpenStaffPopup(line);
        Assert.True(UpgradeRun.Shown(line, "RewardedButton"));

        _run.WatchVideo(line);

        Assert.True(Zone.IsValetPurchased[(int)UpgradeType.Valet2]);
        Assert.Equal(40f, PlayerData.CurrencyAmount);
    }
}
