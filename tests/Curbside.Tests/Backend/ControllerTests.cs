/*
 * Checks how the backend controller passes on host events and when it asks for a newer build.
 * Pause, focus and quit are triggered through run.Host and must come out as static events on
 * ZelGmControllerBase and as a stored last-active date. The update check depends on a handshake,
 * so those tests set GameSettingsText and wait for both IsInitialized flags. Handlers are attached
 * after the run is built and before Start.
 */
using Curbside.Engine.Device;
using Curbside.Engine.Scenes;
using Curbside.Persistence;
using Curbside.Sdk.Backend;

namespace Curbside.Tests.Backend;

/// <summary>The backend controller's life-cycle events and its once-per-run update check.</summary>
public sealed class ControllerTests : IDisposable
{
    private readonly TempData _data = new();
    private readonly BackendServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void Pause_and_focus_inside_the_first_frame_raise_nothing_and_store_no_date()
    {
        using var run = new BackendRun(_data.Path, null);
        var events = new List<string>();
        ZelGmControllerBase.PauseStateChanged += p => events.Add("pause " + p);
        ZelGmControllerBase.FocusStateChanged += f => events.Add("focus " + f);
        run.Start();
        // A single step is the first frame, during which the controller must ignore focus and
        // pause changes.
        run.Host.Step();
        run.Host.SetFocused(false);
        run.Host.SetPaused(true);
        Assert.Empty(events);
        Assert.False(Prefs.Store.HasKey("gmLastActiveAt"));

        // Still inside the first frame. This puts the host back to running and focused, so the
        // calls after the 0.1 s are real changes; the final list shows that these two raised
        // nothing either.
        run.Host.SetPaused(false);
        run.Host.SetFocused(true);
        run.StepSeconds(0.1f);
        run.Host.SetPaused(true);
        run.Host.SetFocused(false);
        Assert.Equal(["pause True", "focus False"], events);
        Assert.Equal("1 January 2026", Prefs.Store.GetString("gmLastActiveAt"));
    }

    [Fact]
    public void Quitting_stores_the_last_active_date_and_raises_the_quit_event()
    {
        using var run = new BackendRun(_data.Path, null);
        int quits = 0;
        ZelGmControllerBase.ApplicationQuit += () => quits++;
        run.Start();
        run.StepSeconds(0.2f);
        run.Host.Quit();
        Assert.Equal(1, quits);
        Assert.True(Prefs.Store.HasKey("gmLastActiveAt"));
    }

    /// <summary>
    /// 1.9 is below 2.0 and raises the event; an equal or higher version does not. "1.2.3" and
    /// "release" are not in major.minor form, so they raise nothing even against 9.0.
    /// </summary>
    [Theory]
    [InlineData("1.9", "2.0", 1)]
    [InlineData("2.0", "2.0", 0)]
    [InlineData("2.1", "2.0", 0)]
    [InlineData("1.2.3", "9.0", 0)]
    [InlineData("release", "9.0", 0)]
    public void The_update_check_raises_once_when_the_server_needs_a_newer_build(string version, string minimum, int expected)
    {
        // The minimum is spliced in without quotes, so it reaches the client as a JSON number.
        _server.GameSettingsText = "{\"minClientVersion\":" + minimum + "}";
        using var run = new BackendRun(_data.Path, _server);
        DeviceInfo.SetApplication(null, version);
        int required = 0;
        ZelGmControllerBase.UpdateRequired += () => required++;
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized && ZelGmControllerBase.IsInitialized));
        // Another second of frames, so that a repeated event would be counted.
        run.StepSeconds(1f);

        Assert.Equal(expected, required);
        Assert.Equal(expected == 1, run.Logged("Min Client Version requirement does NOT satisfied!"));
        // Three answers are possible: true when an update is due, false when the version has
        // exactly two dot-separated parts, and null when it cannot be compared. So 2.1 gives
        // false, while 1.2.3 (three parts) and release (no dot) give null.
        Assert.Equal(expected == 1 ? true : version.Contains('.', StringComparison.Ordinal) && version.Split('.').Length == 2 ? false : null, ZelGmControllerBase.IsUpdateRequired());
    }

    [Fact]
    public void An_offline_start_with_a_cache_never_asks_for_an_update()
    {
        // The server is running but the device is offline, so version 0.1 never meets a minimum to
        // be compared with.
        using var run = new BackendRun(_data.Path, null, online: false, baseAddress: _server.Url);
        Prefs.Store.SetString(ZelGmRemoteSettings.CacheKey, "{\"a\":1}");
        DeviceInfo.SetApplication(null, "0.1");
        int required = 0;
        ZelGmControllerBase.UpdateRequired += () => required++;
        run.Start();
        Assert.True(run.StepUntil(() => ZelGmControllerBase.IsInitialized, 1f));
        Assert.Equal(0, required);
        Assert.True(run.Logged("Zelkor GM is not initialized yet!"));
    }

    [Fact]
    public void Do_after_initialized_runs_at_once_afterwards_and_a_second_controller_removes_itself()
    {
        using var run = new BackendRun(_data.Path, null);
        ZelGmController first = run.Start();
        Assert.True(run.StepUntil(() => ZelGmControllerBase.IsInitialized, 1f));
        bool ran = false;
        // The action must run inside this call, since no frame is stepped before the check.
        ZelGmControllerBase.DoAfterInitialized(() => ran = true);
        Assert.True(ran);

        var second = new SceneObject("Second").AddComponent<ZelGmController>();
        // The duplicate is destroyed already during AddComponent, again without a step, and
        // Instance stays with the first controller.
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, ZelGmControllerBase.Instance);
    }

    [Fact]
    public void The_android_branch_seeds_the_store_id_with_the_bundle_identifier()
    {
        using var run = new BackendRun(_data.Path, null);
        DeviceInfo.SetApplication("games.example.parking", null);
        // The seeded store id must lose to the bundle identifier set above, without any server
        // reply.
        run.Start(seed => seed.AppStoreId = "123456");
        Assert.Equal("games.example.parking", ZelGm.GameSettings.AppStoreId);
    }
}
