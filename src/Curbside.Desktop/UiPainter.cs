/*
 * Turns a list of UI commands into raylib draw calls, in list order, so later commands cover
 * earlier ones. Paint dispatches on each command's kind; DrawImage tries the sprite cache and
 * falls back to DrawRect when there is no texture. The clip depth is the only state that changes
 * between commands, and Paint brings it back to zero before returning, so each list starts
 * unclipped. Calls must fall inside an active raylib drawing frame.
 */
using System.Numerics;
using Curbside.Engine.UI;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>
/// Draws a <see cref="UiDrawList"/> in screen pixels: rectangles (rounded, outlined, rotated), images (a texture
/// when assets/Sprites has one, else the plain shape; radial fills as a circle sector from the top, clockwise),
/// aligned multi-line text, and nested clip rectangles.
/// </summary>
internal sealed class UiPainter
{
    private readonly GameFont _font;
    private readonly SpriteCache _sprites;
    /// <summary>
    /// Number of pushed clips not yet popped; scissoring is on exactly while this is above zero.
    /// </summary>
    private int _clipDepth;

    public UiPainter(GameFont font, SpriteCache sprites)
    {
        _font = font;
        _sprites = sprites;
    }

    /// <summary>
    /// Draws the list; <paramref name="worldSpace"/> lists are in canvas units under a world matrix, where screen
    /// clipping has no meaning and is skipped.
    /// </summary>
    public int Paint(UiDrawList list, bool worldSpace)
    {
        int drawn = 0;
        for (int i = 0; i < list.Count; i++)
        {
            ref UiDrawCommand command = ref list[i];
            switch (command.Kind)
            {
                case UiDrawKind.Rect:
                    DrawRect(ref command, null);
                    break;
                case UiDrawKind.Image:
                    DrawImage(ref command);
                    break;
                case UiDrawKind.Text:
                    DrawText(ref command);
                    break;
                // In world space the guard fails and the command matches no case, so the depth
                // stays at zero and the scissor is left alone.
                case UiDrawKind.PushClip when !worldSpace:
                    PushClip(ref command);
                    break;
                case UiDrawKind.PopClip when !worldSpace:
                    PopClip(ref command);
                    break;
            }

            // Counts every command walked, including clip changes and commands that turned out to
            // have nothing to show.
            drawn++;
        }

        // A list that forgot to pop its clips must not clip the next one.
        if (_clipDepth > 0)
        {
            _clipDepth = 0;
            Raylib.EndScissorMode();
        }

        return drawn;
    }

    private static Rectangle RectOf(ref UiDrawCommand command) =>
        new(command.Position.X, command.Position.Y, command.Size.X, command.Size.Y);

    /// <summary>
    /// The sprite name is null for plain rectangles; DrawImage passes one only to choose the
    /// fallback shape. Cases are tried in order: circle, rotated, rounded, square-cornered.
    /// </summary>
    private void DrawRect(ref UiDrawCommand command, string? sprite)
    {
        var color = RaylibRenderer.ToRaylib(command.Color);
        if (color.A == 0 || command.Size.X <= 0f || command.Size.Y <= 0f)
        {
            return;
        }

        var rect = RectOf(ref command);
        // An image without a texture whose name contains "circle", in any letter case, becomes an
        // ellipse filling its box.
        if (sprite != null && sprite.Contains("circle", StringComparison.OrdinalIgnoreCase))
        {
            Vector2 centre = command.Position + command.Size * 0.5f;
            Raylib.DrawEllipse((int)centre.X, (int)centre.Y, command.Size.X * 0.5f, command.Size.Y * 0.5f, color);
            return;
        }

        if (command.Rotation != 0f)
        {
            // Raylib puts the origin point at the rectangle's position and turns around it, so the
            // origin is added back to the position. At (10, 10) with size 100x40 and pivot (0.5,
            // 0.5), the origin is (50, 20) and the rectangle is placed at (60, 30), which leaves
            // its unrotated corner at (10, 10).
            Vector2 origin = command.Size * command.Pivot;
            var placed = new Rectangle(command.Position + origin, command.Size);
            Raylib.DrawRectanglePro(placed, origin, command.Rotation, color);
            return;
        }

        float shortSide = MathF.Min(rect.Width, rect.Height);
        if (command.CornerRadius > 0f && shortSide > 0f)
        {
            // Raylib wants roundness as a fraction of half the shorter side: radius 10 on a 100x40
            // box gives 20 / 40 = 0.5, and a radius of 20 or more is held at 1.
            float roundness = Math.Clamp(command.CornerRadius * 2f / shortSide, 0f, 1f);
            if (command.OutlineThickness > 0f)
            {
                Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, command.OutlineThickness, color);
            }
            else
            {
                Raylib.DrawRectangleRounded(rect, roundness, 8, color);
            }

            return;
        }

        if (command.OutlineThickness > 0f)
        {
            Raylib.DrawRectangleLinesEx(rect, command.OutlineThickness, color);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, color);
        }
    }

    private void DrawImage(ref UiDrawCommand command)
    {
        if (command.Size.X <= 0f || command.Size.Y <= 0f)
        {
            return;
        }

        // Without a fill method the amount is ignored and the whole image is drawn.
        float fill = command.FillMethod == UiFillMethod.None ? 1f : Math.Clamp(command.FillAmount, 0f, 1f);
        if (fill <= 0f)
        {
            return;
        }

        string? sprite = command.Sprite;
        bool hasTexture = !string.IsNullOrEmpty(sprite) && _sprites.TryGet(sprite, out _);
        if (fill < 1f && command.FillMethod == UiFillMethod.Radial360)
        {
            // A wedge from the top, clockwise (raylib's angles grow clockwise on screen from +x).
            var color = RaylibRenderer.ToRaylib(command.Color);
            Vector2 centre = command.Position + command.Size * 0.5f;
            float radius = MathF.Max(command.Size.X, command.Size.Y) * 0.5f;
            // A fill of 0.25 sweeps from -90 to 0 degrees, the top right quarter.
            Raylib.DrawCircleSector(centre, radius, -90f, -90f + 360f * fill, 48, color);
            return;
        }

        // Linear fills keep the left part (horizontal) or the bottom part (vertical) of the image.
        var part = command;
        float u0 = 0f;
        float v0 = 0f;
        float u1 = 1f;
        float v1 = 1f;
        if (fill < 1f && command.FillMethod == UiFillMethod.Horizontal)
        {
            part.Size.X *= fill;
            u1 = fill;
        }
        else if (fill < 1f && command.FillMethod == UiFillMethod.Vertical)
        {
            part.Size.Y *= fill;
            // Y grows downwards, so the shortened part moves down to stay on the bottom edge.
            // Height 80 at fill 0.25 leaves 20, moved down by 60, and v0 = 0.75 selects the
            // texture's bottom quarter.
            part.Position.Y += command.Size.Y - part.Size.Y;
            v0 = 1f - fill;
        }

        if (hasTexture && _sprites.TryGet(sprite!, out var texture))
        {
            var source = new Rectangle(texture.Width * u0, texture.Height * v0, texture.Width * (u1 - u0), texture.Height * (v1 - v0));
            Vector2 origin = part.Size * part.Pivot;
            var dest = new Rectangle(part.Position + origin, part.Size);
            Raylib.DrawTexturePro(texture, source, dest, origin, part.Rotation, RaylibRenderer.ToRaylib(part.Color));
            return;
        }

        DrawRect(ref part, sprite);
    }

    private void DrawText(ref UiDrawCommand command)
    {
        ReadOnlySpan<char> text = command.ShownText;
        if (text.IsEmpty)
        {
            return;
        }

        var color = RaylibRenderer.ToRaylib(command.Color);
        if (color.A == 0)
        {
            return;
        }

        float size = command.FontSize > 0f ? command.FontSize : 24f;
        float lineHeight = GameFont.LineHeight(size);
        ReadOnlySpan<char> remaining = text;
        // Blank lines and a trailing newline count too, matching the loop below, which advances y
        // for each of them.
        int lines = remaining.Count('\n') + 1;
        float blockHeight = lines * lineHeight;
        float y = command.Position.Y + command.VerticalAlign switch
        {
            1 => (command.Size.Y - blockHeight) * 0.5f,
            2 => command.Size.Y - blockHeight,
            _ => 0f,
        };
        // Taken from the whole box, so all lines of a rotated text turn around one point and keep
        // their arrangement.
        Vector2 pivot = command.Position + command.Size * command.Pivot;
        while (true)
        {
            int newline = remaining.IndexOf('\n');
            var line = newline < 0 ? remaining : remaining[..newline];
            if (!line.IsEmpty)
            {
                bool underline = (command.TextStyle & UiTextStyle.Underline) != 0;
                // Left-aligned text without an underline never uses the width, so measuring is
                // skipped.
                float width = command.HorizontalAlign == 0 && !underline ? 0f : _font.MeasureLine(line, size).X;
                float x = command.Position.X + command.HorizontalAlign switch
                {
                    1 => (command.Size.X - width) * 0.5f,
                    2 => command.Size.X - width,
                    _ => 0f,
                };

                // Half the extra line height above the glyphs keeps single lines centred in their box.
                var position = new Vector2(MathF.Round(x), MathF.Round(y + (lineHeight - size) * 0.5f));
                _font.DrawLine(line, position, size, color, command.Rotation, pivot);
                // DrawRectangleRec cannot rotate, so the underline is drawn only for unrotated
                // text.
                if (underline && command.Rotation == 0f)
                {
                    float thickness = MathF.Max(1f, size * 0.07f);
                    Raylib.DrawRectangleRec(new Rectangle(position.X, position.Y + size * 0.98f, width, thickness), color);
                }
            }

            if (newline < 0)
            {
                break;
            }

            remaining = remaining[(newline + 1)..];
            y += lineHeight;
        }
    }

    // Clip commands carry the clip in force from there on, already intersected by the UI; a pop back to the
    // outermost level ends clipping.
    private void PushClip(ref UiDrawCommand command)
    {
        _clipDepth++;
        ApplyClip(RectOf(ref command));
    }

    private void PopClip(ref UiDrawCommand command)
    {
        // A pop without a matching push is ignored, which keeps the depth from going negative.
        if (_clipDepth == 0)
        {
            return;
        }

        // Going from depth 2 to 1, the pop's own rectangle becomes the clip in force; going from 1
        // to 0 turns scissoring off.
        if (--_clipDepth > 0)
        {
            ApplyClip(RectOf(ref command));
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// Scissor rectangles take whole pixels: x 10.6 with width 20.2 becomes 10 and 21. A new call
    /// replaces the previous rectangle, so nested clips need no End between them.
    /// </summary>
    private static void ApplyClip(Rectangle rect) =>
        Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
}
