/*
 * Checks the values that drawing reads from the render and sky settings. Requests out of range
 * must be corrected on assignment, the version must move only when a stored value changes, and the
 * resolved sky colours must come from the latest live sky box before the plain settings.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Tests.Rendering;

public sealed class RenderSettingsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The range is 0.5 to 1. NaN needs its own handling, since it compares false with both limits
    /// and would pass through a plain clamp.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0.75f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void Render_scale_is_clamped(float requested, float expected)
    {
        var settings = _host.GetService<RenderSettings>();
        settings.RenderScale = requested;
        Assert.Equal(expected, settings.RenderScale);
    }

    [Fact]
    public void Version_moves_only_on_real_changes()
    {
        var settings = _host.GetService<RenderSettings>();
        int version = settings.Version;
        settings.TargetFrameRate = 60;
        Assert.Equal(version, settings.Version);
        settings.TargetFrameRate = 1000;
        Assert.Equal(RenderSettings.MaxFrameRate, settings.TargetFrameRate);
        settings.Quality = (QualityLevel)42;
        Assert.Equal(QualityLevel.High, settings.Quality);
        // Four lines of setting and checking add up to one change: 60 was already the frame rate,
        // 1000 is stored as the maximum, and the undefined quality falls back to High, which was
        // already set.
        Assert.Equal(version + 1, settings.Version);
    }

    [Fact]
    public void The_latest_live_sky_box_overrides_the_sky_settings()
    {
        var sky = _host.GetService<SkySettings>();
        sky.SkyColor = Color.Blue;
        Assert.Equal(Color.Blue, sky.ResolvedSkyColor);

        var first = new SceneObject("Sky1").AddComponent<SkyBox>();
        first.Color = Color.Red;
        var second = new SceneObject("Sky2").AddComponent<SkyBox>();
        second.Color = Color.Green;
        second.HorizonColor = Color.White;
        Assert.Equal(Color.Green, sky.ResolvedSkyColor);
        Assert.Equal(Color.White, sky.ResolvedHorizonColor);

        second.Enabled = false;
        Assert.Equal(Color.Red, sky.ResolvedSkyColor);
        // The first box never set a horizon colour, so its main colour stands in for it.
        Assert.Equal(Color.Red, sky.ResolvedHorizonColor);
        first.SceneObject.Destroy();
        // The destroyed box gives way once the frame has run, and the settings' own colour shows
        // again.
        _host.Step();
        Assert.Equal(Color.Blue, sky.ResolvedSkyColor);
    }
}
