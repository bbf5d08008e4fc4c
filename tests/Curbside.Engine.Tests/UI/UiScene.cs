using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.UI;

/// <summary>A headless host with a 1000 × 1000 screen and helpers to build UI in plain pixel numbers.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(float width = 1000f, float height = 1000f)
    {
        Host = new HeadlessHost();
        Pointer.ScreenSize = new Vector2(width, height);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public InputSystem Input => Host.GetService<InputSystem>();

    public ScriptedInput Pointer => Input.Scripted;

    public UiSystem Ui => Host.GetService<UiSystem>();

    /// <summary>A screen canvas where one canvas unit is one pixel.</summary>
    public Canvas Canvas(string name, int sortingOrder = 0)
    {
        var sceneObject = new SceneObject(name);
        var canvas = sceneObject.AddComponent<Canvas>();
        canvas.ScaleMode = UiScaleMode.ConstantPixelSize;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An element anchored and pivoted at its parent's top-left, at <paramref name="x"/>, <paramref name="y"/>.</summary>
    public static UiRect Box(Component parent, string name, float x, float y, float width, float height, bool image = true) =>
        Box(parent.SceneObject, name, x, y, width, height, image);

    public static UiRect Box(SceneObject parent, string name, float x, float y, float width, float height, bool image = true)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.SetParent(parent, keepWorldPlacement: false);
        var rect = sceneObject.AddComponent<UiRect>();
        rect.SetAnchors(Vector2.Zero);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        if (image)
        {
            sceneObject.AddComponent<UiImage>().Color = Color.White;
        }

        return rect;
    }

    public void Frame(int count = 1) => Host.StepFrames(count);

    /// <summary>Press at a point (one frame), optionally move, then release (one frame).</summary>
    public void Tap(Vector2 at, Vector2? releaseAt = null)
    {
        Pointer.Press(at);
        Host.Step();
        if (releaseAt is { } end && end != at)
        {
            Pointer.MoveTo(end);
            Host.Step();
        }

        Pointer.Release();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
