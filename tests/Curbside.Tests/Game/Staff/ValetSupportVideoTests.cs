using Curbside.Engine.Scenes;
using Curbside.Engine.UI;
using Curbside.Game.Staff;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Tests.Ads;
using Curbside.Tests.Game.UI;

namespace Curbside.Tests.Game.Staff;

/// <summary>Valet support called for a rewarded video, watched on the simulated ad service.</summary>
public sealed class ValetSupportVideoTests : IDisposable
{
    private readonly UpgradeRun _run = new(ads: true);

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_video_that_ends_after_the_level_has_gone_calls_no_wave_from_the_dead_support()
    {
        // The video button lives in the HUD, outside the level that holds the support.
        var hud = new SceneObject("HudVideo");
        UiButton button = hud.AddComponent<UiButton>();
        RewardedButtonBehaviour video = hud.AddComponent<RewardedButtonBehaviour>();
        AdsRun.SetField(video, "_rewardedButton", button);
        var support = new SceneObject("ValetSupport").AddComponent<ValetSupportController>();
        support.Configure([], [], [], [], rewarded: video);
        PlayerData.ValetSupportCameraActive = true;
        _run.Seconds(0.1f);
        _run.UntilVideoReady();

        support.UseValetSupportWithRewarded();
        _run.Seconds(0.2f);
        support.SceneObject.Destroy();
        _run.Seconds(0.1f);
        _run.FinishVideo();

        // A wave would have spent the one-time camera look on a level nobody sees any more.
        Assert.True(PlayerData.ValetSupportCameraActive);
    }
}
