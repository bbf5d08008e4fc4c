using System.Numerics;
using Curbside.Engine.Scenes;

namespace Curbside.Bench;

/// <summary>Builds the benchmark scene: a grid of moving objects.</summary>
public static class BenchScene
{
    public static void Build(int objectCount)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(objectCount));
        for (int i = 0; i < objectCount; i++)
        {
            var item = new SceneObject("Item_" + i);
            var centre = new Vector3(i % side * 4f, 0f, i / side * 4f);
            item.Transform.Position = centre;
            var orbiter = item.AddComponent<Orbiter>();
            orbiter.Centre = centre;
            orbiter.Speed = 0.5f + i % 7 * 0.1f;
        }
    }
}
