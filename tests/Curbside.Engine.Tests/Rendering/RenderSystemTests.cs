/*
 * Checks the render system as the meeting point between scene components and a renderer: when the
 * renderer is called, which shapes, texts and outlines are listed, and when the static version
 * moves. Components join and leave the lists as they are switched on and off, while destroyed ones
 * leave at the end of the frame, so tests that destroy something step the host before looking.
 * Other tests cover the shape matrix, screenshot requests and outlines. The system is taken from
 * each test's own host in the constructor.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Tests.Rendering;

public sealed class RenderSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RenderSystem _system;

    /// <summary>
    /// The host field is initialized before the constructor body runs, so the service can be asked
    /// for here.
    /// </summary>
    public RenderSystemTests() => _system = _host.GetService<RenderSystem>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Stores the count at the moment of drawing, because the live list may have changed by the
    /// time the test reads it.
    /// </summary>
    private sealed class RecordingRenderer : IRenderer
    {
        public readonly List<int> FramesSeen = [];
        public readonly List<int> ShapeCounts = [];

        public void Render(EngineHost host)
        {
            FramesSeen.Add(host.Time.FrameCount);
            ShapeCounts.Add(host.GetService<RenderSystem>().Shapes.Count);
        }
    }

    private sealed class LateMover : Component
    {
        public ShapeRenderer? Shape;

        /// <summary>
        /// Runs every frame, so from the second frame on it calls `Destroy` on an object already
        /// destroyed; the test relies on that being harmless.
        /// </summary>
        protected internal override void LateFrameUpdate() => Shape?.SceneObject.Destroy();
    }

    [Fact]
    public void The_installed_renderer_draws_once_per_frame_after_the_late_updates()
    {
        var renderer = new RecordingRenderer();
        _system.Renderer = renderer;
        var shape = new SceneObject("Box").AddComponent<ShapeRenderer>();
        new SceneObject("Mover").AddComponent<LateMover>().Shape = shape;

        _host.StepFrames(3);

        Assert.Equal([1, 2, 3], renderer.FramesSeen);
        // Destroyed in the first frame's late update: gone from the lists only at frame end, drawn that frame.
        Assert.Equal([1, 0, 0], renderer.ShapeCounts);
        Assert.Equal(3, _system.FramesRendered);
    }

    [Fact]
    public void Live_lists_follow_enable_disable_deactivate_and_destroy()
    {
        var parent = new SceneObject("Parent");
        var shapes = new List<ShapeRenderer>();
        for (int i = 0; i < 4; i++)
        {
            var child = new SceneObject("Child" + i);
            child.SetParent(parent);
            shapes.Add(child.AddComponent<ShapeRenderer>());
        }

        var text = parent.AddComponent<WorldText>();
        Assert.Equal(4, _system.Shapes.Count);
        Assert.Single(_system.Texts);

        shapes[1].Enabled = false;
        shapes[3].SceneObject.SetActive(false);
        // Switching off takes effect at once, without a step, whether it is done on the component
        // or on its object.
        Assert.Equal(2, _system.Shapes.Count);
        Assert.DoesNotContain(shapes[1], _system.Shapes);
        Assert.DoesNotContain(shapes[3], _system.Shapes);

        shapes[1].Enabled = true;
        Assert.Contains(shapes[1], _system.Shapes);

        parent.SetActive(false);
        Assert.Empty(_system.Shapes);
        Assert.Empty(_system.Texts);

        parent.SetActive(true);
        // Three and not four: the last child was switched off by itself, and turning the parent
        // back on does not undo that.
        Assert.Equal(3, _system.Shapes.Count);
        parent.Destroy();
        _host.Step();
        Assert.Empty(_system.Shapes);
        Assert.False(text.IsActiveAndEnabled);
    }

    [Fact]
    public void A_scene_filling_up_with_a_busy_zones_shapes_adds_them_to_its_list_without_growing_it()
    {
        // Copies made in advance, switched off until they come into play.
        var shapes = new List<ShapeRenderer>();
        for (int i = 0; i < 1500; i++)
        {
            var shape = new SceneObject("Brick" + i).AddComponent<ShapeRenderer>();
            // Each shape is switched off before the next is made, so the setup never has more than
            // one in the live list and cannot have grown it. The room for 1500 must be there
            // already.
            shape.Enabled = false;
            shapes.Add(shape);
        }

        // A frame runs first so that work left over from creating the shapes falls outside the
        // measure.
        _host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var shape in shapes)
        {
            shape.Enabled = true;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1500, _system.Shapes.Count);
    }

    [Fact]
    public void Static_version_moves_only_for_static_shapes()
    {
        var moving = new SceneObject("Car").AddComponent<ShapeRenderer>();
        int before = _system.StaticVersion;
        moving.Color = Color.Red;
        moving.Size = new Vector3(2, 1, 4);
        // Neither a new moving shape's colour nor its size may touch the version, or static
        // geometry would count as changed for every moving object.
        Assert.Equal(before, _system.StaticVersion);

        var wall = new SceneObject("Wall").AddComponent<ShapeRenderer>();
        wall.IsStatic = true;
        int afterJoin = _system.StaticVersion;
        Assert.NotEqual(before, afterJoin);

        wall.Color = Color.Gray;
        Assert.NotEqual(afterJoin, _system.StaticVersion);
        int afterColor = _system.StaticVersion;
        wall.Color = Color.Gray;
        // Setting the same colour again is no change, so the version stays.
        Assert.Equal(afterColor, _system.StaticVersion);

        wall.SceneObject.SetActive(false);
        // Leaving the scene counts as a change to the static set, just as joining it does.
        Assert.NotEqual(afterColor, _system.StaticVersion);
    }

    [Fact]
    public void Shape_matrix_applies_size_then_local_rotation_offset_and_object_placement()
    {
        var sceneObject = new SceneObject("Wheel");
        sceneObject.Transform.Position = new Vector3(10, 0, 0);
        var shape = sceneObject.AddComponent<ShapeRenderer>();
        shape.Shape = PrimitiveShape.Cylinder;
        shape.Size = new Vector3(1, 0.2f, 1);
        shape.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        shape.Offset = new Vector3(0, 0.5f, 1);

        var matrix = shape.ShapeToWorld;
        Assert.True(Vector3.Distance(new Vector3(10, 0.5f, 1), Vector3.Transform(Vector3.Zero, matrix)) < 1e-5f);
        // The unit height axis (y, 0.2 long) is turned onto x by the local rotation.
        var top = Vector3.Transform(new Vector3(0, 0.5f, 0), matrix);
        // Traced in order: size turns 0.5 into 0.1, the quarter turn about Z takes +Y to -X giving
        // (-0.1, 0, 0), the offset gives (-0.1, 0.5, 1) and the object adds 10 on X. Turning
        // before sizing would give x = 9.5 instead.
        Assert.True(Vector3.Distance(new Vector3(9.9f, 0.5f, 1), top) < 1e-5f);
        Assert.Equal(new Vector3(10, 0.5f, 1), shape.WorldCenter);
    }

    [Fact]
    public void A_screenshot_request_is_handed_over_once_as_an_absolute_path()
    {
        _system.RequestScreenshot("shot.png");
        Assert.True(_system.HasPendingScreenshot);
        Assert.True(_system.TryTakeScreenshotRequest(out var path));
        Assert.True(Path.IsPathRooted(path));
        Assert.EndsWith("shot.png", path);
        // Taking the request clears it, so a renderer that asks every frame saves one picture per
        // request.
        Assert.False(_system.TryTakeScreenshotRequest(out _));
        // A blank path is refused when requested, not later when the picture is taken.
        Assert.Throws<ArgumentException>(() => _system.RequestScreenshot(" "));
    }

    [Fact]
    public void Outline_lists_the_shapes_of_its_object_and_children()
    {
        var car = new SceneObject("Car");
        var body = car.AddComponent<ShapeRenderer>();
        var wheel = new SceneObject("Wheel");
        wheel.SetParent(car);
        var wheelShape = wheel.AddComponent<ShapeRenderer>();
        new SceneObject("Other").AddComponent<ShapeRenderer>();
        var outline = car.AddComponent<OutlineHighlight>();

        // The order matters here: the object's own shape comes before its child's. The shape on
        // the unrelated object is left out.
        Assert.Equal([body, wheelShape], outline.GetShapes());
        Assert.Single(_system.Outlines);

        var extra = new SceneObject("Roof");
        extra.SetParent(car);
        var roof = extra.AddComponent<ShapeRenderer>();
        // The roof was added after the outline, so the list must follow the object's children as
        // they are now.
        Assert.Contains(roof, outline.GetShapes());

        outline.Enabled = false;
        Assert.Empty(_system.Outlines);
    }
}
