using Curbside.Engine.Device;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Tests.Ads;
using Curbside.Tests.Backend;

namespace Curbside.Tests.Game.UI;

/// <summary>
/// A headless run for the ad-paced popups: the ad services (with a loopback backend when remote settings are given),
/// the stat store, and the real views of the reward, new-day and no-internet popups registered on the popup manager.
/// </summary>
internal sealed class RewardPopupRun : IDisposable
{
    private readonly TempData _data = new();
    private readonly BackendServer? _server;

    public RewardPopupRun(string? remoteSettings = null, bool online = true)
    {
        if (remoteSettings != null)
        {
            _server = new BackendServer { RemoteSettingsText = remoteSettings };
        }

        Ads = new AdsRun(_data.Path, _server, online);
        PlayerStats.Initialize(PlayerData.Stats);
        Ads.Start();
        Popups = Ads.Popups!;
        TemplateLibrary library = Host.GetService<TemplateLibrary>();
        foreach ((string view, string type) in Views)
        {
            SceneObject instance = library.Instantiate("Views/Game/" + view, Popups.Transform);
            Popups.AddDefinition(type, instance.GetComponent<PopupView>()!);
        }

        Ads.StepSeconds(2.5f);
    }

    public static readonly (string View, string Type)[] Views =
    [
        ("RewardPopup", "NewInterstitialPopup"), ("NewDayPopup", "NewDaySystemPopup"), ("NoInternetPopup", "NoInternetPopup"),
    ];

    public AdsRun Ads { get; }

    public HeadlessHost Host => Ads.Host;

    public PopupManager Popups { get; }

    public T View<T>(string type) where T : PopupView => (T)Popups.GetPopupView(type);

    public void Seconds(float seconds) => Ads.StepSeconds(seconds);

    public bool Until(Func<bool> condition, float maxSeconds = 30f) => Ads.StepUntil(condition, maxSeconds);

    /// <summary>Sets the device's reachability and lets the one-second poll see it.</summary>
    public void SetOnline(bool online)
    {
        Ads.Backend.Network.Current = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        Assert.True(Until(() => InternetConnectionController.HasConnection == online, 5f), "the poll never saw the change");
    }

    public void Dispose()
    {
        Ads.Dispose();
        _server?.Dispose();
        _data.Dispose();
    }
}
