using System.Numerics;
using Curbside.Engine.Cameras;
using Curbside.Engine.Scenes;
using Curbside.Foundation;

namespace Curbside.Game.UI;

/// <summary>One flying bill of the HUD: it follows its world money object on screen until its flight starts.</summary>
public sealed class MovingDollarImageElement : Component
{
    // Made with the bill (the pool makes its bills at load), so no flight makes them.
    public MovingDollarImageElement()
    {
        FlightStartAction = () => CanUpdate = false;
        LandAction = () => SceneObject.DestroyByPooling();
    }

    /// <summary>Stops the following when the bill's own flight starts.</summary>
    public Action FlightStartAction { get; }

    /// <summary>Sends the bill back to its pool when its flight ends.</summary>
    public Action LandAction { get; }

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
