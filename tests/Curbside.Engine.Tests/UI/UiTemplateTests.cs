/*
 * Checks the way from a JSON template to working UI. The test writes a template into a temporary
 * assets folder, points the template library at it, instantiates it, and taps the button in the
 * headless scene. It then reads the canvas, the click count, the button's rectangle and the
 * label's text.
 */
using System.Numerics;
using Curbside.Engine.Templates;
using Curbside.Engine.Tests.Templates;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.UI;

public sealed class UiTemplateTests : IDisposable
{
    private readonly UiScene _scene = new();
    private readonly TempAssets _assets = new();

    public void Dispose()
    {
        _scene.Dispose();
        _assets.Dispose();
    }

    [Fact]
    public void A_template_builds_a_canvas_whose_button_calls_a_bound_method()
    {
        // The panel stretches over the 1000 × 1000 screen. The button sits 100 px below its
        // centre, so its 200 × 80 box starts at (500 - 100, 600 - 40) = (400, 560).
        _assets.Write("Views/Popup", """
            {
              "components": [ { "type": "Canvas", "values": { "SortingOrder": 7, "ScaleMode": "ConstantPixelSize" } } ],
              "children": [
                { "name": "Panel", "components": [
                    { "type": "UiRect", "values": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                    { "type": "UiImage", "values": { "Color": "#00000080" } },
                    { "type": "UiTemplateProbe" } ],
                  "children": [
                    { "name": "Ok", "components": [
                        { "type": "UiRect", "values": { "SizeDelta": [200, 80], "AnchoredPosition": [0, 100] } },
                        { "type": "UiImage", "values": { "Sprite": "button", "FillMethod": "Radial360" } },
                        { "type": "UiButton", "values": { "ClickBindings": [
                            { "Target": { "object": "Panel", "component": "UiTemplateProbe" }, "Method": "Count" } ] } } ] },
                    { "name": "Label", "components": [
                        { "type": "UiRect", "values": { "SizeDelta": [400, 60] } },
                        { "type": "UiText", "values": { "Text": "<b>Hi</b>", "Alignment": "Center", "FontSize": 30 } } ] }
                  ] }
              ]
            }
            """);
        var library = _scene.Host.GetService<TemplateLibrary>();
        // The root is set before Instantiate, because "Views/Popup" is looked up under it.
        library.AssetsRoot = _assets.Root;

        var root = library.Instantiate("Views/Popup");
        // A frame has to lay the new canvas out before the tap, so that the button has a rectangle
        // to be hit at its centre, (500, 600).
        _scene.Frame();
        _scene.Tap(new Vector2(500f, 600f));

        Assert.Equal(7, root.GetComponent<Canvas>()!.SortingOrder);
        // Count is private and is named only in the template, so one click here shows that the
        // binding found the component on Panel and the method by name.
        Assert.Equal(1, root.FindChild("Panel")!.GetComponent<UiTemplateProbe>()!.Clicks);
        UiLayoutTests.AssertRect(new UiBounds(400f, 560f, 200f, 80f), root.FindChild("Panel/Ok")!.GetComponent<UiRect>()!.ScreenRect);
        Assert.Equal("Hi", Assert.Single(root.FindChild("Panel/Label")!.GetComponent<UiText>()!.Pieces).Text);
    }
}
