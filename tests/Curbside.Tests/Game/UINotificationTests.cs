/*
 * Exercises the on-screen message in a fully started game: how long it shows, what happens to a
 * second message, where it is placed and how a zone switch resets it. The fixture starts and loads
 * the game before each test, which is what makes UINotification.Instance available, and time
 * passes only when the host is stepped.
 */
using Curbside.Engine.Hosting;
using Curbside.Game.Core;
using Curbside.Game.UI;

namespace Curbside.Tests.Game;

public sealed class UINotificationTests : IDisposable
{
    private readonly GameFixture _game = new();
    private readonly HeadlessHost _host;

    public UINotificationTests() => _host = _game.StartAndLoad();

    public void Dispose() => _game.Dispose();

    private static UINotification Notification => UINotification.Instance!;

    [Fact]
    public void A_message_shows_for_two_seconds_and_a_second_one_meanwhile_is_dropped()
    {
        Notification.Show("All Park Slots Full", false);
        _host.StepSeconds(0.5f);
        Notification.Show("Tip Jar Is Empty", false);

        Assert.True(Notification.IsShowing);
        Assert.Equal("All Park Slots Full", Notification.Text);
        // This brings the total to 2.2 seconds after the first message but 1.7 after the second,
        // so the check would fail if the dropped message had restarted the timer.
        _host.StepSeconds(1.7f);
        Assert.False(Notification.IsShowing);

        Notification.Show("Tip Jar Is Empty", true);
        Assert.Equal("Tip Jar Is Empty", Notification.Text);
    }

    [Fact]
    public void The_bottom_place_is_below_the_top_place()
    {
        Notification.Show("Not Enough Money", true);
        _host.StepFrames(2);
        float bottomY = MessageY();
        // The first message has to run out here, since a message shown during another is dropped
        // and the second position would never be measured.
        _host.StepSeconds(2.5f);
        Notification.Show("He is Sleeping\n Go And Slap", false);
        _host.StepFrames(2);

        Assert.True(bottomY > MessageY());
    }

    [Fact]
    public void A_game_start_clears_a_message_still_showing()
    {
        Notification.Show("All Park Slots Full", false);
        _host.StepSeconds(0.5f);

        GameController.Instance!.SwitchZone(2);
        Assert.True(_host.StepUntil(GameFixture.IsPlaying, 20f));

        Assert.False(Notification.IsShowing);
        Notification.Show("需要代客", false);
        // The new text appearing proves that the switch reset the showing state too; otherwise
        // this message would be dropped.
        Assert.Equal("需要代客", Notification.Text);
    }

    private float MessageY() => _host.World.FindObject("Message")!.Transform.Position.Y;
}
