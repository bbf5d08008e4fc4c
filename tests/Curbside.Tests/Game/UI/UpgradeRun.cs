using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Storage;
using Curbside.Engine.UI;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Tests.Ads;
using Curbside.Tests.Backend;

namespace Curbside.Tests.Game.UI;

/// <summary>
/// A headless run for the game's interface: the stat store, the HUD message, a popup manager to register views on
/// and, on request, the simulated ad services so that rewarded videos can be watched to the end. Lines and popups
/// are built in code with the same children the views carry.
/// </summary>
internal sealed class UpgradeRun : IDisposable
{
    private readonly TempData? _data;
    private readonly AdsRun? _ads;

    public UpgradeRun(bool ads = false)
    {
        if (ads)
        {
            _data = new TempData();
            _ads = new AdsRun(_data.Path);
            _ads.Sdk.RewardedDuration = 1;
            Host = _ads.Host;
        }
        else
        {
            Host = new HeadlessHost();
            Prefs.Use(PreferenceStore.CreateInMemory());
        }

        PlayerStats.Initialize(PlayerData.Stats);
        var notificationObject = new SceneObject("Notification");
        var text = new SceneObject("Text");
        text.SetParent(notificationObject);
        UiText message = text.AddComponent<UiText>();
        Notification = notificationObject.AddComponent<UINotification>();
        AdsRun.SetField(Notification, "_txtNotification", message);
        Popups = new SceneObject("PopupCanvas").AddComponent<PopupManager>();
        if (_ads != null)
        {
            _ads.Start();
            _ads.StepSeconds(2.5f);
        }

        Host.Step();
    }

    public HeadlessHost Host { get; }

    public UINotification Notification { get; }

    public PopupManager Popups { get; }

    /// <summary>A popup view of type T registered under <paramref name="contentType"/>, closed, with the given lines under it.</summary>
    public T Popup<T>(string contentType, params UpgradeLineElement[] lines) where T : PopupView, new()
    {
        var view = new SceneObject(contentType);
        view.SetParent(Popups.SceneObject);
        view.SetActive(false);
        foreach (UpgradeLineElement line in lines)
        {
            line.SceneObject.SetParent(view);
        }

        T popup = view.AddComponent<T>();
        popup.ContentType = contentType;
        Popups.AddDefinition(contentType, popup);
        return popup;
    }

    /// <summary>An upgrade line with its price button (two price faces and the at-maximum face), texts and, when asked, a rewarded button behaviour.</summary>
    public UpgradeLineElement Line(UpgradeType type, bool rewarded = true, bool isOnlyRewarded = false, bool isOnlyCash = false,
        int reqRewardedAmount = 1, int luxuryCarID = 0, int luxuryCarPrice = 0, int customValetID = 0, int customPrice = 0)
    {
        var root = new SceneObject("Line_" + type);
        root.SetActive(false);
        UiButton price = Child(root, "PriceButton").AddComponent<UiButton>();
        Child(price.SceneObject, "PriceFace");
        Child(price.SceneObject, "PriceIcon");
        Child(price.SceneObject, "MaxFace");
        UiText priceText = Child(root, "PriceText").AddComponent<UiText>();
        SceneObject rewardedObject = Child(root, "RewardedButton");
        UiButton rewardedButton = rewardedObject.AddComponent<UiButton>();
        UiText rewardedText = Child(root, "RewardedText").AddComponent<UiText>();
        UiText title = Child(root, "Title").AddComponent<UiText>();
        UiText increase = Child(root, "Increase").AddComponent<UiText>();
        UiText description = Child(root, "Description").AddComponent<UiText>();
        RewardedButtonBehaviour? behaviour = null;
        if (rewarded)
        {
            behaviour = rewardedObject.AddComponent<RewardedButtonBehaviour>();
            AdsRun.SetField(behaviour, "_rewardedButton", rewardedButton);
        }

        UpgradeLineElement line = root.AddComponent<UpgradeLineElement>();
        line.Configure(type, isOnlyRewarded, isOnlyCash, reqRewardedAmount, behaviour, luxuryCarID, luxuryCarPrice, customValetID, customPrice);
        line.ConfigureElements(price, priceText, rewardedButton, rewardedText, title, increase, description);
        root.SetActive(true);
        return line;
    }

    /// <summary>Clicks the line's rewarded button and, with the ad services on, watches the video to its reward.</summary>
    public void WatchVideo(UpgradeLineElement line)
    {
        UntilVideoReady();
        line.RewardedButton!.InvokeClick();
        FinishVideo();
    }

    /// <summary>Steps until the simulated ad service has a rewarded video to show.</summary>
    public void UntilVideoReady() =>
        Assert.True(_ads!.StepUntil(() => _ads.Controller.IsRewardedVideoReady, 10f), "no video became ready");

    /// <summary>Lets the video that is playing run to its reward and closes it.</summary>
    public void FinishVideo()
    {
        Assert.NotNull(_ads);
        _ads!.StepSeconds(1.5f);
        _ads.Sdk.UserClose();
        _ads.StepSeconds(0.5f);
    }

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    public static string Text(UpgradeLineElement line, string child) =>
        line.SceneObject.FindChild(child)!.GetComponent<UiText>()!.Text;

    public static bool Shown(UpgradeLineElement line, string child) => line.SceneObject.FindChild(child)!.ActiveSelf;

    public void Dispose()
    {
        if (_ads != null)
        {
            _ads.Dispose();
            Prefs.Close();
            _data!.Dispose();
        }
        else
        {
            Prefs.Close();
            Host.Dispose();
        }
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent);
        return child;
    }
}
