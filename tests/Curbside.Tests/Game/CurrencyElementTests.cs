/*
 * Checks that the on-screen money counter follows PlayerData.CurrencyAmount. Each test starts from
 * a loaded game, changes the amount or calls the GameController, steps time and compares the shown
 * text and CurrentCoin. A change is counted up over about a second, so the checks fall either
 * during the count or after it has settled.
 */
using Curbside.Engine.Hosting;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Persistence;

namespace Curbside.Tests.Game;

public sealed class CurrencyElementTests : IDisposable
{
    private readonly GameFixture _game = new();
    private readonly HeadlessHost _host;

    public CurrencyElementTests()
    {
        _host = _game.StartAndLoad();
        _host.StepFrames(2);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up again on each use, inactive objects included, so no test holds on to a counter
    /// across a zone switch.
    /// </summary>
    private CurrencyElement Counter => _host.World.FindFirst<CurrencyElement>(includeInactive: true)!;

    private string Shown => Counter.CurrencyText!.Text;

    [Fact]
    public void The_counter_starts_on_the_money_it_finds()
    {
        Assert.Equal((int)PlayerData.CurrencyAmount, Counter.CurrentCoin);
        Assert.Equal(KiloFormatter.KiloFormat((int)PlayerData.CurrencyAmount), Shown);
    }

    [Fact]
    public void Quick_collections_count_up_and_settle_about_a_second_after_the_last_change()
    {
        PlayerData.CurrencyAmount = 12490;
        _host.StepSeconds(1.2f);
        // Ten changes of 1, three frames apart, take 12490 to 12500. Each arrives while the count
        // for the one before is still running.
        for (int i = 0; i < 10; i++)
        {
            PlayerData.CurrencyAmount += 1;
            _host.StepFrames(3);
        }

        // Only three frames after the last change the count must still be on its way; 1.1 s later
        // it must have settled on exactly 12500.
        Assert.NotEqual("12.5K", Shown);
        _host.StepSeconds(1.1f);

        Assert.Equal("12.5K", Shown);
        Assert.Equal(12500, Counter.CurrentCoin);
    }

    [Fact]
    public void While_animation_is_off_the_writer_owns_the_counter_and_the_next_change_animates_again()
    {
        Counter.UpdateTween = false;
        PlayerData.CurrencyAmount = 500;
        // With UpdateTween off, the change to 500 must not overwrite this text, even after the
        // time a count would take.
        Counter.SetCurrencyText("drain");
        _host.StepSeconds(1.5f);
        Assert.Equal("drain", Shown);

        Counter.UpdateTween = true;
        PlayerData.CurrencyAmount = 600;
        _host.StepSeconds(1.5f);

        Assert.Equal("600", Shown);
    }

    [Fact]
    public void A_zone_switch_during_a_count_never_leaves_the_counter_behind_the_money()
    {
        PlayerData.CurrencyAmount = 0;
        _host.StepSeconds(1.5f);
        PlayerData.CurrencyAmount = 250;
        // 0.3 s is well inside the count from 0 to 250, so the zone switch interrupts it.
        _host.StepSeconds(0.3f);

        GameController.Instance!.SwitchZone(2);
        Assert.True(_host.StepUntil(GameFixture.IsPlaying, 20f));
        _host.StepSeconds(2f);

        Assert.Equal("250", Shown);
        Assert.Equal(250, Counter.CurrentCoin);
    }

    [Fact]
    public void Insufficient_funds_shake_the_box_and_it_comes_to_rest_upright()
    {
        var box = Counter.CurrencyText!.SceneObject.Parent!.Transform;

        GameController.Instance!.InsufficientFunds();
        _host.StepFrames(3);
        Assert.NotEqual(System.Numerics.Quaternion.Identity, box.LocalRotation);
        _host.StepSeconds(1f);

        // Compared exactly, so the shake has to end by restoring the rotation, not merely by
        // fading to nearly nothing.
        Assert.Equal(System.Numerics.Quaternion.Identity, box.LocalRotation);
    }
}
