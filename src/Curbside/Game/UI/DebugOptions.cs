/*
 * Exposes game state and test actions to the debug console as members marked with DebugOption.
 * Install gives the single instance to the host's console; from there most entries pass straight
 * through to PlayerData, ZelGm or the SDK controllers. Two paths carry more weight: clearing the
 * preferences, and an A/B-test update that the backend accepts, both end in
 * DeleteEverythingAndQuit, which wipes the saved data and closes the game. The rewarded-ad test is
 * the one entry with state of its own, a handler held from the first press until a rewarded result
 * arrives.
 */
using System.Globalization;
using System.Text;
using Curbside.Engine.Hosting;
using Curbside.Engine.Sdks;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Analytics;
using Curbside.Sdk.Backend;

namespace Curbside.Game.UI;

/// <summary>
/// What the in-game debug console lists: saved player values, backend and A/B-test data, the league table, ad and
/// analytics test actions and two build settings. It keeps nothing itself; every entry reads or writes another
/// component's value, with that store's bounds.
/// </summary>
public sealed class DebugOptions
{
    public const string NotInitializedText = "Not Initialized yet.";
    public const string TestRewardedReason = "DebugOptionsTest";

    private static DebugOptions? _instance;
    /// <summary>
    /// Doubles as the flag for a pending test: non-null means the handler is attached to
    /// ZelAdController.AdFinished.
    /// </summary>
    private Action<AdFormat, AdUserResult>? _onRewardedFinished;

    /// <summary>
    /// The reset drops the instance, so the next read of Instance builds a fresh container.
    /// </summary>
    static DebugOptions() => EngineStatics.RegisterReset(static () => _instance = null);

    private DebugOptions()
    {
    }

    /// <summary>The one container, created on first use.</summary>
    public static DebugOptions Instance => _instance ??= new DebugOptions();

    /// <summary>Hands the container to the host's debug console.</summary>
    public static void Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.GetService<DebugConsole>().SetOptions(Instance);
    }

    [DebugOption("Device Options", "ClearPlayerPrefs")]
    public void ClearPlayerPrefs() => DeleteEverythingAndQuit();

    /// <summary>
    /// An id of 0 counts as not yet assigned and shows the placeholder text instead of a number.
    /// </summary>
    [DebugOption("GamePlay", "PlayerId")]
    public string PlayerId => ZelGm.PlayerId == 0 ? NotInitializedText : ZelGm.PlayerId.ToString(CultureInfo.InvariantCulture);

    [DebugOption("GamePlay", "ConnectedServer")]
    public string ConnectedServer => "GM" + " : " + BackendSettings.BaseAddress;

    /// <summary>
    /// Reading cuts the fraction toward zero, so 12.9 coins show as 12; writing that 12 back loses
    /// the 0.9.
    /// </summary>
    [DebugOption("GamePlay", "Coin")]
    public int Coin
    {
        // Money above the whole-number range reads as the largest value instead of wrapping.
        get => (int)Math.Clamp(MathF.Truncate(PlayerData.CurrencyAmount), int.MinValue, int.MaxValue);
        set => PlayerData.CurrencyAmount = value;
    }

    [DebugOption("GamePlay", "CurrentCarParkedCount")]
    public int CurrentCarParkedCount
    {
        get => PlayerData.CurrentCarParkedCount;
        set => PlayerData.CurrentCarParkedCount = value;
    }

    [DebugOption("GamePlay", "Level")]
    public int Level
    {
        get => PlayerData.PlayerLevel;
        set => PlayerData.PlayerLevel = value;
    }

    [DebugOption("InterstitialReward", "ParkedCars")]
    public int ParkedCars => PlayerData.ParkedCars;

    [DebugOption("InterstitialReward", "DrivingDistance")]
    public int DrivingDistance => PlayerData.DrivingDistance;

    /// <summary>
    /// Reads 0 while no config is loaded, which looks the same here as a real id of 0.
    /// </summary>
    [DebugOption("AbTest", "ABTestId", SortOrder = 4)]
    public int AbTestId
    {
        get => ZelGm.Config?.AbTestId ?? 0;
        set
        {
            // Without a config there is nowhere to store the value, so the write is dropped and
            // the entry goes on reading 0.
            if (ZelGm.Config is { } config)
            {
                config.AbTestId = value;
            }
        }
    }

    [DebugOption("AbTest", "ABTestGroup", SortOrder = 5)]
    public int AbTestGroup
    {
        get => ZelGm.Config?.AbTestGroup ?? 0;
        set
        {
            if (ZelGm.Config is { } config)
            {
                config.AbTestGroup = value;
            }
        }
    }

    /// <summary>
    /// Sends whatever the two entries above read at this moment; with no config that is 0 and 0,
    /// the same request as Clear AbTest.
    /// </summary>
    [DebugOption("AbTest", "Update AbTest", SortOrder = 6)]
    public void UpdateAbTest() => SendAbTest(AbTestId, AbTestGroup);

    [DebugOption("AbTest", "Clear AbTest", SortOrder = 7)]
    public void ClearAbTest() => SendAbTest(0, 0);

    [DebugOption("Ads", "StartBanner")]
    public void StartBanner() => ZelAdController.Instance?.StartBanner();

    [DebugOption("Ads", "StartRewarded")]
    public void StartRewarded()
    {
        ZelAdController? ads = ZelAdController.Instance;
        if (ads is null)
        {
            return;
        }

        // Repeated presses before a result arrives must not attach the handler twice, so a
        // non-null field skips this block. It runs before the ad starts, so a result raised during
        // the start call is heard too.
        if (_onRewardedFinished is null)
        {
            _onRewardedFinished = OnRewardedFinished;
            ZelAdController.AdFinished += _onRewardedFinished;
        }

        ads.StartRewarded(TestRewardedReason);
    }

    [DebugOption("Ads", "StartInterstitial")]
    public void StartInterstitial() => ZelAdController.Instance?.StartInterstitial();

    [DebugOption("Ads", "ToggleAds")]
    public void ToggleAds()
    {
    }

    [DebugOption("AnalyticsTest", "SendStringAndIntParameter")]
    public void SendStringAndIntParameter() =>
        ZelAnalyticsController.Report("Test Event 1", null, new Dictionary<string, object?> { ["TestKey1"] = "TestValue1", ["TestKey2"] = 33 });

    [DebugOption("AnalyticsTest", "SendOnlyStringParameter")]
    public void SendOnlyStringParameter() =>
        ZelAnalyticsController.Report("Test Event 2", null, new Dictionary<string, object?> { ["TestKey1"] = "TestValue1", ["TestKey2"] = "TestValue2" });

    /// <summary>
    /// The figures come from the table inside the game-over panel, not from saved data, so the text
    /// is empty when that panel or its table can't be found.
    /// </summary>
    [DebugOption("Leaderboard", "LeagueData")]
    public string LeagueData
    {
        get
        {
            if (Nav.Panel?.GetPanelView(GameContentTypes.GameOverPanel) is not GameOverPanel panel
                || panel.LeaderboardTableElement is not { } table)
            {
                return string.Empty;
            }

            var text = new StringBuilder();
            foreach (LeagueData league in table.LeagueData)
            {
                if (league is null)
                {
                    continue;
                }

                // Each block begins and ends with a line break, which leaves one blank line
                // between two leagues.
                text.Append("\nLeague Name: ").Append(league.LeagueName);
                text.Append(CultureInfo.InvariantCulture, $"\nTotal Competitors: {league.PlayerCount}");
                text.Append(CultureInfo.InvariantCulture, $"\nMin Progress: {league.MINProgressAmount}");
                text.Append(CultureInfo.InvariantCulture, $"\nMax Progress: {league.MAXProgressAmount}\n");
            }

            return text.ToString();
        }
    }

    [DebugOption("Leaderboard", "League")]
    public int League
    {
        get => PlayerData.LeaderboardLeagueIndex;
        set => PlayerData.LeaderboardLeagueIndex = value;
    }

    [DebugOption("Leaderboard", "PositionInTheLeague")]
    public int PositionInTheLeague
    {
        get => PlayerData.LeaderboardPosition;
        set => PlayerData.LeaderboardPosition = value;
    }

    [DebugOption("Project Settings", "ForceCustomBuildNumberUsage")]
    public bool ForceCustomBuildNumberUsage
    {
        get => ZelGmControllerBase.IsCustomBuildNumberUsageForced;
        set => ZelGmControllerBase.IsCustomBuildNumberUsageForced = value;
    }

    [DebugOption("Project Settings", "CustomBuildNumber")]
    public float CustomBuildNumber
    {
        get => ZelGmControllerBase.CustomBuildNumber;
        set => ZelGmControllerBase.CustomBuildNumber = value;
    }

    [DebugOption("RateUs", "ShowRateUs")]
    public void ShowRateUs() => ZelRateUsController.ShowRateUs();

    /// <summary>
    /// Shared by update and clear. A successful call costs the player all saved data, so any edit
    /// here affects both buttons.
    /// </summary>
    private static void SendAbTest(int id, int group)
    {
        ZelGmReporting? reporting = ZelGm.Reporting;
        // With no reporting object or no connection nothing is sent, and the saved data stays as
        // it was.
        if (reporting is null || !InternetConnectionController.HasConnection)
        {
            return;
        }

        reporting.UpdateAbTestAttributes(id, group, static succeeded =>
        {
            // The wipe waits for the backend's success; a failed request leaves the saves alone
            // and the game running.
            if (succeeded)
            {
                DeleteEverythingAndQuit();
            }
        });
    }

    private static void DeleteEverythingAndQuit()
    {
        // The order matters: the emptied store is saved before the quit is requested, so the
        // deletion doesn't depend on what shutdown writes.
        Prefs.Store.DeleteAll();
        Prefs.Save();
        // When no host is running the data is still wiped, but there is nothing to quit.
        if (EngineHost.HasCurrent)
        {
            EngineHost.Current.Quit();
        }
    }

    private void OnRewardedFinished(AdFormat format, AdUserResult result)
    {
        // AdFinished also reports other formats; an interstitial result, for example, must leave
        // the handler waiting for the rewarded one.
        if (format != AdFormat.RewardedVideo || _onRewardedFinished is null)
        {
            return;
        }

        // Detach first, while the field still holds the delegate; clearing it then lets the next
        // StartRewarded attach again.
        ZelAdController.AdFinished -= _onRewardedFinished;
        _onRewardedFinished = null;
    }
}
