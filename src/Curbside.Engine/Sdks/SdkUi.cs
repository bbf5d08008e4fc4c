/*
 * Builds UI scene objects in code for the simulated services' own screens. A caller starts with a
 * canvas root, hangs panels on it or on other panels, and puts labels and buttons inside those.
 * Panels and labels both get their rectangle from one shared helper, and a button is a panel with
 * a click handler and a label on top. Nothing is kept here, so the caller holds on to the returned
 * root to show or hide the screen.
 */
using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;

namespace Curbside.Engine.Sdks;

/// <summary>Builds the small screens the simulated services draw over the game with the UI toolkit.</summary>
internal static class SdkUi
{
    /// <summary>Above every canvas of the game.</summary>
    public const int SortingOrder = 30000;

    public static SceneObject Canvas(string name, int sortingOrder = SortingOrder)
    {
        var root = new SceneObject(name);
        // Marked persistent so that the screen is not tied to the scene that happens to be loaded
        // when it is built.
        root.MarkPersistent();
        UI.Canvas canvas = root.AddComponent<UI.Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.MatchWidthOrHeight = 0.5f;
        root.AddComponent<UiRect>().Stretch();
        return root;
    }

    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position, Color color, bool blocksTouches = true)
    {
        SceneObject panel = Element(parent, name, anchorMin, anchorMax, size, position);
        UiImage image = panel.AddComponent<UiImage>();
        image.Color = color;
        // A full-size panel that takes touches shields whatever lies below it; pass false for pure
        // decoration.
        image.RaycastTarget = blocksTouches;
        return panel;
    }

    public static UiText Label(SceneObject parent, string name, string text, float fontSize, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        SceneObject label = Element(parent, name, anchorMin, anchorMax, size, position);
        UiText uiText = label.AddComponent<UiText>();
        uiText.Text = text;
        uiText.FontSize = fontSize;
        uiText.Color = Color.White;
        uiText.Alignment = UiAlignment.Center;
        // Text lets touches through, so a press on a button's caption still reaches the button
        // body behind it.
        uiText.RaycastTarget = false;
        return uiText;
    }

    public static UiButton Button(SceneObject parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 position, Color color, Action onClick)
    {
        SceneObject body = Panel(parent, name, anchor, anchor, size, position, color);
        // Panel has just added the image, so it cannot be null here. Radius and caption scale with
        // height: a 100-unit-high button gets a radius of 25 and 45-unit text.
        body.GetComponent<UiImage>()!.CornerRadius = size.Y * 0.25f;
        UiButton button = body.AddComponent<UiButton>();
        button.Clicked += onClick;
        // Anchors from zero to one with no extra size make the caption cover the whole button.
        Label(body, "Label", text, size.Y * 0.45f, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return button;
    }

    // A centred-pivot rectangle under the parent.
    private static SceneObject Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        var element = new SceneObject(name);
        element.SetParent(parent, false);
        UiRect rect = element.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return element;
    }
}
