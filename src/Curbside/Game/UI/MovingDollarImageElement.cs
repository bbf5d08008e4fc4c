using System.Numerics;
using Curbside.Engine.Cameras;
using Curbside.Engine.Scenes;

namespace Curbside.Game.UI;

/// <summary>One flying bill of the HUD: it follows its world money object on screen until its flight starts.</summary>
public sealed class MovingDollarImageElement : Component
{
    /// <summary>The bill still follows <see cref="WorldGo"/>.</summary>
    public bool CanUpdate { get; set; }

    /// <summary>The world money object this bill stands for.</summary>
    public SceneObject? WorldGo { get; set; }

    /// <summary>Places the bill at the screen point of its world object.</summary>
    public void OnUpdate(Camera? mainCam)
    {
        if (mainCam is null || WorldGo is null || WorldGo.IsDestroyed)
        {
            return;
        }

        Vector3 screen = mainCam.WorldToScreen(WorldGo.Transform.Position);
        Transform.Position = new Vector3(screen.X, screen.Y, 0f);
    }
}
