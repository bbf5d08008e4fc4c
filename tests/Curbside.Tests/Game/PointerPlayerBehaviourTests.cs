/*
 * Checks when the guide arrow shows and where it points: first the box test alone, as a pure
 * calculation, then a pointer following a player, where each move needs a host step before the
 * arrow reacts.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;

namespace Curbside.Tests.Game;

public sealed class PointerPlayerBehaviourTests : IDisposable
{
    private readonly WorldRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The box reaches 3 either way on x and 2 on z from the objective, and both must hold. An
    /// offset of (1, 2.5) fits on x but is outside because 2.5 exceeds 2.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, true)] // on the edge of the box: hidden (inclusive)
    [InlineData(0f, -2f, true)]
    [InlineData(3.01f, 0f, false)]
    [InlineData(1f, 2.5f, false)]
    public void The_arrow_hides_inside_the_box_around_the_objective_edges_included(float dx, float dz, bool inside)
    {
        var objective = new Vector3(10f, 0f, 10f);
        Assert.Equal(inside, PointerPlayerBehaviour.IsInsideArea(objective + new Vector3(dx, 0f, dz), objective, new Vector2(3f, 2f)));
    }

    [Fact]
    public void The_arrow_rides_above_the_player_pointing_at_the_objective_until_the_player_is_there()
    {
        var player = _run.Player(Vector3.Zero);
        var pointer = new SceneObject("Pointer").AddComponent<PointerPlayerBehaviour>();
        // The test never assigns ArrowTransform; it hangs a child named Arrow under the pointer
        // before Initialize and reads the transform afterwards.
        new SceneObject("Arrow").SetParent(pointer.SceneObject, keepWorldPlacement: false);
        var goal = new SceneObject("Goal");
        goal.Transform.Position = new Vector3(0f, 0f, -10f);
        pointer.Initialize(player, 5f);

        pointer.SetObjective(goal.Transform);
        _run.Host.Step();
        Assert.True(pointer.ArrowTransform!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0f, 1.5f, 0f), pointer.Transform.Position);
        Assert.True(pointer.Transform.Forward.Z < -0.9f);

        // Half a unit short of the goal counts as being there.
        player.Transform.Position = new Vector3(0f, 0f, -9.5f);
        _run.Host.Step();
        Assert.False(pointer.ArrowTransform.SceneObject.ActiveSelf);

        pointer.SetObjective(null);
        Assert.False(pointer.ArrowTransform.SceneObject.ActiveSelf);
    }
}
