using System.Reflection;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Sdks;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Tests.Backend;

namespace Curbside.Tests.Ads;

/// <summary>
/// One run of the ad services on a headless host: the backend client of <see cref="BackendRun"/> (with a loopback
/// server or none), the services object of the first scene, the simulated ad mediation service to script, and on
/// request the ad overlays behind an overlay manager and rewarded buttons.
/// </summary>
internal sealed class AdsRun : IDisposable
{
    public const string ServicesTemplate = "Views/Ads/AdServices";

    public AdsRun(string dataDirectory, BackendServer? server = null, bool online = true)
    {
        Backend = new BackendRun(dataDirectory, server, online);
        Sdk = Host.GetService<AdMediationSdk>();
    }

    public BackendRun Backend { get; }

    public HeadlessHost Host => Backend.Host;

    public AdMediationSdk Sdk { get; }

    public SceneObject Services { get; private set; } = null!;

    public ZelAd Ad { get; private set; } = null!;

    public ZelAdController Controller { get; private set; } = null!;

    public static readonly string[] OverlayTypes =
    [
        CommonContentTypes.LoadingOverlay, AdContentTypes.AdsNotReadyOverlay, CommonContentTypes.NoInternetOverlay,
        AdContentTypes.ConsentOverlay, CommonContentTypes.IDFAAuthorizationOverlay,
    ];

    public static readonly string[] PopupTypes = [DoubleOrLoseRewardedPopupParams.DefaultContentType, CommonContentTypes.UpdateRequiredPopup];

    public OverlayManager? Overlays { get; private set; }

    public PopupManager? Popups { get; private set; }

    /// <summary>Every overlay opening, in order.</summary>
    public List<string> OpenedOverlays { get; } = [];

    /// <summary>Starts the backend client and the ad services; <paramref name="consent"/> stores an earlier answer first.</summary>
    public AdsRun Start(bool? consent = true, bool overlays = true)
    {
        if (consent is bool answer)
        {
            Prefs.Store.SetInt(ZelAd.UserConsentKey, answer ? 1 : -1);
        }

        if (overlays)
        {
            AddOverlays();
        }

        AdsStartup.BeforeFirstScene();

        Backend.Start();
        Services = Host.GetService<TemplateLibrary>().Instantiate(ServicesTemplate);
        Ad = Services.GetComponent<ZelAd>()!;
        Controller = Services.GetComponent<ZelAdController>()!;
        AdsStartup.AfterFirstScene();
        Backend.Step();
        return this;
    }

    public void StepSeconds(float seconds) => Backend.StepSeconds(seconds);

    public bool StepUntil(Func<bool> condition, float maxSeconds = 30f) => Backend.StepUntil(condition, maxSeconds);

    /// <summary>A rewarded button as a reward site places it, with its results collected.</summary>
    public RewardButton AddRewardedButton(bool reusable = true, string reason = "TestReward")
    {
        var sceneObject = new SceneObject("RewardedButton");
        UiButton button = sceneObject.AddComponent<UiButton>();
        RewardedButtonBehaviour behaviour = sceneObject.AddComponent<RewardedButtonBehaviour>();
        SetField(behaviour, "_rewardedButton", button);
        SetField(behaviour, "_isReusable", reusable);
        SetField(behaviour, "_reason", reason);
        return new RewardButton(behaviour, button);
    }

    public void Dispose() => Backend.Dispose();

    public static void SetField(object target, string name, object? value)
    {
        FieldInfo field = target.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            ?? throw new InvalidOperationException("No field " + name + " on " + target.GetType().Name);
        field.SetValue(target, value);
    }

    private void AddOverlays()
    {
        TemplateLibrary library = Host.GetService<TemplateLibrary>();
        var overlays = new SceneObject("Overlays");
        OverlayManager overlayManager = overlays.AddComponent<OverlayManager>();
        foreach (string contentType in OverlayTypes)
        {
            SceneObject view = library.Instantiate("Views/Ads/" + contentType, overlays.Transform);
            overlayManager.AddDefinition(contentType, view.GetComponent<OverlayView>()!);
        }

        overlayManager.Opened += OpenedOverlays.Add;
        Overlays = overlayManager;

        var popups = new SceneObject("Popups");
        PopupManager popupManager = popups.AddComponent<PopupManager>();
        foreach (string contentType in PopupTypes)
        {
            SceneObject view = library.Instantiate("Views/Ads/" + contentType, popups.Transform);
            popupManager.AddDefinition(contentType, view.GetComponent<PopupView>()!);
        }

        Popups = popupManager;
    }
}

/// <summary>A rewarded button and what its requests reported.</summary>
internal sealed class RewardButton(RewardedButtonBehaviour behaviour, UiButton button)
{
    public RewardedButtonBehaviour Behaviour { get; } = behaviour;

    public UiButton Button { get; } = button;

    /// <summary>Each <c>AdResulted</c> the reward site received.</summary>
    public List<bool> Results { get; } = [];

    /// <summary>Each connection-check answer.</summary>
    public List<bool> Checks { get; } = [];

    /// <summary>Presses the button the way every reward site does: subscribe on a passed check, unsubscribe in the handler.</summary>
    public void Press()
    {
        Behaviour.StartRewarded(passed =>
        {
            Checks.Add(passed);
            if (passed)
            {
                Behaviour.AdResulted += OnResult;
            }
        }, string.Empty);
    }

    private void OnResult(bool watched)
    {
        Behaviour.AdResulted -= OnResult;
        Results.Add(watched);
    }
}
