/*
 * Checks how build settings are found: a key is turned into an environment variable name, the
 * environment wins over the JSON file in the data folder, and that file wins over shipped
 * defaults. Tests write files into temporary folders and pass the environment as a delegate, so
 * the variables of the real process play no part. A file that cannot be used leaves its message in
 * LoadError, and lookups carry on with the remaining sources.
 */
using System.Globalization;
using Curbside.Engine.Storage;

namespace Curbside.Engine.Tests.Storage;

public sealed class BuildSettingsTests
{
    /// <summary>
    /// A word starts at a capital after a lower-case letter or digit, and at the last capital of a
    /// run, so SDKKey gives SDK_KEY and Level2Key gives LEVEL2_KEY. Dashes and dots become
    /// underscores.
    /// </summary>
    [Theory]
    [InlineData("BackendBaseAddress", "CURBSIDE_BACKEND_BASE_ADDRESS")]
    [InlineData("backendBaseAddress", "CURBSIDE_BACKEND_BASE_ADDRESS")]
    [InlineData("GameId", "CURBSIDE_GAME_ID")]
    [InlineData("game-id", "CURBSIDE_GAME_ID")]
    [InlineData("SDKKey", "CURBSIDE_SDK_KEY")]
    [InlineData("adMobAppId", "CURBSIDE_AD_MOB_APP_ID")]
    [InlineData("Level2Key", "CURBSIDE_LEVEL2_KEY")]
    [InlineData("ads.banner_id", "CURBSIDE_ADS_BANNER_ID")]
    public void Keys_map_to_upper_snake_variables(string key, string expected)
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        // Turkish rules upper-case "i" to a dotted capital, so a culture-sensitive conversion
        // would spoil names such as CURBSIDE_AD_MOB_APP_ID. The finally block restores the culture
        // for whatever runs next on this thread.
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            Assert.Equal(expected, BuildSettings.EnvironmentName(key));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("SecretKey", true)]
    [InlineData("AnalyticsApiKey", true)]
    [InlineData("refreshToken", true)]
    [InlineData("AdminPassword", true)]
    [InlineData("BackendBaseAddress", false)]
    [InlineData("GameId", false)]
    public void Secrets_are_named_by_convention(string key, bool secret)
    {
        // The decision rests on the key's name alone, as no value is passed in.
        Assert.Equal(secret, BuildSettings.IsSecret(key));
    }

    [Fact]
    public void The_file_is_read_and_the_environment_overrides_it()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(BuildSettings.FileName),
            """{"BackendBaseAddress":"http://file.example","GameId":42,"SecretKey":"file-secret","Debug":true,"Ratio":0.5,"Empty":null}""");
        var environment = new Dictionary<string, string>
        {
            ["CURBSIDE_BACKEND_BASE_ADDRESS"] = "http://env.example",
            ["CURBSIDE_ADS_KEY"] = "env-only",
        };

        BuildSettings settings = BuildSettings.Load(folder.Path, name => environment.GetValueOrDefault(name));

        Assert.Null(settings.LoadError);
        Assert.Equal("http://env.example", settings.Get("BackendBaseAddress"));
        // File keys match regardless of case. This spelling would map to CURBSIDE_GAMEID, which
        // the dictionary lacks, so 42 comes from the file. Numbers and booleans are returned as
        // text, and a JSON null reads as missing.
        Assert.Equal("42", settings.Get("gameid"));
        Assert.Equal("file-secret", settings.Get("SecretKey"));
        Assert.Equal("true", settings.Get("Debug"));
        Assert.Equal("0.5", settings.Get("Ratio"));
        Assert.Equal("env-only", settings.Get("AdsKey"));
        Assert.Null(settings.Get("Empty"));
        Assert.Null(settings.Get("Missing"));
        Assert.Equal("fallback", settings.Get("Missing", "fallback"));
    }

    [Fact]
    public void Describe_masks_secret_values()
    {
        // Both the file value and the environment value contain "s3cr3t", so one search catches a
        // leak of either. An empty secret is shown as empty, which tells a reader that it still
        // has to be filled in.
        var settings = new BuildSettings(
            new Dictionary<string, string> { ["GameId"] = "7", ["SecretKey"] = "s3cr3t", ["AdsKey"] = "" },
            name => name == "CURBSIDE_SECRET_KEY" ? "env-s3cr3t" : null);

        string text = settings.Describe();

        Assert.Contains("GameId = 7", text);
        Assert.Contains("SecretKey = (hidden)", text);
        Assert.Contains("AdsKey = (empty)", text);
        Assert.DoesNotContain("s3cr3t", text);
    }

    /// <summary>
    /// The rows are truncated JSON, an array where an object is needed, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"GameId\":")]
    [InlineData("[\"GameId\"]")]
    [InlineData("")]
    public void An_unusable_file_is_ignored_and_reported(string content)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(BuildSettings.FileName), content);

        BuildSettings settings = BuildSettings.Load(folder.Path, name => name == "CURBSIDE_GAME_ID" ? "9" : null);

        Assert.NotNull(settings.LoadError);
        Assert.Empty(settings.FileKeys);
        Assert.Equal("9", settings.Get("GameId"));
    }

    /// <summary>
    /// Sources are combined key by key: a user file may replace SdkKey while Region still comes
    /// from the defaults. The last row is truncated JSON, which must not take the defaults down
    /// with it.
    /// </summary>
    [Theory]
    [InlineData("""{"SdkKey":"own","GameId":5}""", "own")]
    [InlineData("""{"GameId":5}""", "shipped")]
    [InlineData("""{"GameId":""", "shipped")]
    public void Shipped_defaults_sit_under_the_data_folder_file(string userFile, string expectedKey)
    {
        using var folder = new TempFolder();
        string defaults = folder.File("defaults.json");
        File.WriteAllText(defaults, """{"SdkKey":"shipped","Region":"eu"}""");
        File.WriteAllText(folder.File(BuildSettings.FileName), userFile);

        BuildSettings settings = BuildSettings.Load(folder.Path, defaults, _ => null);

        Assert.Equal(expectedKey, settings.Get("SdkKey"));
        Assert.Equal("eu", settings.Get("Region"));
    }

    [Fact]
    public void A_missing_file_means_no_settings()
    {
        using var folder = new TempFolder();
        BuildSettings settings = BuildSettings.Load(folder.Path, _ => null);
        // An absent file is a normal state, so unlike a broken one it reports no error.
        Assert.Null(settings.LoadError);
        Assert.Null(settings.Get("GameId"));
    }
}
