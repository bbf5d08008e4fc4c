/*
 * Checks that OutlineController.ToggleOutline reaches outlines on objects unrelated to the
 * controller, setting both their Enabled flag and their Width.
 */
using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;

namespace Curbside.Tests.Game;

public sealed class OutlineControllerTests : IDisposable
{
    private readonly WorldRun _run = new(startLevel: false);

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Switching_the_outline_changes_every_outline_of_the_level()
    {
        // Both outlines exist before the controller is placed.
        var first = new SceneObject("Building").AddComponent<OutlineHighlight>();
        var second = new SceneObject("Kiosk").AddComponent<OutlineHighlight>();
        var controller = _run.Place("Prefabs/Game/OutlineController", Vector3.Zero).GetComponent<OutlineController>()!;

        controller.ToggleOutline(true);
        Assert.True(first.Enabled && second.Enabled);
        Assert.Equal(5f, second.Width);

        // Switching off must bring the width down to 0 as well as clear the flag.
        controller.ToggleOutline(false);
        Assert.False(first.Enabled || second.Enabled);
        Assert.Equal(0f, first.Width);
    }
}
