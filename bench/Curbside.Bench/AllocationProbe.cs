using Curbside.Engine.Scenes;

namespace Curbside.Bench;

/// <summary>
/// Added after everything else is listed, so each of its hooks runs last in its hook list: marks the end of the
/// physics hooks, the frame updates and the late updates for <see cref="FrameSegments"/>.
/// </summary>
public sealed class AllocationProbe : Component
{
    protected override void PhysicsUpdate() => FrameSegments.Mark(FrameSegments.PhysicsHooks);

    protected override void FrameUpdate() => FrameSegments.Mark(FrameSegments.FrameUpdates);

    protected override void LateFrameUpdate() => FrameSegments.Mark(FrameSegments.LateUpdates);
}
