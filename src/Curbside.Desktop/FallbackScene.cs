/*
 * Builds a small parking lot scene with a camera and a title, adding only the kinds of content the
 * world lacks. Complete looks for a Camera, a ShapeRenderer and a Canvas, and runs one builder for
 * each kind it does not find. The builders create scene objects and attach components to them; the
 * class keeps no state, and the host serves only for the lookups. Shapes are made through Add,
 * which places them relative to a parent and returns the renderer for further settings.
 */
using System.Numerics;
using Curbside.Engine.Cameras;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;
using EngineColor = Curbside.Engine.Rendering.Color;

namespace Curbside.Desktop;

/// <summary>
/// What the window shows before the game takes over: whatever the first scene template holds, completed with a
/// camera rig, a small lot of ground and boxes and a title line where the template has none.
/// </summary>
internal static class FallbackScene
{
    public static void Complete(EngineHost host)
    {
        var world = host.World;
        if (world.FindFirst<Camera>() is null)
        {
            AddCameraRig();
        }

        // A single shape found in the world leaves out the whole lot, including the cars, the
        // valet and the slot numbers, because the pieces are not checked one by one.
        if (world.FindFirst<ShapeRenderer>() is null)
        {
            AddLot();
        }

        if (world.FindFirst<Canvas>() is null)
        {
            AddTitle();
        }
    }

    private static void AddTitle()
    {
        var canvasObject = new SceneObject("Fallback Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ScaleMode = UiScaleMode.ConstantPixelSize;
        canvasObject.AddComponent<UiRect>();
        // The title takes 24 to 88 pixels from the top and the subtitle starts at 88, so changing
        // the title's offset or height means moving the subtitle too.
        AddLine(canvasObject, "Title", "Curbside", 24f, 64f, 56f, EngineColor.White);
        // GameFont.BuiltInTexts holds these Chinese characters so that they are baked from the
        // start; keep the two in step, or a new character may force an atlas rebuild.
        AddLine(canvasObject, "Subtitle", "需要经理 · 需要代客", 88f, 34f, 26f, new EngineColor(1f, 1f, 1f, 0.9f));
    }

    private static void AddLine(SceneObject canvas, string name, string text, float top, float height, float size, EngineColor color)
    {
        var line = new SceneObject(name);
        line.SetParent(canvas, keepWorldPlacement: false);
        var rect = line.AddComponent<UiRect>();
        // Anchors from x 0 to 1 stretch the line across the canvas, so SizeDelta.X of 0 means full
        // width and the centred text follows the window.
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(0f, height);
        rect.AnchoredPosition = new Vector2(0f, top);
        var label = line.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = UiAlignment.Center;
        label.Color = color;
        label.RaycastTarget = false;
    }

    private static void AddCameraRig()
    {
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.MarkPersistent();
        main.AddComponent<Camera>();
        main.AddComponent<CameraBlender>();

        var view = new SceneObject("Default View");
        view.Transform.Position = new Vector3(0f, 14f, 13f);
        // From 14 up and 13 back to a target at z -1 is 14 down over 14 along, a 45 degree
        // downward view.
        view.Transform.LookAt(new Vector3(0f, 0f, -1f));
        view.AddComponent<VirtualCamera>();
    }

    private static void AddLot()
    {
        var lot = new SceneObject("Fallback Lot");
        Add(lot, "Ground", PrimitiveShape.Plane, new Vector3(0f, 0f, 0f), new Vector3(34f, 1f, 26f), new EngineColor(0.42f, 0.62f, 0.36f), true);
        // Positions are centres: 0.04 high at y 0.02 puts the asphalt's top at 0.04, and the
        // painted lines, 0.02 high at 0.05, rest exactly on it.
        Add(lot, "Asphalt", PrimitiveShape.Box, new Vector3(0f, 0.02f, -2f), new Vector3(16f, 0.04f, 12f), new EngineColor(0.27f, 0.28f, 0.31f), true);
        for (int i = 0; i < 5; i++)
        {
            float x = -6f + i * 3f;
            Add(lot, "Line" + i, PrimitiveShape.Box, new Vector3(x - 1.5f, 0.05f, -5f), new Vector3(0.12f, 0.02f, 4f), new EngineColor(0.95f, 0.95f, 0.9f), true);
        }

        Add(lot, "Office", PrimitiveShape.Box, new Vector3(-9f, 1.5f, -9f), new Vector3(5f, 3f, 4f), new EngineColor(0.93f, 0.86f, 0.72f), true);
        Add(lot, "Roof", PrimitiveShape.Box, new Vector3(-9f, 3.1f, -9f), new Vector3(5.4f, 0.2f, 4.4f), new EngineColor(0.75f, 0.3f, 0.25f), true);
        Add(lot, "Sign", PrimitiveShape.Cylinder, new Vector3(5f, 1.5f, 3f), new Vector3(0.2f, 3f, 0.2f), new EngineColor(0.6f, 0.6f, 0.65f), true);
        Add(lot, "Tree", PrimitiveShape.Cone, new Vector3(9f, 1.8f, -8f), new Vector3(2.4f, 3.6f, 2.4f), new EngineColor(0.2f, 0.5f, 0.25f), true);

        Car(new Vector3(-4.5f, 0f, -5f), new EngineColor(0.85f, 0.2f, 0.2f));
        Car(new Vector3(1.5f, 0f, -5f), new EngineColor(0.2f, 0.45f, 0.85f));

        var valet = new SceneObject("Valet");
        valet.Transform.Position = new Vector3(0f, 0f, 1.5f);
        // Half the 1.8 height as the offset puts the capsule's foot at the valet's origin, so the
        // parent's position is where the figure stands.
        Add(valet, "Body", PrimitiveShape.Capsule, new Vector3(0f, 0.9f, 0f), new Vector3(0.6f, 1.8f, 0.6f), new EngineColor(0.95f, 0.75f, 0.2f), false);
        valet.AddComponent<OutlineHighlight>().Color = EngineColor.White;

        for (int i = 0; i < 4; i++)
        {
            // Slot numbers painted on the asphalt: text lying flat, facing up.
            var slot = new SceneObject("Slot" + (i + 1));
            slot.SetParent(lot, keepWorldPlacement: false);
            // At 0.05 the text lies 0.01 above the asphalt's top, which keeps the two surfaces
            // from fighting for the same depth.
            slot.Transform.LocalPosition = new Vector3(-4.5f + i * 3f, 0.05f, -1.8f);
            slot.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
            var number = slot.AddComponent<WorldText>();
            number.Text = "P" + (i + 1);
            // Billboarding would turn the number towards the camera and undo the flat rotation set
            // above.
            number.Billboard = false;
            number.Size = 1f;
            number.Color = new EngineColor(1f, 1f, 1f, 0.8f);
        }

        var label = new SceneObject("Label");
        label.SetParent(valet, keepWorldPlacement: false);
        label.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        var text = label.AddComponent<WorldText>();
        text.Text = "Valet";
        text.Size = 0.6f;
    }

    private static void Car(Vector3 position, EngineColor color)
    {
        var car = new SceneObject("Car");
        car.Transform.Position = position;
        Add(car, "Body", PrimitiveShape.Box, new Vector3(0f, 0.55f, 0f), new Vector3(1.8f, 0.7f, 3.8f), color, false).Gloss = 0.8f;
        Add(car, "Cabin", PrimitiveShape.Box, new Vector3(0f, 1.15f, 0.2f), new Vector3(1.6f, 0.55f, 2f), new EngineColor(0.75f, 0.85f, 0.95f), false).Gloss = 0.9f;
        for (int i = 0; i < 4; i++)
        {
            // The parity of i picks the side and i < 2 picks the end: 0 and 1 sit at z 1.2, 2 and
            // 3 at z -1.2.
            var wheel = Add(car, "Wheel" + i, PrimitiveShape.Cylinder, new Vector3(i % 2 == 0 ? -0.9f : 0.9f, 0.35f, i < 2 ? 1.2f : -1.2f),
                new Vector3(0.7f, 0.3f, 0.7f), new EngineColor(0.12f, 0.12f, 0.12f), false);
            // A cylinder stands along Y, so a quarter turn about Z lays its axis across the car:
            // 0.3 becomes the wheel's width and 0.7 its diameter, which at y 0.35 reaches down to
            // 0.
            wheel.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        }
    }

    private static ShapeRenderer Add(SceneObject parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, EngineColor color, bool isStatic)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, keepWorldPlacement: false);
        child.Transform.LocalPosition = position;
        var renderer = child.AddComponent<ShapeRenderer>();
        renderer.Shape = shape;
        renderer.Size = size;
        renderer.Color = color;
        renderer.IsStatic = isStatic;
        return renderer;
    }
}
