namespace Curbside.Engine.Physics;

/// <summary>Called by <see cref="BroadPhaseGrid.Visit"/> for each collider near a query box.</summary>
internal interface IColliderVisitor
{
    void Visit(Collider collider);
}
