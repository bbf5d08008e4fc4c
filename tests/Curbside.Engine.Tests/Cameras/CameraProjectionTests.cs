/*
 * Checks how a Camera converts between world points and screen pixels, and which camera
 * Camera.Main returns. The tests share a camera at (0, 10, 10) aimed at the origin with a 1280 x
 * 720 viewport, so the screen centre is (640, 360). WorldToScreen gives pixels in X and Y, with Y
 * growing downwards, and depth in Z; ScreenToRay goes the other way, and several tests chain the
 * two.
 */
using System.Numerics;
using Curbside.Engine.Cameras;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Tests.Cameras;

public sealed class CameraProjectionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Camera _camera;

    public CameraProjectionTests()
    {
        // The game's view: above the level, looking along -z and down at the origin.
        var sceneObject = new SceneObject("Camera");
        sceneObject.Transform.Position = new Vector3(0, 10, 10);
        sceneObject.Transform.LookAt(Vector3.Zero);
        _camera = sceneObject.AddComponent<Camera>();
        // Fixes the viewport so that the expected pixels do not depend on the host's screen size.
        _camera.ViewportOverride = new Vector2(1280, 720);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_point_looked_at_lands_in_the_screen_centre_at_its_distance()
    {
        var screen = _camera.WorldToScreen(Vector3.Zero);
        Assert.Equal(640f, screen.X, 2);
        Assert.Equal(360f, screen.Y, 2);
        // The origin is sqrt(10² + 10²), about 14.14, from the camera. It lies on the view axis,
        // where depth and straight distance are the same.
        Assert.Equal(MathF.Sqrt(200f), screen.Z, 3);
    }

    [Theory]
    [InlineData(3f, 0f, 0f)]
    [InlineData(-3f, 0f, 0f)]
    [InlineData(0f, 0f, -4f)]
    [InlineData(0f, 0f, 4f)]
    [InlineData(2f, 1f, -1f)]
    public void Screen_directions_follow_the_world_and_rays_round_trip(float x, float y, float z)
    {
        var world = new Vector3(x, y, z);
        var screen = _camera.WorldToScreen(world);

        // +x is right on screen; farther along -z is higher on screen for a camera looking along -z.
        if (x != 0f)
        {
            Assert.Equal(MathF.Sign(x), MathF.Sign(screen.X - 640f));
        }

        // Rows with a height are left out, because y also moves the point up or down the screen.
        if (z != 0f && y == 0f)
        {
            Assert.Equal(MathF.Sign(z), MathF.Sign(screen.Y - 360f));
        }

        var ray = _camera.ScreenToRay(new Vector2(screen.X, screen.Y));
        Vector3 toPoint = world - ray.Origin;
        // Finds the spot on the ray nearest to the point, which needs a unit-length direction; the
        // point is on the ray if the two coincide.
        float along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }

    [Fact]
    public void A_point_behind_the_camera_reports_negative_depth()
    {
        // The point lies on the line from the origin through the camera, as far again beyond it.
        Assert.True(_camera.WorldToScreen(new Vector3(0, 20, 20)).Z < 0f);
    }

    [Fact]
    public void A_ray_through_the_centre_hits_the_ground_at_the_look_target()
    {
        var ray = _camera.ScreenToRay(new Vector2(640, 360));
        Assert.True(ray.TryIntersectHorizontalPlane(0f, out var hit));
        Assert.True(hit.Length() < 1e-3f);
        // A pixel this far above the top edge tilts the ray upwards, so it never meets the ground
        // below the camera.
        Assert.False(_camera.ScreenToRay(new Vector2(640, -2000)).TryIntersectHorizontalPlane(0f, out _));
    }

    [Fact]
    public void Orthographic_projection_keeps_sizes_and_round_trips()
    {
        _camera.Orthographic = true;
        _camera.OrthographicSize = 5f;
        var near = _camera.WorldToScreen(new Vector3(1, 0, 0));
        // The size is half the view height: 360 / 5 = 72 pixels per unit, whatever the depth.
        Assert.Equal(640f + 72f, near.X, 2);

        var world = new Vector3(2, 0, -3);
        var screen = _camera.WorldToScreen(world);
        var ray = _camera.ScreenToRay(new Vector2(screen.X, screen.Y));
        Assert.True(ray.TryIntersectHorizontalPlane(0f, out var hit));
        Assert.True(Vector3.Distance(hit, world) < 1e-3f);
    }

    [Fact]
    public void Main_prefers_the_tagged_camera_and_skips_disabled_ones()
    {
        Assert.Same(_camera, Camera.Main);
        var tagged = new SceneObject("Tagged") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        // Main must skip a disabled component and, further down, an inactive object; both count at
        // once, without a step.
        tagged.Enabled = false;
        Assert.Same(_camera, Camera.Main);
        _camera.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
