/*
 * Checks where the attribution controller gets its developer token and what it makes of the
 * conversion data returned by the simulated attribution service. Each test creates its own AdsRun
 * on the temporary folder and puts the settings or conversion JSON in place before Start. It then
 * reads the service, ZelGm.Config or the logged lines.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Sdks;
using Curbside.Engine.Storage;
using Curbside.Engine.Templates;
using Curbside.Game.Core;
using Curbside.Sdk.Analytics;
using Curbside.Sdk.Backend;
using Curbside.Tests.Ads;
using Curbside.Tests.Backend;

namespace Curbside.Tests.Analytics;

public sealed class AttributionTests : IDisposable
{
    private const string Token = "Tk9sXq2LmV7pRw4ZyB6nC3";

    private readonly TempData _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void The_developer_token_comes_from_the_build_settings_and_is_never_logged()
    {
        using var run = new AdsRun(_data.Path);
        // Creating the run installs settings of its own, so the token is set afterwards, but
        // before Start, when the controller comes to read it.
        BackendSettings.Use(new BuildSettings(new Dictionary<string, string> { [ZelGMAppsFlyerController.DevTokenSetting] = Token }));
        run.Start();
        run.StepSeconds(2f);

        AttributionSdk sdk = run.Host.GetService<AttributionSdk>();
        Assert.Equal(Token, sdk.DevToken);
        Assert.True(sdk.IsStarted);
        Assert.DoesNotContain(run.Backend.Lines, l => l.Text.Contains(Token, StringComparison.Ordinal));
        Assert.DoesNotContain(run.Host.GetService<DebugConsole>().RecordLines(), l => l.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_build_settings_carry_the_token_and_the_data_folder_settings_win()
    {
        string shipped = System.IO.Path.Combine(TemplateLibrary.FindAssetsDirectory()!, GameBootstrap.ShippedSettings);
        // The data folder has no settings file yet, so the shipped value is returned. The last
        // argument answers null to every lookup, which leaves only the files as sources.
        Assert.Equal("Qz7pLwN2vTe9KdHs4RbYc8", BuildSettings.Load(_data.Path, shipped, _ => null).Get(ZelGMAppsFlyerController.DevTokenSetting));

        // The same key in the data folder now replaces the shipped value, both in Load and in what
        // reaches the service.
        File.WriteAllText(System.IO.Path.Combine(_data.Path, BuildSettings.FileName), "{\"AttributionDevToken\": \"own-token\"}");
        using var run = new AdsRun(_data.Path);
        BackendSettings.Use(BuildSettings.Load(_data.Path, shipped, _ => null));
        run.Start();

        Assert.Equal("own-token", run.Host.GetService<AttributionSdk>().DevToken);
    }

    /// <summary>
    /// The first argument is pasted into the JSON as it stands, so the rows cover real booleans,
    /// quoted text and a number. Only true and "true" count as a first launch; "yes" and 1 do not.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("\"true\"", true)]
    [InlineData("\"False\"", false)]
    [InlineData("\"yes\"", false)]
    [InlineData("1", false)]
    public void First_launch_data_is_stored_without_the_excluded_fields(string firstLaunch, bool stored)
    {
        using var run = new AdsRun(_data.Path);
        AttributionSdk sdk = run.Host.GetService<AttributionSdk>();
        sdk.ConversionDataJson = "{\"af_status\":\"Non-organic\",\"media_source\":\"campaign\",\"click_time\":\"x\",\"is_first_launch\":" + firstLaunch + "}";
        bool? checkResult = null;
        run.Start();
        // The controller instance exists only after Start, and the result arrives during the steps
        // below, so the handler has to be attached between the two.
        ZelGMAppsFlyerController.Instance!.DeeplinkCheckCompleted += result => checkResult = result;
        run.StepSeconds(2f);

        Assert.True(checkResult);
        // The non-organic status alone makes this a deep link session; the first launch flag
        // decides only whether the data is stored.
        Assert.True(ZelGMAppsFlyerController.Instance.IsDeeplinkSession);
        string? data = ZelGm.Config!.ConversionData;
        if (!stored)
        {
            Assert.True(string.IsNullOrEmpty(data));
            return;
        }

        Dictionary<string, object?> map = AttributionSdk.CallbackToMap(data);
        // The comparison includes order: click_time and is_first_launch are gone, and appsFlyerId
        // is added after the fields that remain.
        Assert.Equal(["af_status", "media_source", "appsFlyerId"], map.Keys);
        Assert.Equal(sdk.GetInstallId(), map["appsFlyerId"]);
    }

    [Fact]
    public void An_organic_install_is_not_a_deep_link_session()
    {
        using var run = new AdsRun(_data.Path);
        run.Host.GetService<AttributionSdk>().ConversionDataJson = "{\"af_status\":\"Organic\",\"is_first_launch\":false}";
        bool? checkResult = null;
        run.Start();
        ZelGMAppsFlyerController.Instance!.DeeplinkCheckCompleted += result => checkResult = result;
        run.StepSeconds(2f);

        // The check reports completion with true here as well, so the result alone does not tell a
        // deep link; IsDeeplinkSession does.
        Assert.True(checkResult);
        Assert.False(ZelGMAppsFlyerController.Instance.IsDeeplinkSession);
        Assert.True(run.Backend.Lines.Exists(l => l.Level == LogLevel.Info && l.Text.Contains("Valid deeplink could NOT be found!", StringComparison.Ordinal)));
    }
}
