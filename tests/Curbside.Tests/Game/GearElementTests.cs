/*
 * Checks the switch between drive and reverse: when it shows, and how touches, drags, the R key
 * and boarding a vehicle change it. The constructor loads a level and then records each gear event
 * in a list, where true means reverse. Tests set a starting gear, clear the list so the setup
 * leaves no trace, act through scripted input, and check both the gear and the exact events
 * raised.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.UI;
using Curbside.Game.UI;

namespace Curbside.Tests.Game;

public sealed class GearElementTests : IDisposable
{
    private readonly GameFixture _game = new();
    private readonly HeadlessHost _host;
    private readonly List<bool> _toggles = [];

    public GearElementTests()
    {
        _host = _game.StartAndLoad();
        GearElement.OnGearToggle += _toggles.Add;
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Searches inactive objects too, because the switch is hidden until the player drives.
    /// </summary>
    private GearElement Gear => _host.World.FindFirst<GearElement>(includeInactive: true)!;

    [Fact]
    public void The_switch_hides_until_the_player_drives()
    {
        Assert.False(Gear.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The drags lie on both sides of the 50-unit threshold. From 50 on, the drag itself selects
    /// reverse and the release must not undo it; below that the release does the toggling. Each
    /// case must raise one event.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(49f)]
    [InlineData(50f)]
    [InlineData(80f)]
    public void A_touch_selects_reverse_once_whether_tapped_or_dragged_down(float drag)
    {
        Gear.SceneObject.SetActive(true);
        Gear.ToggleReverseGear(false);
        _toggles.Clear();

        Touch(new Vector2(0, drag));

        Assert.True(Gear.IsReverse);
        Assert.Single(_toggles);
    }

    [Fact]
    public void The_r_key_flips_the_gear_only_while_the_switch_shows()
    {
        ScriptedInput keys = _host.GetService<InputSystem>().Scripted;
        void TapR()
        {
            // Press and release each get their own frame, so the second tap counts as a new key
            // press.
            keys.SetKey(Key.R, true);
            _host.Step();
            keys.SetKey(Key.R, false);
            _host.Step();
        }

        TapR();
        Assert.Empty(_toggles);

        Gear.SceneObject.SetActive(true);
        TapR();
        TapR();

        Assert.Equal([true, false], _toggles);
    }

    [Fact]
    public void An_upward_drag_of_the_threshold_selects_drive_and_the_release_does_not_toggle_back()
    {
        Gear.SceneObject.SetActive(true);
        Gear.ToggleReverseGear(true);
        _toggles.Clear();

        // Negative y is upward. The drag reaches exactly 50 and selects drive, so a release that
        // also toggled would add a true to the list.
        Touch(new Vector2(0, -50));

        Assert.False(Gear.IsReverse);
        Assert.Equal([false], _toggles);
    }

    [Fact]
    public void A_downward_drag_in_reverse_changes_nothing_and_the_release_toggles()
    {
        Gear.SceneObject.SetActive(true);
        Gear.ToggleReverseGear(true);
        _toggles.Clear();

        // The gear is already reverse, so the downward drag has nothing to select and the release
        // still counts as a tap, giving drive.
        Touch(new Vector2(0, 60));

        Assert.False(Gear.IsReverse);
        Assert.Equal([false], _toggles);
    }

    [Fact]
    public void Boarding_shows_the_switch_on_drive_even_after_reverse()
    {
        Gear.SceneObject.SetActive(true);
        Gear.ToggleReverseGear(true);
        Gear.SceneObject.SetActive(false);
        _toggles.Clear();

        // An event can be raised only inside its own class, so the test reads its private backing
        // field by name and invokes the delegate. Renaming the event makes GetField return null
        // and breaks this test.
        var raise = (Action?)typeof(Curbside.Game.Core.PlayerController).GetField("OnGetInVehicle",
            System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null);
        raise!.Invoke();

        Assert.True(Gear.SceneObject.ActiveSelf);
        // Reverse was selected before the switch was hidden, so boarding must reset the gear and
        // report it once.
        Assert.False(Gear.IsReverse);
        Assert.Equal([false], _toggles);
    }

    // Presses the switch's centre, drags by the offset in a few steps, and lets go.
    private void Touch(Vector2 offset)
    {
        _host.Step();
        Vector2 start = Gear.GetComponent<UiRect>()!.ScreenRect.Center;
        var input = _host.GetService<InputSystem>();
        ScriptedInput scripted = input.Scripted;
        input.Source = scripted;
        scripted.MoveTo(start);
        _host.Step();
        scripted.Press(start);
        _host.Step();
        for (int i = 1; i <= 4; i++)
        {
            // Moves by quarters of the offset, one per frame: a drag of 50 passes 12.5, 25 and
            // 37.5, and reaches the threshold only on the last move.
            scripted.MoveTo(start + offset * (i / 4f));
            _host.Step();
        }

        scripted.Release();
        _host.Step();
    }
}
