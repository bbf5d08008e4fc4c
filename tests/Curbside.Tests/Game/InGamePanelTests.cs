/*
 * Runs the game on a headless host and checks what the screen shows once play is reached. Each
 * test starts its own GameFixture, steps the host until GameFixture.IsPlaying holds, with 20 as
 * the limit, and then finds the view through the static Nav.Panel. Whatever the game should pick
 * up while loading is set between Start and StepUntil. The layout test also resizes objects by
 * hand and refreshes the UI before it measures them.
 */
using System.Numerics;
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
        // Set while the game is still loading, so the badge text asserted below has to come from
        // the stored level.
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

    [Fact]
    public void The_waiting_line_card_sits_top_right_level_with_the_badge_row_below_it_with_its_flags_on_its_background()
    {
        HeadlessHost host = _game.Start();
        Assert.True(host.StepUntil(GameFixture.IsPlaying, 20f));
        var panel = Nav.Panel!.ActiveView!.SceneObject;
        var set = panel.FindChild("WaitingLineDisplay/Set0")!;
        var background = set.FindChild("Bg")!.GetComponent<UiRect>()!;

        // Shown as for five waiting cars: three rows of flags on a grown background.
        background.SizeDelta = new Vector2(background.SizeDelta.X, 500f);
        background.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
        for (int i = 0; i < 5; i++)
        {
            var flag = set.FindChild("Flags/Flag" + i)!;
            flag.SetActive(true);
            flag.Transform.LocalScale = Vector3.One;
        }

        // The size, scale and active flags were changed outside a host step, so the layout is
        // refreshed by hand before the rectangles are read.
        host.GetService<UiSystem>().Refresh();
        UiBounds card = background.ScreenRect;
        UiBounds badge = panel.FindChild("LevelBadge")!.GetComponent<UiRect>()!.ScreenRect;
        UiBounds counter = panel.FindChild("Currency")!.GetComponent<UiRect>()!.ScreenRect;
        UiBounds name = set.FindChild("Bg/Name")!.GetComponent<UiRect>()!.ScreenRect;

        // Laid out for a zone whose lots lie right of the screen (as the test levels carry no side mark).
        Assert.InRange(card.Y, badge.Max.Y, badge.Max.Y + 40f);
        // The right margin mirrors the badge's left one with 10 to spare: a badge at X 30 wants
        // the card to end between 1240 and 1280.
        Assert.InRange(card.Max.X, 1280f - badge.X - 10f, 1280f);
        Assert.True(card.X > counter.Max.X, "the card reaches under the money counter");
        Assert.True(card.Max.Y < 720f * 0.7f, "the card reaches down over the lay-by");
        Assert.InRange(name.Y, card.Y, card.Y + 40f);
        for (int i = 0; i < 5; i++)
        {
            UiBounds flag = set.FindChild("Flags/Flag" + i)!.GetComponent<UiRect>()!.ScreenRect;
            // Edges may touch. A flag has to start at or below the bottom of the name, so the
            // flags cannot cover it.
            Assert.True(flag.X >= card.X && flag.Max.X <= card.Max.X && flag.Y >= name.Max.Y && flag.Max.Y <= card.Max.Y,
                "flag " + i + " at " + flag + " is not on the card " + card);
        }
    }
}
