/*
 * Walks a character mover through a small scene and checks where walls, ground, ledges and
 * triggers leave it. The constructor sets up ground, one wall and a mover at the origin, then
 * steps the host once before the tests begin. Most tests call Move directly, which shifts the
 * mover at once; the host is stepped again only where a trigger event or newly added boxes are
 * involved.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using static Curbside.Engine.Tests.Physics.PhysicsFixture;

namespace Curbside.Engine.Tests.Physics;

public sealed class CharacterMoverTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CharacterMover _mover;

    public CharacterMoverTests()
    {
        // The box is 1 m thick and centred at -0.5, so its top is at y = 0, level with the mover's
        // feet.
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        Box("Wall", new Vector3(2.5f, 1, 0), new Vector3(1, 2, 20)); // face at x = 2
        _mover = new SceneObject("Walker").AddComponent<CharacterMover>(); // radius 0.5, height 2, feet at the origin
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private void MoveRepeatedly(Vector3 delta, int times)
    {
        for (int i = 0; i < times; i++)
        {
            _mover.Move(delta);
        }
    }

    [Fact]
    public void Walking_into_a_wall_stops_at_it()
    {
        // The 50 moves add up to 5 m, far past the wall. The mover stops where its radius of 0.5
        // meets the face at x = 2, which puts its centre at 1.5.
        MoveRepeatedly(new Vector3(0.1f, -0.16f, 0), 50);
        Near(1.5f, _mover.Transform.Position.X);
        Near(0f, _mover.Transform.Position.Y);
        Assert.True(_mover.HitWall);
    }

    [Fact]
    public void Moving_diagonally_into_a_wall_slides_along_it()
    {
        // Only the part of the move that runs into the wall is lost: x ends at 1.5 while z still
        // gains the full 50 * 0.1 = 5.
        MoveRepeatedly(new Vector3(0.1f, 0, 0.1f), 50);
        Near(1.5f, _mover.Transform.Position.X);
        Near(5f, _mover.Transform.Position.Z, 0.05f);
    }

    [Fact]
    public void One_long_move_does_not_pass_through_the_wall()
    {
        // The wall is only 1 m thick, so a check of the end point alone would find free space at x
        // = 10 and let the mover through.
        _mover.Move(new Vector3(10, 0, 0));
        Near(1.5f, _mover.Transform.Position.X);
    }

    [Fact]
    public void Ground_does_not_block_and_stops_the_fall_and_velocity_is_the_last_move_over_the_frame()
    {
        _mover.Move(new Vector3(-0.1f, -0.16f, 0));
        Near(-0.1f, _mover.Transform.Position.X, 1e-4f);
        Near(0f, _mover.Transform.Position.Y, 1e-4f);
        Assert.False(_mover.HitWall);
        Near(-0.1f / HeadlessHost.DefaultDelta, _mover.Velocity.X, 0.01f);
    }

    [Fact]
    public void Triggers_other_movers_and_low_ledges_do_not_block_but_are_stepped_onto()
    {
        Box("Zone", new Vector3(-3, 1, 0), new Vector3(1, 2, 1), trigger: true);
        var other = new SceneObject("Other").AddComponent<CharacterMover>();
        other.Transform.Position = new Vector3(-5, 0, 0);
        Box("Curb", new Vector3(-7, 0.1f, 0), new Vector3(1, 0.2f, 4));

        // The 70 moves cover 7 m, through the trigger and the other mover, and end at the middle
        // of the curb. Its top is 0.1 + 0.1 = 0.2, which is the height the feet must reach.
        MoveRepeatedly(new Vector3(-0.1f, -0.16f, 0), 70);
        Near(-7f, _mover.Transform.Position.X);
        Near(0.2f, _mover.Transform.Position.Y);
        Assert.False(_mover.HitWall);
    }

    [Fact]
    public void The_mover_is_a_collider_that_trigger_volumes_see()
    {
        var zone = Box("Zone", new Vector3(-3, 1.1f, 0), new Vector3(1, 2, 1), trigger: true); // clear of the ground
        var log = zone.AddComponent<TriggerLog>();
        MoveRepeatedly(new Vector3(-0.1f, 0, 0), 25);
        // The moves alone do not deliver the event; the step does, and it must report the enter
        // once.
        _host.StepFrames(1, StepDelta);
        Assert.Equal(["enter Walker"], log.Events);
    }

    [Fact]
    public void A_switched_off_mover_does_not_move()
    {
        _mover.Enabled = false;
        _mover.Move(new Vector3(1, 0, 0));
        Assert.Equal(Vector3.Zero, _mover.Transform.Position);
    }

    [Fact]
    public void Walking_from_among_ledges_to_among_posts_allocates_nothing()
    {
        // Low ledges at the corners of one spot, thin posts at the corners of another: as many of each.
        var field = new[] { new Vector3(-0.45f, 0f, -0.45f), new Vector3(0.45f, 0f, -0.45f), new Vector3(-0.45f, 0f, 0.45f), new Vector3(0.45f, 0f, 0.45f) };
        // The nearest corner of a post is 0.4 m off on both axes, about 0.57 m from the mover's
        // centre. That is inside the square round its 0.5 m radius but outside the circle, so the
        // posts are close enough to be considered without touching.
        var ledges = new Vector3(-20f, 0f, 0f);
        var posts = new Vector3(20f, 0f, 0f);
        for (int i = 0; i < field.Length; i++)
        {
            Box("Ledge" + i, ledges + field[i] + new Vector3(0f, 0.05f, 0f), new Vector3(0.1f, 0.1f, 0.1f));
            Box("Post" + i, posts + field[i] + new Vector3(0f, 1f, 0f), new Vector3(0.1f, 2f, 0.1f));
        }

        _host.Step();
        _mover.Transform.Position = ledges;
        // Warms the mover up among ledges only, so the measured moves are its first among posts.
        MoveRepeatedly(new Vector3(0f, -0.01f, 0f), 3);
        _mover.Transform.Position = posts;

        long before = GC.GetAllocatedBytesForCurrentThread();
        MoveRepeatedly(new Vector3(0f, -0.01f, 0f), 3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Near(20f, _mover.Transform.Position.X);
        Assert.False(_mover.HitWall);
    }
}
