/*
 * Checks scene helpers on a headless host whose clock moves just when a test steps it: the unlock
 * animation, text gradients, layer masks, shader conversion, billboards and the drawn cursor. A
 * test sets up scene objects, steps the host by chosen amounts and reads the resulting state.
 * xUnit creates a new class instance per test case, so each case has its own host, disposed
 * afterwards.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Foundation;

namespace Curbside.Tests.Foundation;

public sealed class SceneHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_unlock_reveal_grows_then_punches_then_calls_back_once()
    {
        var item = new SceneObject("Valet");
        item.Transform.LocalScale = new Vector3(2f);
        int calls = 0;
        item.Transform.PlayUnlockedAnimation(Vector3.Zero, 2f, callback: () => calls++);
        Assert.Equal(Vector3.Zero, item.Transform.LocalScale);

        // The checkpoints fall at 0.75, 1.75 and 2.15 seconds of a 2 second animation. The scale
        // is near 1, half of its original 2, at the first; the callback is still pending at the
        // second and has run by the third, with the scale back at 2.
        _host.StepSeconds(0.75f);
        Assert.InRange(item.Transform.LocalScale.X, 0.8f, 1.2f);
        _host.StepSeconds(1.0f);
        Assert.Equal(0, calls);
        _host.StepSeconds(0.4f);
        Assert.Equal(1, calls);
        Assert.True(Vector3.Distance(new Vector3(2f), item.Transform.LocalScale) < 1e-3f);
        _host.StepSeconds(1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_gradient_jumps_to_its_first_key_and_shares_the_time_between_the_others()
    {
        var text = new SceneObject("Label").AddComponent<WorldText>();
        var red = new Color(1, 0, 0, 1);
        var green = new Color(0, 1, 0, 1);
        var blue = new Color(0, 0, 1, 1);
        var sequence = text.DOGradientColor([new(red, 0f), new(green, 0.5f), new(blue, 1f)], 4f);

        Assert.Equal(red, text.Color);
        Assert.Equal(4f, sequence.Duration, 3);
        // Green is due at 2 of the 4 seconds, so at 2.05 the colour has barely begun to turn blue;
        // a linear blend would leave G near 0.975.
        _host.StepSeconds(2.05f);
        Assert.True(text.Color.G > 0.95f);
        _host.StepSeconds(2.1f);
        Assert.Equal(blue, text.Color);
    }

    /// <summary>
    /// Layer 3 stands for bit 1 &lt;&lt; 3 = 8, so it matches mask 8 and not 4. C# uses the low
    /// five bits of an int shift count, so layer 35 acts as 3 and matches 8 as well.
    /// </summary>
    [Theory]
    [InlineData(3, 8, true)]
    [InlineData(3, 4, false)]
    [InlineData(35, 8, true)]
    public void Layer_tests_use_the_layer_as_a_bit_number(int layer, int mask, bool expected)
    {
        var item = new SceneObject("Car") { Layer = layer };
        Assert.Equal(expected, item.CompareLayer(mask));
        Assert.Equal(expected, layer.Compare(mask));
        Assert.Equal(expected, new LayerMask(layer).Compare(mask));
    }

    [Fact]
    public void The_shader_converter_moves_texture_and_colour_to_the_toon_properties_and_sets_the_ramp()
    {
        var red = new Color(1, 0, 0, 1);
        var body = new MaterialAsset("Vehicle", "Standard") { MainTexture = "Textures/Body", Color = red };
        // Glass sets neither texture nor colour, which covers the fallback: after conversion its
        // texture is null and its colour white.
        var glass = new MaterialAsset("Glass", "Standard");
        var converter = new SceneObject("Converter").AddComponent<ShaderConverter>();
        converter.TargetShader = "ToonOutline";
        converter.Materials.AddRange([body, glass]);

        converter.Convert();

        foreach (MaterialAsset material in new[] { body, glass })
        {
            Assert.Equal("ToonOutline", material.Shader);
            Assert.Equal(0.6f, material.GetFloat("_RampThreshold"));
            Assert.Equal(1f, material.GetFloat("_RampSmoothing"));
        }

        Assert.Equal("Textures/Body", body.GetTexture("_BaseMap"));
        Assert.Equal(red, body.GetColor("_BaseColor"));
        Assert.Null(glass.GetTexture("_BaseMap"));
        Assert.Equal(Color.White, glass.GetColor("_BaseColor"));
    }

    [Fact]
    public void A_billboard_turns_like_the_main_camera()
    {
        var camera = new SceneObject("Main Camera") { Tag = Engine.Cameras.Camera.MainCameraTag };
        camera.AddComponent<Engine.Cameras.Camera>();
        camera.Transform.EulerAngles = new Vector3(60, 30, 0);
        var sign = new SceneObject("Sign").AddComponent<BillboardHelper>();
        _host.Step();
        // A quaternion and its negation describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(camera.Transform.Rotation, sign.Transform.Rotation)) > 0.9999f);
    }
}

public sealed class FakeCursorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private void Tap(Engine.Input.Key key)
    {
        // The key is down for one step and up for the next, so repeated taps of the same key
        // arrive as separate presses.
        var input = _host.GetService<Engine.Input.InputSystem>().Scripted;
        input.SetKey(key, true);
        _host.Step();
        input.SetKey(key, false);
        _host.Step();
    }

    [Fact]
    public void The_keys_step_through_the_images_with_wrap_around_and_space_swaps_pointers()
    {
        _host.World.BeginBatch();
        var cursorObject = new SceneObject("Cursor");
        var images = Enumerable.Range(0, 3).Select(i =>
        {
            var image = new SceneObject("Image" + i);
            image.SetParent(cursorObject);
            return image;
        }).ToList();
        var cursor = cursorObject.AddComponent<FakeCursor>();
        cursor.Configure(images);
        _host.World.EndBatch();
        _host.Step();

        Assert.False(FakeCursor.SystemPointerVisible);
        Assert.Equal([true, false, false], images.Select(i => i.ActiveSelf));
        // Three presses of L over three images go 0, 1, 2 and back to 0; K then steps backwards
        // from 0 to 2.
        for (int i = 0; i < 3; i++)
        {
            Tap(Engine.Input.Key.L);
        }

        Assert.Equal(0, cursor.CurrentCursor);
        Tap(Engine.Input.Key.K);
        Assert.Equal(2, cursor.CurrentCursor);
        Assert.Equal([false, false, true], images.Select(i => i.ActiveSelf));

        // Space shows the system pointer and hides the current image; pressing it again restores
        // image 2, so the selection survives the swap.
        Tap(Engine.Input.Key.Space);
        Assert.True(FakeCursor.SystemPointerVisible);
        Assert.False(images[2].ActiveSelf);
        Tap(Engine.Input.Key.Space);
        Assert.False(FakeCursor.SystemPointerVisible);
        Assert.True(images[2].ActiveSelf);

        _host.GetService<Engine.Input.InputSystem>().Scripted.MoveTo(new Vector2(40, 50));
        _host.Step();
        Assert.Equal(new Vector2(40, 50), new Vector2(cursor.Transform.Position.X, cursor.Transform.Position.Y));
    }
}
