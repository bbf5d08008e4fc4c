using Curbside.Engine.Scenes;

namespace Curbside.Game.Vehicles;

/// <summary>The candidate accessory objects of one slot; at most one of them is worn at a time.</summary>
public sealed class AccessoryData
{
    /// <summary>Which slot the list dresses; descriptive only.</summary>
    public AccessoryType Type;

    public List<SceneObject?> AccessoryObjects = [];
}
