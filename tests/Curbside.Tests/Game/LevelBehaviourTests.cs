/*
 * Checks the income paid for time away: how much, when it is paid and what is saved with it, and
 * when its panel appears. The amounts are tested straight on LevelBehaviour.PassiveIncomeFor. The
 * other tests call Start, write the saved time into PlayerData and only then step until play is
 * reached, because the payment is settled on that way.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;
using Curbside.Game.Core;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Tests.Game;

public sealed class LevelBehaviourTests : IDisposable
{
    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The rows fit a straight line from 20 at 5 minutes to 300 at 720, cut to a whole number: 60
    /// minutes give 20 + 280 × 55 / 715 = 41.5, so 41. Below 5 minutes nothing is paid, and past
    /// 720 it stays at 300.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 20)]
    [InlineData(60, 41)]
    [InlineData(365, 160)]
    [InlineData(720, 300)]
    [InlineData(100000, 300)]
    public void Welcome_back_income_grows_from_twenty_to_three_hundred_over_twelve_hours(int minutes, int income) =>
        Assert.Equal(income, LevelBehaviour.PassiveIncomeFor(minutes));

    [Fact]
    public void An_absence_of_four_minutes_fifty_nine_pays_nothing_and_keeps_the_saved_time()
    {
        _game.Start();
        DateTime last = GameTime.LocalNow - TimeSpan.FromSeconds(4 * 60 + 59);
        PlayerData.LastUpdateTime = last;
        Assert.True(_game.Host!.StepUntil(GameFixture.IsPlaying, 20f));

        Assert.Equal(0, PlayerData.PassiveIncomePrice);
        Assert.Equal(last, PlayerData.LastUpdateTime, TimeSpan.FromSeconds(1));
        // The flag is cleared only along with a payment, as the five-minute test shows.
        Assert.True(PlayerStats.FirstSave);
    }

    [Fact]
    public void Five_minutes_away_pays_twenty_stamps_the_time_and_clears_the_first_save_flag()
    {
        _game.Start();
        PlayerData.LastUpdateTime = GameTime.LocalNow - TimeSpan.FromMinutes(5);
        Assert.True(_game.Host!.StepUntil(GameFixture.IsPlaying, 20f));

        Assert.Equal(20, PlayerData.PassiveIncomePrice);
        Assert.False(PlayerStats.FirstSave);
        // The stamp was taken during the stepping above, so it may lie a little behind the present
        // time.
        Assert.Equal(GameTime.LocalNow, PlayerData.LastUpdateTime, TimeSpan.FromSeconds(2));
    }

    [Fact]
    public void Income_not_yet_collected_never_grows_past_three_hundred()
    {
        _game.Start();
        // Thirteen hours alone earn the full 300, so with the 100 still waiting the sum would be
        // 400 without the cap.
        PlayerData.PassiveIncomePrice = 100;
        PlayerData.LastUpdateTime = GameTime.LocalNow - TimeSpan.FromHours(13);
        Assert.True(_game.Host!.StepUntil(GameFixture.IsPlaying, 20f));

        Assert.Equal(300, PlayerData.PassiveIncomePrice);
    }

    [Fact]
    public void A_zone_switch_never_pays_welcome_back_income_again()
    {
        HeadlessHost host = _game.Start();
        PlayerData.LastUpdateTime = GameTime.LocalNow - TimeSpan.FromMinutes(60);
        Assert.True(host.StepUntil(GameFixture.IsPlaying, 20f));
        Assert.Equal(41, PlayerData.PassiveIncomePrice);
        // Puts the saved time an hour back again, so a switch that counted as a return would add a
        // second 41.
        PlayerData.LastUpdateTime = GameTime.LocalNow - TimeSpan.FromMinutes(60);

        GameController.Instance!.SwitchZone(2);
        // IsPlaying may still hold for the old zone, so the level's name is checked too.
        Assert.True(host.StepUntil(() => GameFixture.IsPlaying() && InGameController.Instance!.CurrentLevel!.Name == "Level_2", 20f));

        Assert.Equal(41, PlayerData.PassiveIncomePrice);
    }

    [Fact]
    public void The_welcome_back_panel_is_shown_only_once_the_in_game_panel_shows_it()
    {
        HeadlessHost host = _game.Start();
        SceneObject inGame = ((InGamePanelView())!).SceneObject;
        // Removes the panel's own welcome-back object, if it has one, so that the fake is the one
        // found under the in-game panel.
        inGame.FindChild("WelcomeBack")?.Destroy();
        var panel = new SceneObject("FakeWelcomeBack");
        panel.SetParent(inGame, keepWorldPlacement: false);
        var view = panel.AddComponent<FakeWelcomeBack>();
        PlayerData.LastUpdateTime = GameTime.LocalNow - TimeSpan.FromMinutes(30);
        bool inGameOpenAtShow = false;
        // Notes the state at the moment of Show; looking afterwards would not prove the order.
        view.Shown = () => inGameOpenAtShow = inGame.ActiveInHierarchy;

        Assert.True(host.StepUntil(() => view.ShowCount > 0, 20f));
        // Leaves time for a second Show, which the count below would reveal.
        host.StepSeconds(2);

        Assert.Equal(1, view.ShowCount);
        Assert.True(inGameOpenAtShow);
    }

    private static ContentBase? InGamePanelView() => Nav.Panel!.Definitions[GameContentTypes.InGamePanel];

    private sealed class FakeWelcomeBack : Component, IWelcomeBackPanel
    {
        public int ShowCount { get; private set; }

        public Action? Shown { get; set; }

        public void Show()
        {
            ShowCount++;
            Shown?.Invoke();
        }
    }
}
