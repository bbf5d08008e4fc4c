/*
 * Checks the support wave, special valets that run in and walk off again, together with the
 * cooldown on its free use. Build gives each valet a spawn, a target and an exit by list index and
 * leaves it switched off until a wave is called. The cooldown follows from
 * PlayerData.ValetSupportTime and the current GameTime, so tests move that stamp instead of
 * waiting. The last test reads the same state through the HUD prefab.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;
using Curbside.Game.Staff;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Staff;

public sealed class ValetSupportControllerTests : IDisposable
{
    private readonly WorldRun _run = new(templates: StaffWorld.Templates);

    public void Dispose() => _run.Dispose();

    private static Transform Point(string name, Vector3 at)
    {
        var point = new SceneObject(name).Transform;
        point.Position = at;
        return point;
    }

    /// <summary>
    /// The four lists are parallel. Valet 1, for example, spawns at (3, 0, 30), runs to (3, 0, 20)
    /// and leaves by (3, 0, 40). A count of 0 gives a support without valets, which is enough for
    /// the cooldown tests.
    /// </summary>
    private (ValetSupportController Support, List<ValetWorkerController> Valets) Build(int count = 2)
    {
        var valets = new List<ValetWorkerController>();
        var spawns = new List<Transform>();
        var targets = new List<Transform>();
        var exits = new List<Transform>();
        for (int i = 0; i < count; i++)
        {
            var valet = _run.Place(StaffWorld.ValetPath, Vector3.Zero).GetComponent<ValetWorkerController>()!;
            valet.Configure(0, isSpecialValet: true, movementSpeed: 10f);
            // Switched off here, so that an active valet later on can only mean that a wave called
            // it.
            valet.SceneObject.SetActive(false);
            valets.Add(valet);
            spawns.Add(Point("Spawn" + i, new Vector3(i * 3f, 0f, 30f)));
            targets.Add(Point("Target" + i, new Vector3(i * 3f, 0f, 20f)));
            exits.Add(Point("Exit" + i, new Vector3(i * 3f, 0f, 40f)));
        }

        var support = new SceneObject("ValetSupport").AddComponent<ValetSupportController>();
        support.Configure(valets, spawns, targets, exits);
        _run.Host.Step();
        return (support, valets);
    }

    /// <summary>
    /// Remaining time is 300 less the whole seconds passed: 299.9 counts as 299 and leaves 1, shown
    /// as 0:01, while 241 leaves 59. At exactly 300 nothing is left and the cooldown is over.
    /// </summary>
    [Theory]
    [InlineData(299.9, true, 1f, "0:01")]
    [InlineData(300.0, false, 0f, "0:00")]
    [InlineData(0.0, true, 300f, "5:00")]
    [InlineData(241.0, true, 59f, "0:59")]
    public void The_cooldown_counts_whole_seconds_since_the_last_free_use(double elapsed, bool cooling, float remaining, string text)
    {
        var (support, _) = Build(0);
        PlayerData.ValetSupportTime = GameTime.LocalNow.AddSeconds(-elapsed);

        Assert.Equal(cooling, support.IsCooldown);
        Assert.Equal(remaining, support.RemainingTime);
        Assert.Equal(text, UIValetSupport.FormatRemaining(support.RemainingTime));
    }

    [Fact]
    public void A_clock_set_back_lengthens_the_cooldown_by_as_much()
    {
        var (support, _) = Build(0);
        PlayerData.ValetSupportTime = GameTime.LocalNow.AddSeconds(60);

        // A stamp 60 seconds ahead makes the elapsed time -60, and 300 - (-60) = 360: the result
        // is not capped at 300.
        Assert.Equal(360f, support.RemainingTime);
    }

    [Fact]
    public void A_free_wave_runs_in_and_out_and_nothing_more_can_be_called_while_it_is_out_or_cooling_down()
    {
        var (support, valets) = Build();
        Assert.True(support.CanUse);
        Assert.False(support.IsCooldown);

        support.UseValetSupport();
        _run.Seconds(0.2f);
        Assert.All(valets, v => Assert.True(v.SceneObject.ActiveSelf));
        Assert.False(support.CanUse);
        Assert.True(support.IsCooldown);
        Assert.False(PlayerData.ValetSupportCameraActive);

        // CanUse returns as soon as the wave has gone, long before the 300 seconds are over, so it
        // follows the wave and not the cooldown.
        Assert.True(_run.Until(() => support.CanUse, 10f));
        Assert.All(valets, v => Assert.False(v.IsGoingToOutOfMap));
        Assert.Equal(40f, valets[0].Transform.Position.Z, 1);

        // CanUse is true here but the cooldown still runs, so the free call must bring nobody out.
        support.UseValetSupport();
        _run.Host.Step();
        Assert.All(valets, v => Assert.False(v.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_support_valet_busy_with_a_job_at_its_target_walks_off_only_when_the_job_ends()
    {
        var (support, valets) = Build(1);
        var valet = valets[0];
        support.UseValetSupport();
        _run.Host.Step();
        // Set while the valet is still running in. Ten units at speed 10 take about a second, so
        // after the two seconds below it has reached its target and only the job keeps it there.
        valet.IsMovingToVehicle = true;

        _run.Seconds(2f);
        Assert.True(valet.SceneObject.ActiveSelf);
        Assert.False(valet.IsGoingToOutOfMap);

        valet.IsMovingToVehicle = false;
        valet.MoveOutOfMap();
        Assert.True(valet.IsGoingToOutOfMap);
        Assert.True(_run.Until(() => !valet.SceneObject.ActiveSelf, 10f));
    }

    [Fact]
    public void The_hud_element_shows_the_countdown_then_the_free_call_and_nothing_while_a_wave_is_out()
    {
        var (support, valets) = Build(1);
        var hud = _run.Place("Prefabs/Staff/ValetSupportHud", Vector3.Zero);
        _run.Host.Step();
        var inline = hud.FindChild("Inline")!;
        Assert.False(inline.ActiveSelf);
        // The inline part starts hidden, so it is switched on by hand before its two panels are
        // checked.
        inline.SetActive(true);
        var remaining = hud.FindChild("Inline/Remaining")!;
        var claim = hud.FindChild("Inline/Claim")!;
        var time = hud.FindChild("Inline/Remaining/Time")!.GetComponent<Curbside.Engine.UI.UiText>()!;

        PlayerData.ValetSupportTime = GameTime.LocalNow.AddSeconds(-241);
        _run.Host.Step();
        Assert.True(remaining.ActiveSelf);
        Assert.False(claim.ActiveSelf);
        Assert.Equal("0:59", time.Text);

        // 400 seconds is past the 300 of the cooldown, so the countdown gives way to the claim
        // button.
        PlayerData.ValetSupportTime = GameTime.LocalNow.AddSeconds(-400);
        _run.Host.Step();
        Assert.False(remaining.ActiveSelf);
        Assert.True(claim.ActiveSelf);

        hud.FindChild("Inline/Claim")!.GetComponent<Curbside.Engine.UI.UiButton>()!.InvokeClick();
        _run.Host.Step();
        Assert.True(valets[0].SceneObject.ActiveSelf);
        // The click starts a wave, and while it is out both panels are hidden.
        Assert.False(remaining.ActiveSelf);
        Assert.False(claim.ActiveSelf);
    }
}
