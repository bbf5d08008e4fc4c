using System.Numerics;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Tweening;

namespace Curbside.Bench;

/// <summary>
/// Builds the benchmark scene: a grid of objects that move on circles with colliders (every fourth a trigger
/// volume), half of them also pulsing with an endless yoyo scale tween.
/// </summary>
public static class BenchScene
{
    public static void Build(int objectCount)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(objectCount));
        for (int i = 0; i < objectCount; i++)
        {
            var item = new SceneObject("Item_" + i);
            var centre = new Vector3(i % side * 2.5f, 0f, i / side * 2.5f);
            item.Transform.Position = centre;
            var orbiter = item.AddComponent<Orbiter>();
            orbiter.Centre = centre;
            orbiter.Radius = 1.5f;
            orbiter.Speed = 0.5f + i % 7 * 0.1f;

            var collider = item.AddComponent<SphereCollider>();
            collider.Radius = 0.6f;
            collider.IsTrigger = i % 4 == 0;

            if (i % 2 == 0)
            {
                Tween.Scale(item.Transform, 1.3f, 0.5f + i % 5 * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
        }
    }
}
