using Curbside.Engine.Hosting;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Tests.Game;

public sealed class InGamePanelTests : IDisposable
{
    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_in_game_panel_reads_the_player_level()
    {
        HeadlessHost host = _game.Start();
        PlayerData.PlayerLevel = 3;
        Assert.True(host.StepUntil(GameFixture.IsPlaying, 20f));

        var levelText = Nav.Panel!.ActiveView!.SceneObject.FindChild("LevelBadge/Text")!.GetComponent<UiText>()!;
        Assert.Equal("LEVEL 3", levelText.Text);
    }

    [Fact]
    public void The_loading_panel_closes_when_the_in_game_panel_opens()
    {
        HeadlessHost host = _game.Start();
        var loading = Nav.Panel!.Definitions[GameContentTypes.LoadingPanel].SceneObject;
        Assert.True(loading.ActiveSelf);

        Assert.True(host.StepUntil(GameFixture.IsPlaying, 20f));

        Assert.False(loading.ActiveSelf);
    }
}
