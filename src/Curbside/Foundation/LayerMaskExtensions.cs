using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;

namespace Curbside.Foundation;

public static class LayerMaskExtensions
{
    /// <summary>Whether the bit of the object's layer is set in <paramref name="layerMasks"/>.</summary>
    public static bool CompareLayer(this SceneObject sceneObject, int layerMasks) => Compare(sceneObject.Layer, layerMasks);

    /// <summary>Whether bit number <paramref name="layerMask"/> (taken modulo 32) is set in <paramref name="other"/>.</summary>
    public static bool Compare(this int layerMask, int other) => (other & (1 << (layerMask & 31))) != 0;

    /// <summary>The mask's value (taken modulo 32) used as the bit number, as in the integer overload.</summary>
    public static bool Compare(this LayerMask layerMask, int other) => Compare(layerMask.Value, other);
}
