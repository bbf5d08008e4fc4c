using Curbside.Navigation;

namespace Curbside.Tests.Navigation;

public sealed class ReviewGapTests : NavFixture
{
    // Ready but still waiting for its own loading overlay (a foreign one was shown on top): a close-now must drop
    // the wait, so neither a later loading overlay close nor a second opening brings back a ghost or doubles events.
    [Fact]
    public void A_close_now_while_waiting_for_the_loading_overlay_drops_the_wait()
    {
        int openings = 0;
        Async.Opening += () => openings++;
        Popups.Register(new AsyncPopupParams("Async", -1, showLoadingOverlay: true));
        Host.StepFrames(3);
        Overlays.Open(new OverlayParams("ConsentOverlay", animationEnabled: false));
        Async.Ready = true;
        Host.StepFrames(3);
        Assert.False(Async.SceneObject.ActiveSelf);

        Popups.CloseNow();
        Overlays.Open(new OverlayParams("LoadingOverlay", animationEnabled: false));
        Overlays.Close();
        Host.StepSeconds(1f);
        Assert.False(Async.SceneObject.ActiveSelf);
        Assert.Equal(0, openings);

        // A fresh opening afterwards opens exactly once.
        Async.Ready = false;
        Popups.Register(new AsyncPopupParams("Async", -1, showLoadingOverlay: true));
        Host.StepFrames(3);
        Async.Ready = true;
        Host.StepSeconds(1f);
        Assert.True(Async.SceneObject.ActiveSelf);
        Assert.Equal(1, openings);
        Assert.Null(Overlays.ActiveView);
    }
}
