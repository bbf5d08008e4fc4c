/*
 * Follows one body part of a car through its states: good, opened, crashed and back to good after
 * a reset. OnCrashed lowers health and moves the status on, the second hit detaches the loose
 * model (JointGo), and stepping the world past 3.5 s makes that model vanish. ResetPart must bring
 * back the very same model whether it is still flying or already gone. Several tests therefore
 * keep their own reference to JointGo, which becomes null once the model has vanished.
 */
using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Vehicles;

public sealed class VehiclePartBehaviourTests : IDisposable
{
    private readonly CarRun _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The tests work on the first part in the car's list.
    /// </summary>
    private static VehiclePartBehaviour Hood(VehicleBase car) => car.VehiclePartBehaviours[0];

    [Fact]
    public void Three_hits_open_then_tear_off_the_part_and_the_third_changes_nothing()
    {
        var part = Hood(_world.Car());

        part.OnCrashed();
        // A hit costs 0.4, so health goes 1, 0.6, 0.2. The tuples are compared exactly, hence the
        // rounding that removes float noise.
        Assert.Equal((VehiclePartStatus.Opened, 0.6f), (part.Status, MathF.Round(part.Health, 4)));
        Assert.False(part.DefaultGo!.ActiveSelf);
        Assert.True(part.JointGo!.ActiveSelf);

        part.OnCrashed();
        Assert.Equal((VehiclePartStatus.Crashed, 0.2f), (part.Status, MathF.Round(part.Health, 4)));

        // A third hit would take 0.2 down to zero if it counted, so an unchanged 0.2 shows that a
        // crashed part ignores hits.
        part.OnCrashed();
        Assert.Equal((VehiclePartStatus.Crashed, 0.2f), (part.Status, MathF.Round(part.Health, 4)));
    }

    [Fact]
    public void A_hit_never_takes_health_below_zero()
    {
        var part = Hood(_world.Car());
        // Less than one hit's 0.4, so plain subtraction would give -0.1 and only a floor at zero
        // gives the exact 0 below.
        part.Health = 0.3f;

        part.OnCrashed();

        Assert.Equal(0f, part.Health);
    }

    [Fact]
    public void A_torn_off_part_stays_behind_vanishes_after_three_and_a_half_seconds_and_a_reset_puts_it_back()
    {
        var car = _world.Car();
        var part = Hood(car);
        part.OnCrashed();
        part.OnCrashed();
        // Taken while the model is still attached to the property, because JointGo is null after
        // the vanishing and the later checks need the object.
        SceneObject loose = part.JointGo!;
        Assert.NotSame(part.SceneObject, loose.Parent);

        _world.Run.Seconds(3.2f);
        Assert.True(loose.ActiveInHierarchy, "still there before the vanishing ends");
        // 3.2 s and then 3.7 s in total bracket the 3.5 s at which the part vanishes.
        _world.Run.Seconds(0.5f);
        Assert.False(loose.ActiveInHierarchy);
        Assert.Null(part.JointGo);
        // The list of renderers must drop the vanished model too, or painting would go on reaching
        // it.
        Assert.DoesNotContain(part.MeshRenderers, shape => shape.SceneObject == loose || shape.SceneObject.Parent == loose);

        part.ResetPart();

        Assert.Equal((VehiclePartStatus.Good, 1f), (part.Status, part.Health));
        // The reset brings back the same object, not a copy, and hangs it under the part again,
        // hidden behind the intact model.
        Assert.Same(loose, part.JointGo);
        Assert.True(part.JointGo is { IsDestroyed: false });
        Assert.Same(part.SceneObject, part.JointGo!.Parent);
        Assert.False(part.JointGo.ActiveSelf);
        Assert.True(part.DefaultGo!.ActiveSelf);
        Assert.Equal(part.JointGo.GetComponentInChildren<ShapeRenderer>(true), part.MeshRenderers[^1]);
    }

    [Fact]
    public void A_part_reset_while_its_torn_off_model_is_still_flying_keeps_that_model()
    {
        var part = Hood(_world.Car());
        part.OnCrashed();
        part.OnCrashed();
        SceneObject loose = part.JointGo!;
        _world.Run.Seconds(1f);

        part.ResetPart();
        // The reset came 1 s into the flight. Four more seconds pass the 3.5 s mark, so a
        // vanishing that had not been cancelled would show up as a dead, missing or shrunken
        // model.
        _world.Run.Seconds(4f);

        Assert.True(loose.IsAlive);
        Assert.Same(loose, part.JointGo);
        Assert.Equal(Vector3.One, loose.Transform.LocalScale);
    }

    [Theory]
    [InlineData(VehiclePartStatus.Good, 1f, true, false)]
    [InlineData(VehiclePartStatus.Opened, 0.6f, false, true)]
    [InlineData(VehiclePartStatus.Crashed, 0.2f, false, false)]
    public void A_restored_status_sets_health_and_models_without_a_push(VehiclePartStatus status, float health, bool intactShown, bool looseShown)
    {
        var part = Hood(_world.Car());

        part.SetPartStatus(status);

        Assert.Equal(status, part.Status);
        Assert.Equal(health, part.Health, 4);
        Assert.Equal(intactShown, part.DefaultGo!.ActiveSelf);
        Assert.Equal(looseShown, part.JointGo!.ActiveSelf);
        Assert.Same(part.SceneObject, part.JointGo.Parent);
    }

    [Fact]
    public void A_part_torn_off_and_reset_in_flight_again_and_again_allocates_nothing()
    {
        var part = Hood(_world.Car());
        void Round()
        {
            part.OnCrashed();
            part.OnCrashed();
            // One second is well short of 3.5 s, so the reset interrupts the flight in these
            // rounds.
            _world.Run.Seconds(1f);
            part.ResetPart();
            _world.Run.Seconds(0.2f);
        }

        for (int i = 0; i < 3; i++)
        {
            Round();
        }

        SceneObject loose = part.JointGo!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(loose, part.JointGo);
        // After eight interrupted flights, an uninterrupted one must still end in the vanishing,
        // so cancelling has not disabled it for good.
        part.OnCrashed();
        part.OnCrashed();
        _world.Run.Seconds(4f);
        Assert.False(loose.ActiveInHierarchy);
        Assert.Null(part.JointGo);
    }

    [Fact]
    public void A_part_torn_off_left_to_vanish_and_reset_again_and_again_makes_no_new_model_and_allocates_nothing()
    {
        var part = Hood(_world.Car());
        void Round()
        {
            part.OnCrashed();
            part.OnCrashed();
            // Four seconds run past the vanishing, so this reset has to bring the model back
            // rather than only stop its flight.
            _world.Run.Seconds(4f);
            part.ResetPart();
            _world.Run.Seconds(0.2f);
        }

        // The world's own stores reach their size over its first half minute.
        for (int i = 0; i < 8; i++)
        {
            Round();
        }

        SceneObject loose = part.JointGo!;
        int shapes = part.MeshRenderers.Count;
        // Counted with inactive ones included, since a spare hidden model would otherwise go
        // unseen. The search is done before the byte counter is read, to keep its own cost out.
        int objects = _world.Run.Host.World.FindAll<ShapeRenderer>(includeInactive: true).Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(loose, part.JointGo);
        Assert.Equal(objects, _world.Run.Host.World.FindAll<ShapeRenderer>(includeInactive: true).Count);
        // The list keeps the loose model's renderer last and does not grow, however often it is
        // taken out and put back.
        Assert.Equal(part.JointGo!.GetComponentInChildren<ShapeRenderer>(true), part.MeshRenderers[^1]);
        Assert.Equal(shapes, part.MeshRenderers.Count);
    }

    [Fact]
    public void Painting_reaches_the_intact_and_the_loose_model()
    {
        var part = Hood(_world.Car());
        var paint = new Color(0.2f, 0.4f, 0.6f, 1f);

        part.SetColor(paint);

        Assert.NotEmpty(part.MeshRenderers);
        Assert.All(part.MeshRenderers, r => Assert.Equal(paint, r.Color));
        // The intact model's renderer comes first in the list. Together with the loose one at the
        // end, this is the order that the reset tests rely on.
        Assert.Equal(part.DefaultGo!.GetComponentInChildren<ShapeRenderer>(true), part.MeshRenderers[0]);
    }
}
