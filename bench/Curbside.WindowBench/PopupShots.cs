/*
 * Launches the game on an empty data folder in a real window, then opens the reward popup, the
 * new-day popup and the game-over panel in turn. For each it draws a set number of frames to reach
 * the middle of an animation, saves a screenshot and prints the text shown at that moment. Frames
 * and Until drive all of this by stepping the host between raylib's begin and end calls, so
 * waiting also draws. The views share one host, so each of the two popups is waited out before the
 * next view opens.
 */
using Curbside.Desktop;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Storage;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Raylib_cs;

namespace Curbside.WindowBench;

/// <summary>
/// The popups whose amounts count, in the real window: after a first launch, each is opened as the game opens it and
/// drawn frame by frame, with a screenshot while its amount counts and a line of what its counted text showed.
/// </summary>
internal static class PopupShots
{
    /// <summary>
    /// Limits each wait in Until, so a view that never appears cannot hang the run.
    /// </summary>
    private const int MaxWaitFrames = 900;

    /// <summary>
    /// Returns 0 when the run completes, 1 when the zone never became playable and 2 without a
    /// window. A view that fails to open is only printed and does not change the result.
    /// </summary>
    public static int Run(string folder)
    {
        Directory.CreateDirectory(folder);
        var timeline = new StartupTimeline();
        EngineLog.Echo = false;
        PreferenceStore.WarmUp();
        TemplateLibrary.WarmUp(typeof(GameController).Assembly);
        string assets = TemplateLibrary.FindAssetsDirectory() ?? throw new InvalidOperationException("no assets folder");
        // A new name for each run, so no saved data from an earlier run is found and the launch is
        // a first one.
        string dataDir = Path.Combine(Path.GetTempPath(), "curbside-popupshots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            // Begun before the window opens so that the host is built meanwhile; Launch collects
            // it afterwards.
            using var start = WindowBenchmark.BeginLaunch(assets, dataDir, timeline);
            if (!WindowSetup.Open(WindowHost.DefaultWidth, WindowHost.DefaultHeight, WindowHost.Title))
            {
                Console.WriteLine("popups: no display");
                return 2;
            }

            timeline.MarkWindowOpen();
            if (WindowBenchmark.Launch(start, assets, timeline) is not { } run)
            {
                Console.WriteLine("popups: zone 1 never became playable");
                return 1;
            }

            var host = run.Host;
            ZelAdController.Instance?.SetForcedAdsActive(false);
            Interstitial(host, folder);
            NewDay(host, folder);
            GameOver(host, folder);
            Prefs.Close();
            // The renderer goes while the window is still open, since its graphics resources
            // belong to the window's context; the finally block closes the window after that.
            run.Renderer.Dispose();
            host.Dispose();
            return 0;
        }
        finally
        {
            // The finally block also runs when no window was opened, and then there is nothing to
            // close.
            if (Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }

            // A temporary folder that cannot be deleted is left behind and does not fail the run.
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Interstitial(HeadlessHost host, string folder)
    {
        PlayerData.DoubleRewardCounter = 14;
        Nav.Popup!.Register(GameContentTypes.NewInterstitialPopup, NavigationType.Stack);
        if (!Until(host, () => Nav.Popup.ActivePopupView is NewInterstitialPopup))
        {
            Console.WriteLine("popups: the reward popup never opened");
            return;
        }

        var popup = (NewInterstitialPopup)Nav.Popup.ActivePopupView!;
        // The tickets count up from 0.5 s after the opening for a second.
        Frames(host, 55);
        Shot(host, folder, "reward-tickets-counting.png", popup, "Card/ExtraTickets/Extra");
        UiButton claim = Find<UiButton>(popup, "Card/Chooser/ClaimButton")!;
        // The result is ignored: if the button never becomes interactable, the click is still sent
        // after the wait runs out.
        Until(host, () => claim.Interactable);
        Console.WriteLine("reward popup before the claim: bank '" + Find<UiText>(popup, "Card/Bank")?.Text + "', gain '"
            + Find<UiText>(popup, "Card/Gain")?.Text + "'");
        claim.InvokeClick();
        Frames(host, 25);
        Shot(host, folder, "reward-claim-counting.png", popup, "Card/Gain");
        // Lets the popup close, so that the next one does not open on top of it.
        Until(host, () => !popup.SceneObject.ActiveSelf);
    }

    private static void NewDay(HeadlessHost host, string folder)
    {
        // Set before the popup is requested, so the amounts are in place when it opens.
        PlayerData.ParkedCars = 7;
        PlayerData.DrivingDistance = 1234;
        Nav.Popup!.Register(new NewDaySystemPopupParams());
        if (!Until(host, () => Nav.Popup.ActivePopupView is NewDaySystemPopup))
        {
            Console.WriteLine("popups: the new-day popup never opened");
            return;
        }

        var popup = (NewDaySystemPopup)Nav.Popup.ActivePopupView!;
        Frames(host, 45);
        Shot(host, folder, "newday-arrow-sweeping.png", popup, "Card/VideoButton/Reward");
        Find<UiButton>(popup, "Card/NextDayButton")?.InvokeClick();
        Until(host, () => !popup.SceneObject.ActiveSelf);
    }

    private static void GameOver(HeadlessHost host, string folder)
    {
        Nav.Panel!.ChangePanel(new GameOverPanelParams(true, 12345, null));
        if (!Until(host, () => Nav.Panel.ActiveView is GameOverPanel))
        {
            Console.WriteLine("popups: the game-over panel never opened");
            return;
        }

        var panel = (GameOverPanel)Nav.Panel.ActiveView!;
        Frames(host, 90);
        Shot(host, folder, "gameover-gauge-sweeping.png", panel, "AdGroup/MultipliedAmount");
        // Waits until the button accepts clicks and has grown to nearly full size. It is looked up
        // again on each check, so a button that is still null just keeps the wait going.
        Until(host, () => panel.RejectButton is { Interactable: true } reject && reject.Transform.LocalScale.X > 0.99f);
        panel.RejectButton?.InvokeClick();
        Frames(host, 20);
        Shot(host, folder, "gameover-counting-down.png", panel, "AdGroup/EarnedAmountArea/Text");
    }

    /// <summary>
    /// Gives null both when the path has no child and when the child lacks the component.
    /// </summary>
    private static T? Find<T>(ContentBase view, string path) where T : Curbside.Engine.Scenes.Component =>
        view.SceneObject.FindChild(path)?.GetComponent<T>();

    private static void Shot(HeadlessHost host, string folder, string name, ContentBase view, string textPath) =>
        Shot(host, folder, name, Find<UiText>(view, textPath));

    private static void Shot(HeadlessHost host, string folder, string name, UiText? text)
    {
        string path = Path.Combine(folder, name);
        host.GetService<RenderSystem>().RequestScreenshot(path);
        // The request needs a drawn frame to be taken from. The text is read after that frame, so
        // the printed line matches the picture.
        Frames(host, 1);
        Console.WriteLine($"{name}: counted text '{text?.Text}' (own characters: {text?.ShowsNumber})");
    }

    private static void Frames(HeadlessHost host, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Raylib.BeginDrawing();
            // A fixed step instead of measured time, so a frame count stands for the same amount
            // of game time on any machine.
            host.Step(HeadlessHost.DefaultDelta);
            Raylib.EndDrawing();
        }
    }

    private static bool Until(HeadlessHost host, Func<bool> condition)
    {
        for (int i = 0; i < MaxWaitFrames; i++)
        {
            // Checked before each frame, so a condition that already holds draws nothing; the
            // check after the loop covers the last frame.
            if (condition())
            {
                return true;
            }

            Frames(host, 1);
        }

        return condition();
    }
}
