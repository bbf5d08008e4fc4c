namespace Curbside.Engine.UI;

public enum UiRenderMode
{
    /// <summary>Drawn over the scene in screen pixels.</summary>
    ScreenSpace,

    /// <summary>Placed in the world by the canvas object's transform.</summary>
    WorldSpace,
}
