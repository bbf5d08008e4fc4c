/*
 * Checks how the consent answer is found, handed to the ad mediation service and stored under the
 * consent key. A run starts either without a stored answer or with a stored rejection, and the
 * host is then stepped until the ads are initialised or the consent overlay opens. The country
 * comes from a handshake reply scripted by ReplyWithCountry, which has to be set before the run
 * starts; two tests use no server at all.
 */
using Curbside.Engine.Sdks;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Ads.Views;
using Curbside.Sdk.Backend;
using Curbside.Tests.Backend;

namespace Curbside.Tests.Ads;

/// <summary>How the ad consent is settled before the ad service is initialised, and that the answer is kept.</summary>
public sealed class ConsentTests : IDisposable
{
    private readonly TempData _data = new();
    private readonly BackendServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _data.Dispose();
    }

    [Theory]
    [InlineData("US", true, 1)] // the template gives US users automatic consent
    [InlineData("us", true, 1)] // not the US (exact match), not listed: outside both regions
    [InlineData("TR", true, 1)]
    [InlineData(null, true, 1)] // no country: automatic consent for US rules while online
    public void The_country_of_the_handshake_settles_consent_without_asking(string? country, bool consent, int stored)
    {
        ReplyWithCountry(country);
        using var run = new AdsRun(_data.Path, _server);
        // Null leaves the consent key unset. A bool would write 1 or -1 before the services start,
        // and the test would begin from a stored answer.
        run.Start(consent: null);
        Assert.True(run.StepUntil(() => run.Ad.IsInitialized));

        Assert.Equal(consent, run.Sdk.Consent);
        Assert.Equal(stored, Prefs.Store.GetInt(ZelAd.UserConsentKey));
        Assert.Equal("false", run.Sdk.MetaData["do_not_sell"]);
    }

    [Fact]
    public void A_player_in_europe_is_asked_and_the_ok_is_stored_before_ads_start()
    {
        ReplyWithCountry("DE");
        using var run = new AdsRun(_data.Path, _server);
        int asked = 0;
        // Subscribed before Start so that a question raised during startup is counted as well.
        ZelAd.ConsentTriggered += () => asked++;
        run.Start(consent: null);
        Assert.True(run.StepUntil(() => run.OpenedOverlays.Contains(AdContentTypes.ConsentOverlay)));
        // The extra second shows that initialisation waits for the answer: the overlay is open,
        // yet no Init call has been recorded.
        run.StepSeconds(1f);
        Assert.Equal(1, asked);
        Assert.False(run.Ad.IsInitialized);
        Assert.Equal(0, run.Sdk.Recorder.CountOf("Init"));

        ((ConsentOverlay)run.Overlays!.ActiveOverlayView!).OnOkButtonClicked();
        run.StepSeconds(1f);

        Assert.True(run.Ad.IsInitialized);
        Assert.True(run.Sdk.Consent);
        Assert.Equal(1, Prefs.Store.GetInt(ZelAd.UserConsentKey));
        Assert.Null(run.Overlays.ActiveOverlayView);
    }

    [Fact]
    public void A_stored_rejection_initialises_ads_with_consent_off()
    {
        using var run = new AdsRun(_data.Path);
        run.Start(consent: false);

        Assert.True(run.Ad.IsInitialized);
        Assert.False(run.Sdk.Consent);
        Assert.Equal(-1, Prefs.Store.GetInt(ZelAd.UserConsentKey));
        Assert.Equal(3, run.Sdk.Recorder.CountOf("Init"));
    }

    [Fact]
    public void Without_a_backend_the_run_gets_consent_but_nothing_is_stored()
    {
        using var run = new AdsRun(_data.Path);
        run.Start(consent: null);
        run.StepSeconds(1f);

        Assert.True(run.Ad.IsInitialized);
        Assert.True(run.Sdk.Consent);
        // HasKey tells a missing key from a stored number, which reading the int alone could not
        // do.
        Assert.False(Prefs.Store.HasKey(ZelAd.UserConsentKey));
    }

    private void ReplyWithCountry(string? country)
    {
        // Cuts the closing brace off the default reply and appends the country as the last
        // property, so {"a":1} becomes {"a":1,"countryCode":"DE"}. With a null country the reply
        // stays as it is, and for any other path the script returns null.
        _server.Script = request => request.Path.EndsWith("/initialize", StringComparison.Ordinal)
            ? BackendServer.Json(country is null ? _server.HandshakeReply() : _server.HandshakeReply()[..^1] + ",\"countryCode\":\"" + country + "\"}")
            : null;
    }
}
