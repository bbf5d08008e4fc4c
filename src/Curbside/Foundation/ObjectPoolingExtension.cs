using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Tweening;

namespace Curbside.Foundation;

/// <summary>Hands pooled copies back instead of destroying them.</summary>
public static class ObjectPoolingExtension
{
    /// <summary>Where idle copies of pools that keep them visible are parked.</summary>
    public static readonly Vector3 ParkingPosition = new(5000f, 5000f, 5000f);

    /// <summary>
    /// Returns a copy to its pool: its tweens are killed, it goes under the pool's parent and is deactivated or
    /// parked. An object that no pool made goes under the pool service and is deactivated. Absent objects are ignored.
    /// </summary>
    public static void DestroyByPooling(this SceneObject? sceneObject)
    {
        if (SceneObject.IsAbsent(sceneObject))
        {
            return;
        }

        KillTweens(sceneObject!);
        var poolData = sceneObject!.GetComponent<ObjectPoolData>();
        if (poolData?.Data is { } data)
        {
            poolData.SendToPool();
            sceneObject.SetParent(data.Parent?.SceneObject, keepWorldPlacement: true);
            if (data.HideObject)
            {
                sceneObject.SetActive(false);
            }
            else
            {
                sceneObject.Transform.Position = ParkingPosition;
            }

            return;
        }

        if (ObjectPooling.Instance is { } pooling)
        {
            sceneObject.SetParent(pooling.SceneObject, keepWorldPlacement: true);
        }

        sceneObject.SetActive(false);
    }

    /// <summary>Returns the copy after <paramref name="delay"/> seconds of real time, or at once when the tracker's pending actions are stopped first.</summary>
    public static void DestroyByPooling(this SceneObject? sceneObject, float delay)
    {
        DelayedPoolReturns.Schedule(sceneObject, delay);
    }

    /// <summary>Kills the object's tweens and destroys it for good.</summary>
    public static void Destroy(this SceneObject? sceneObject)
    {
        if (SceneObject.IsAbsent(sceneObject))
        {
            return;
        }

        KillTweens(sceneObject!);
        sceneObject!.Destroy();
    }

    private static void KillTweens(SceneObject sceneObject)
    {
        if (EngineHost.HasCurrent)
        {
            EngineHost.Current.GetService<TweenService>().Kill(sceneObject.Transform);
        }
    }
}
