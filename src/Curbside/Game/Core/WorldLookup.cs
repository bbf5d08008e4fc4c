using Curbside.Engine.Hosting;
using Curbside.Game.UI;

namespace Curbside.Game.Core;

/// <summary>Quiet finds of scene-wide components that a level may lack (tests, tools): none is a neutral answer.</summary>
internal static class WorldLookup
{
    /// <summary>The first component of <typeparamref name="T"/> in the running world, inactive ones included.</summary>
    public static T? Find<T>() where T : class =>
        EngineHost.HasCurrent ? EngineHost.Current.World.FindFirst<T>(includeInactive: true) : null;

    /// <summary>Shows a HUD message when the scene has the notification.</summary>
    public static void Notify(string text, bool showAtBottom)
    {
        if (Find<UINotification>() != null)
        {
            UINotification.Instance?.Show(text, showAtBottom);
        }
    }
}
