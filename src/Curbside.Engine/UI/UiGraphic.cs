using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.UI;

/// <summary>Something a UI element draws (image, text). It needs a <see cref="UiRect"/> on the same object.</summary>
public abstract class UiGraphic : Component
{
    /// <summary>Tint; its alpha is multiplied by the alpha of enclosing UI groups.</summary>
    [LevelValue]
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether touches stop at this graphic (transparent graphics still catch them).</summary>
    [LevelValue]
    public bool RaycastTarget { get; set; } = true;

    internal abstract void Emit(UiDrawList list, UiRect rect, float alpha);

    internal virtual bool HitTest(UiRect rect, Vector2 screenPoint) => rect.Contains(screenPoint);

    // Where the unrotated rectangle of rect lies on screen, as draw commands describe it.
    internal static void Place(UiRect rect, ref UiDrawCommand command)
    {
        var scale = rect.ScreenScale;
        var size = rect.Size * scale;
        var pivotPoint = rect.LocalToScreen(Vector2.Zero);
        command.Size = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y));
        command.Pivot = rect.Pivot;
        command.Position = pivotPoint - rect.Pivot * command.Size;
        command.Rotation = rect.ScreenRotation;
    }
}
