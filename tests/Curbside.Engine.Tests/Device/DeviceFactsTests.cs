/*
 * Checks the facts the engine reports about the device, namely language, platform and advertising
 * id, and which links it agrees to open. DeviceInfo and UrlOpener are static, so the tests
 * override them through their setters, and two tests check that creating another HeadlessHost
 * drops such an override. Every test gets its own host and a temporary folder name.
 */
using System.Globalization;
using Curbside.Engine.Device;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Tests.Device;

public sealed class DeviceFactsTests : IDisposable
{
    /// <summary>
    /// The new Guid keeps test instances apart; nothing is created on disk here.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "curbside-devicefacts-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        // Most tests never write to the folder, and Directory.Delete throws when it is missing.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// The language code decides and the region is mostly ignored. Chinese is the exception: a
    /// script or region splits it into simplified and traditional, and plain zh stays undivided.
    /// Codes without an entry give Unknown.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("tr-TR", "Turkish")]
    [InlineData("de", "German")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("zh-Hans-CN", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh", "Chinese")]
    [InlineData("sw-KE", "Unknown")]
    [InlineData("", "Unknown")]
    public void The_language_is_an_english_name_from_the_iso_code(string culture, string expected)
    {
        Assert.Equal(expected, LanguageNames.FromCultureName(culture));
    }

    [Fact]
    public void The_language_follows_the_ui_culture_and_a_test_culture_is_dropped_by_the_next_host()
    {
        DeviceInfo.SetUiCulture(new CultureInfo("tr-TR"));
        Assert.Equal("Turkish", DeviceInfo.Language);
        using var next = new HeadlessHost();
        // The expected name is worked out from the current culture, so the test passes on a
        // machine in any language.
        Assert.Equal(LanguageNames.FromCulture(CultureInfo.CurrentUICulture), DeviceInfo.Language);
    }

    [Fact]
    public void The_platform_is_android_unless_set_and_resets_with_a_new_host()
    {
        Assert.Equal(DevicePlatform.Android, DeviceInfo.Platform);
        DeviceInfo.Platform = DevicePlatform.IPhone;
        using var next = new HeadlessHost();
        Assert.Equal(DevicePlatform.Android, DeviceInfo.Platform);
    }

    [Fact]
    public void The_advertising_id_is_made_once_per_install_and_answered_on_a_later_frame()
    {
        DeviceInfo.UseDataDirectory(_folder);
        string? answered = null;
        DeviceInfo.RequestAdvertisingId((id, tracking, error) => answered = id);
        // The callback must not run inside the request; the answer comes with the next step.
        Assert.Null(answered);
        _host.Step();

        Assert.True(Guid.TryParse(answered, out _));
        // Reading the advertising id file in the same folder gives the same id, so the answer was
        // also saved.
        Assert.Equal(answered, DeviceIdFile.LoadOrCreate(_folder, DeviceInfo.AdvertisingIdFileName));
        Assert.NotEqual(answered, DeviceInfo.UniqueId);
    }

    [Fact]
    public void A_scripted_advertising_answer_is_used()
    {
        // The tracking flag has to come through as given, together with the id.
        DeviceInfo.SetAdvertisingAnswer("00000000-0000-0000-0000-000000000000", false);
        (string Id, bool Tracking)? answer = null;
        DeviceInfo.RequestAdvertisingId((id, tracking, error) => answer = (id, tracking));
        _host.Step();
        Assert.Equal(("00000000-0000-0000-0000-000000000000", false), answer);
    }

    /// <summary>
    /// Only the https scheme passes: the second row differs from an accepted address by its scheme,
    /// and the last is no absolute address at all.
    /// </summary>
    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=a%20b", true)]
    [InlineData("http://play.example.com/store/apps/details?id=x", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not a url", false)]
    public void Only_https_pages_are_opened(string url, bool opened)
    {
        var seen = new List<Uri>();
        // Records the addresses and starts no browser; the count then shows that refused ones
        // never reach the opener.
        UrlOpener.SetOpener(seen.Add);
        Assert.Equal(opened, UrlOpener.Open(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }
}
