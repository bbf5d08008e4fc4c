using System.Collections;
using Curbside.Engine.Rendering;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;

namespace Curbside.Game.Core;

/// <summary>
/// Keeps the target frame rate at 200 or above: once a second (game time) while enabled it raises a lower target.
/// Not placed in the game's scenes, so the live quality tuner's frame cap stands.
/// </summary>
public sealed class FPSFramerateController : Component
{
    public const int MinimumTargetFrameRate = 200;

    protected override void OnEnabled() => StartRoutine(GuardFrameRate());

    private IEnumerator GuardFrameRate()
    {
        RenderSettings settings = SceneObject.World.Host.GetService<RenderSettings>();
        while (SceneObject.ActiveInHierarchy)
        {
            yield return Wait.Seconds(1f);
            if (settings.TargetFrameRate < MinimumTargetFrameRate)
            {
                settings.TargetFrameRate = MinimumTargetFrameRate;
            }
        }
    }
}
