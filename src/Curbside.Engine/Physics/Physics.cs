using System.Numerics;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Physics;

/// <summary>Scene queries against the running host's <see cref="PhysicsWorld"/>.</summary>
public static class Physics
{
    /// <summary>A layer mask that accepts every layer.</summary>
    public const int AllLayers = -1;

    public static PhysicsWorld World => EngineHost.Current.GetService<PhysicsWorld>();

    /// <summary>A mask with the bits of the given layers set.</summary>
    public static int LayerMask(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (int layer in layers)
        {
            mask |= 1 << (layer & 31);
        }

        return mask;
    }

    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = true) =>
        World.OverlapSphere(center, radius, results, layerMask, includeTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = AllLayers, bool includeTriggers = false) =>
        World.Raycast(origin, direction, maxDistance, out hit, layerMask, includeTriggers);
}
