/*
 * Checks what the game's settings read before any remote value arrives, and which dictionary keys
 * can change them. TryUpdateValue looks for a field's key in a dictionary of strings, parses the
 * text and reports whether it took a value; a field with no match keeps what it had. The tests
 * pass small dictionaries straight to single fields, with a headless host alive around each test.
 */
using Curbside.Engine.Hosting;
using Curbside.Game.Core;

namespace Curbside.Tests.Game;

public sealed class GameConfigTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Without_remote_settings_every_field_reads_its_default()
    {
        // The casts take the plain value out of the field object, so the assertion compares
        // numbers and not wrappers.
        Assert.Equal(5, (int)GameConfig.UpgradeButtonRewardedInterval);
        Assert.Equal(1f, (float)GameConfig.InterstitialCheckInterval);
        Assert.Equal("- - - - -", (string?)GameConfig.DefaultBusinessName);
        Assert.True(GameConfig.CanPlayWithNoInternet);
        Assert.False(GameConfig.TailMoneyStackEnabled);
        Assert.False(GameConfig.NewInterstitialSystemEnabled);
        Assert.False(GameConfig.NewDaySystemEnabled);
        Assert.False(GameConfig.IsOutlineActive);
        Assert.Equal(20, (int)GameConfig.PetSpeedBoostPercent);
        Assert.Equal(15, (int)GameConfig.NewInterstitialSystemMaxAdCount);
        Assert.Equal(1f, (float)GameConfig.DaySystemDriveDistanceRewardAmount);
    }

    [Fact]
    public void Only_the_android_key_switches_the_new_interstitial_system()
    {
        // The key without the platform suffix must leave the field false, so the later change to
        // true can only come from the suffixed key.
        GameConfig.NewInterstitialSystemEnabled.TryUpdateValue(new Dictionary<string, string> { ["NewInterstitialSystemEnabled"] = "true" });
        Assert.False(GameConfig.NewInterstitialSystemEnabled);

        GameConfig.NewInterstitialSystemEnabled.TryUpdateValue(new Dictionary<string, string> { ["NewInterstitialSystemEnabledAndroid"] = "true" });
        Assert.True(GameConfig.NewInterstitialSystemEnabled);
    }

    [Theory]
    [InlineData("valetSupportButtonVisibility", true)]
    [InlineData("ValetSupportButtonVisibility", false)]
    public void Lower_camel_keys_match_only_as_written(string key, bool matches)
    {
        bool taken = GameConfig.ValetSupportButtonVisibility.TryUpdateValue(new Dictionary<string, string> { [key] = "false" });
        // The second key copies the case of the first: a leading "v" gives "newInterstitial...",
        // otherwise "NewInterstitial...", so both fields should match or miss together.
        bool takenCount = GameConfig.NewInterstitialSystemMaxAdCount.TryUpdateValue(
            new Dictionary<string, string> { [key.StartsWith('v') ? "newInterstitialSystemMaxAdCount" : "NewInterstitialSystemMaxAdCount"] = "7" });

        Assert.Equal(matches, taken);
        Assert.Equal(matches, takenCount);
        // A match stores "false" and 7; a miss leaves the defaults, true and 15.
        Assert.Equal(!matches, (bool)GameConfig.ValetSupportButtonVisibility);
        Assert.Equal(matches ? 7 : 15, (int)GameConfig.NewInterstitialSystemMaxAdCount);
    }
}
