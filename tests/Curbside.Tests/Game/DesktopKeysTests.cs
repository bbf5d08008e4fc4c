using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Sdks;
using Curbside.Engine.Storage;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Persistence;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>
/// The desktop's keys on the real first scene and level, pressed through the engine's input: Escape as the back
/// button, the tester keys behind the debug setting, and a focused text field keeping its keys to itself.
/// </summary>
public sealed class DesktopKeysTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    private static ScriptedInput Keys => EngineHost.Current.GetService<InputSystem>().Scripted;

    private static void Tap(HeadlessHost host, Key key)
    {
        Keys.SetKey(key, true);
        host.Step();
        Keys.SetKey(key, false);
        host.StepFrames(2);
    }

    private HeadlessHost StartWithDebug(bool debug)
    {
        if (debug)
        {
            Directory.CreateDirectory(_game.DataDir);
            File.WriteAllText(Path.Combine(_game.DataDir, BuildSettings.FileName), "{ \"Debug\": true }");
        }

        HeadlessHost host = StartPlaying(_game);
        Assert.Equal(debug, DebugSwitch.IsOn);
        return host;
    }

    private static void OpenRepairBay(HeadlessHost host)
    {
        Find("Unlockables/RepairBay").GetComponent<UnlockBehaviour>()!.Unlock(byController: true);
        host.StepSeconds(1f);
    }

    private static T Open<T>(HeadlessHost host, string contentType) where T : PopupView
    {
        Nav.Popup!.Register(contentType, NavigationType.Stack);
        T? popup = null;
        Assert.True(host.StepUntil(() => (popup = Nav.Popup.ActivePopupView as T) != null, 5f), contentType + " never opened");
        host.StepSeconds(1.5f);
        return popup!;
    }

    [Fact]
    public void Escape_closes_the_open_popup_and_never_leaves_the_game_or_its_panel()
    {
        HeadlessHost host = StartWithDebug(debug: false);
        Open<UpgradePopup>(host, GameContentTypes.UpgradePopup);

        Tap(host, Key.Escape);

        Assert.True(host.StepUntil(() => Nav.Popup!.ActivePopupView is null, 5f), "Escape left the popup open");

        // With nothing left to close, Escape pressed twice in quick succession changes nothing.
        Tap(host, Key.Escape);
        Tap(host, Key.Escape);
        host.StepSeconds(1f);
        Assert.False(host.QuitRequested);
        Assert.True(Nav.Panel!.CompareActiveContentType(GameContentTypes.InGamePanel));
        Assert.True(GameFixture.IsPlaying());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_key_and_the_repair_shortcut_work_only_with_the_debug_setting_on(bool debug)
    {
        HeadlessHost host = StartWithDebug(debug);
        OpenRepairBay(host);
        int level = PlayerData.CurrentZoneData.RepairTimeSpeedLevel;

        Tap(host, Key.Y);
        Tap(host, Key.F12);

        Assert.Equal(debug, PlayerData.CurrentZoneData.RepairTimeSpeedLevel > level);
        Assert.Equal(debug, host.GetService<DebugConsole>().IsOpen);
    }

    [Fact]
    public void Keys_typed_into_the_business_name_field_reach_only_the_field()
    {
        HeadlessHost host = StartWithDebug(debug: true);
        OpenRepairBay(host);
        int level = PlayerData.CurrentZoneData.RepairTimeSpeedLevel;
        var gears = new List<bool>();
        GearElement.OnGearToggle += gears.Add;
        NameYourBusinessPopup popup = Open<NameYourBusinessPopup>(host, "NameYourBusinessPopup");
        UiTextInput field = popup.SceneObject.FindChild("Card/InputField")!.GetComponent<UiTextInput>()!;
        field.SetTextWithoutNotify("");

        // Click into the field, then type "y" and "r" the way a keyboard delivers them: the key and its character.
        var centre = field.GetComponent<UiRect>()!.ScreenRect.Center;
        Keys.Press(centre);
        host.Step();
        Keys.Release();
        host.Step();
        Assert.True(field.IsFocused, "a click did not focus the name field");
        foreach ((Key key, string text) in new[] { (Key.Y, "y"), (Key.R, "r"), (Key.F12, ""), (Key.Escape, "") })
        {
            Keys.SetKey(key, true);
            Keys.Type(text);
            host.Step();
            Keys.SetKey(key, false);
            host.Step();
        }

        Assert.Equal("yr", field.Text);
        Assert.False(field.IsFocused, "Escape did not end the field's focus");
        Assert.Same(popup, Nav.Popup!.ActivePopupView);
        Assert.Equal(level, PlayerData.CurrentZoneData.RepairTimeSpeedLevel);
        Assert.Empty(gears);
        Assert.False(host.GetService<DebugConsole>().IsOpen);
    }
}
