/*
 * Moves one walking agent through a simulated scene and checks where it ends up, which way it
 * faces and how long it takes. The constructor gives both tests the same world: flat ground, a
 * solid building at the origin and an agent west of it. A test sets a destination and then steps
 * the host, since the agent walks only as frames pass; the checks on its motion therefore come
 * after StepFrames or StepUntil.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Pathfinding;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Tests.Pathfinding;

public sealed class NavAgentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly NavAgent _agent;

    public NavAgentTests()
    {
        // The ground spans -10 to 10 on x and z and the building -2 to 2, so the straight way from
        // x = -6 to x = 6 is blocked.
        new SceneObject("Ground").AddComponent<WalkableArea>().Size = new Vector3(20, 0, 20);
        var building = new SceneObject("Building");
        building.AddComponent<BoxCollider>().Size = new Vector3(4, 3, 4);
        building.AddComponent<NavObstacle>();
        _agent = new SceneObject("Walker").AddComponent<NavAgent>();
        _agent.Transform.Position = new Vector3(-6, 0, 0);
        _agent.Speed = 4f;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Agent_walks_around_the_obstacle_to_its_destination_facing_its_way()
    {
        Assert.True(_agent.SetDestination(new Vector3(6, 0, 0)));
        Assert.True(_agent.HasPath);
        float planned = _agent.RemainingDistance;
        // The straight line is 12 m, so a length in this range means a detour that still hugs the
        // building.
        Assert.InRange(planned, 12.5f, 14.5f);

        _host.StepFrames(20); // still on the first leg, turned by now
        Assert.True(_agent.RemainingDistance < planned);
        Assert.True(Vector3.Dot(_agent.Transform.Forward, Vector3.Normalize(_agent.Velocity)) > 0.9f);

        bool arrived = _host.StepUntil(() =>
        {
            var p = _agent.Transform.Position;
            Assert.False(MathF.Abs(p.X) < 2f && MathF.Abs(p.Z) < 2f, "walked into the building at " + p);
            return !_agent.HasPath;
        }, maxSeconds: 10f);

        Assert.True(arrived);
        Assert.True(Vector3.Distance(new Vector3(6, 0, 0), _agent.Transform.Position) < 1e-3f);
        Assert.Equal(0f, _agent.RemainingDistance);
        // About path length / speed, with a frame of slack.
        Assert.InRange(_host.Time.Time, planned / 4f - 0.05f, planned / 4f + 0.1f);
    }

    [Fact]
    public void Stopping_distance_stopped_flag_time_scale_and_warp()
    {
        _agent.StoppingDistance = 1f;
        _agent.SetDestination(new Vector3(-6, 0, 8));
        _agent.IsStopped = true;
        _host.StepFrames(10);
        Assert.Equal(new Vector3(-6, 0, 0), _agent.Transform.Position);

        _agent.IsStopped = false;
        _host.Time.TimeScale = 0f;
        _host.StepFrames(10);
        Assert.Equal(new Vector3(-6, 0, 0), _agent.Transform.Position);

        _host.Time.TimeScale = 1f;
        Assert.True(_host.StepUntil(() => !_agent.HasPath, maxSeconds: 5f));
        // The goal is 8 m away and the agent halts 1 m short of it, so it ends near z = 7.
        Assert.InRange(_agent.Transform.Position.Z, 6.9f, 7.1f);

        // The point lies just inside the ground's edge at 10 but 0.5 m above it, so the warp has
        // to bring y down to 0.
        Assert.True(_agent.Warp(new Vector3(9.8f, 0.5f, 9.8f)));
        Assert.False(_agent.HasPath);
        Assert.Equal(new Vector3(9.8f, 0, 9.8f), _agent.Transform.Position);
        Assert.False(_agent.Warp(new Vector3(50, 0, 50)));
        Assert.False(_agent.SetDestination(Vector3.Zero));
        Assert.Equal(NavPathStatus.Invalid, _agent.PathStatus);
    }
}
