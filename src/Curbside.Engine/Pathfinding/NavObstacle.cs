using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Pathfinding;

/// <summary>
/// Marks the solid (non-trigger) box colliders on its object and the objects below it as obstacles that paths go
/// around, such as buildings.
/// </summary>
public sealed class NavObstacle : Component
{
    private NavigationMesh? _mesh;

    /// <summary>Adds the outline of every live solid box collider of this subtree to <paramref name="results"/>.</summary>
    internal void CollectRects(List<NavRect> results) => Collect(SceneObject, results);

    /// <summary>A value that changes when the subtree's box colliders move, change or switch on or off.</summary>
    internal long Fingerprint() => Fingerprint(SceneObject, 17);

    private static void Collect(SceneObject node, List<NavRect> results)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is BoxCollider box && box.IsActiveAndEnabled && !box.IsTrigger)
            {
                var outline = Footprint.Of(box.Shape);
                results.Add(new NavRect(outline.Center, outline.U, outline.W, outline.Half, outline.MaxY));
            }
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy && !children[i].IsDestroyed)
            {
                Collect(children[i], results);
            }
        }
    }

    private static long Fingerprint(SceneObject node, long hash)
    {
        hash = hash * 31 + node.Transform.Version;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is BoxCollider box)
            {
                hash = hash * 31 + box.ShapeVersion * 2 + (box.IsActiveAndEnabled && !box.IsTrigger ? 1 : 0);
            }
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            hash = Fingerprint(children[i], hash * 7 + (children[i].ActiveInHierarchy ? 1 : 0));
        }

        return hash;
    }

    protected internal override void OnEnabled()
    {
        _mesh = SceneObject.World.Host.GetService<NavigationMesh>();
        _mesh.Add(this);
    }

    protected internal override void OnDisabled()
    {
        _mesh?.Remove(this);
        _mesh = null;
    }
}
