using Curbside.Engine.Scenes;

namespace Curbside.Foundation;

/// <summary>Marks a pooled copy with the pool it came from.</summary>
public sealed class ObjectPoolData : Component
{
    public ObjectData? Data { get; internal set; }

    /// <summary>Adds this copy to its pool's idle list unless it is already there.</summary>
    public void SendToPool()
    {
        if (Data != null && !Data.PooledList.Contains(SceneObject))
        {
            Data.PooledList.Add(SceneObject);
        }
    }
}
