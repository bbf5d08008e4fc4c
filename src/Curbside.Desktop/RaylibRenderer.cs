/*
 * Turns a host's current scene into raylib calls, one frame for each Render call. Render resets
 * the draw-call count and fetches the UI, then Draw3D sets the frustum and the shader's frame
 * values that the helpers after it rely on. Shapes go out as merged statics, as instances gathered
 * by Collect, or singly through DrawShape, which the outline pass reuses with grown sizes. Meshes
 * draw at once while quads and text wait in raylib's batch, so a pass that changes cull or depth
 * state flushes the batch before the change and again before restoring it. WarmUp exercises the
 * same mesh paths once, ahead of the first frame.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Animation;
using Curbside.Engine.Cameras;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Raylib_cs;
using EngineCamera = Curbside.Engine.Cameras.Camera;
using EngineColor = Curbside.Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;

namespace Curbside.Desktop;

/// <summary>
/// Draws a host's frame with raylib: the sky gradient, the 3D pass through <see cref="EngineCamera.Main"/> (merged
/// static shapes, the other shapes one draw each, outlines as enlarged back faces, particles, flat world text),
/// optionally at a reduced <see cref="RenderSettings.RenderScale"/>, then billboard world text and the UI at full
/// resolution. Runs inside the window's BeginDrawing/EndDrawing.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>
    /// Face values for Rlgl.SetCullFace. Back-face culling is the resting state: a pass that
    /// changes it puts it back, and so does Render's finally block.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly LitShader _shader;
    private readonly ShapeMeshes _meshes;
    private readonly StaticBatcher _batcher;
    private readonly ShapeInstancer _instancer;
    private readonly SpriteCache _sprites;
    private readonly UiPainter _painter;
    /// <summary>
    /// Scratch list, filled by the opaque loop and drained at the end of Draw3D. It is also cleared
    /// before filling, because a frame that threw may have left entries behind.
    /// </summary>
    private readonly List<ShapeRenderer> _transparent = [];
    private readonly List<ParticleEmitter> _emitters = [];
    /// <summary>
    /// One material shared by the merged statics, DrawShape and WarmUp. DrawShape overwrites its
    /// albedo colour, so the colour found here is whatever the last draw left.
    /// </summary>
    private Material _material;
    private RenderTexture2D _target;
    /// <summary>
    /// True exactly while _target holds a loaded texture; EnsureTarget and Dispose use it to decide
    /// whether there is something to unload.
    /// </summary>
    private bool _hasTarget;
    private int _errors;
    private int _drawCalls;
    /// <summary>
    /// Set by Draw3D from the frame's camera before anything calls IsInView; it has no meaning
    /// ahead of that.
    /// </summary>
    private Frustum _frustum;
    private UiSystem? _ui;
    private readonly List<Canvas> _worldCanvases = [];

    public RaylibRenderer(string? assetsDirectory, QualityLevel quality)
    {
        _shader = new LitShader();
        _meshes = new ShapeMeshes(quality);
        _batcher = new StaticBatcher(_meshes);
        _instancer = new ShapeInstancer(_meshes, _shader);
        Font = new GameFont(assetsDirectory);
        _sprites = new SpriteCache(assetsDirectory);
        _painter = new UiPainter(Font, _sprites);
        _material = Raylib.LoadMaterialDefault();
        // Without the lit program the material keeps raylib's default shader, so shapes can still
        // be drawn.
        if (_shader.IsLit)
        {
            _material.Shader = _shader.Shader;
        }
    }

    public GameFont Font { get; }

    /// <summary>Supplies the UI of a host each frame (null: no UI).</summary>
    public Func<EngineHost, UiSystem?>? UiSource { get; set; }

    public static RayColor ToRaylib(EngineColor color) =>
        new(EngineColor.ToByte(color.R), EngineColor.ToByte(color.G), EngineColor.ToByte(color.B), EngineColor.ToByte(color.A));

    private static Vector3 ToVector(EngineColor color) => new(color.R, color.G, color.B);

    public void Render(EngineHost host)
    {
        // Everything from here to the try runs unguarded: an exception from the service lookup,
        // the font or UiSource reaches the caller instead of the log.
        var system = host.GetService<RenderSystem>();
        bool in3D = false;
        bool inTexture = false;
        _drawCalls = 0;
        Font.Refresh();
        _ui = UiSource?.Invoke(host);
        try
        {
            var sky = host.GetService<SkySettings>();
            var settings = host.GetService<RenderSettings>();
            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();
            var camera = EngineCamera.Main;

            // The 0.999 limit keeps a scale of about 1 out of the offscreen path, and a window of
            // one pixel or less on a side also draws directly.
            bool scaled = settings.RenderScale < 0.999f && width > 1 && height > 1;
            int targetWidth = width;
            int targetHeight = height;
            if (scaled)
            {
                // Truncated, then held to at least 1 so the target never has an empty side: 1920
                // by 1080 at 0.75 gives 1440 by 810, and a width of 3 at 0.2 gives 1.
                targetWidth = Math.Max(1, (int)(width * settings.RenderScale));
                targetHeight = Math.Max(1, (int)(height * settings.RenderScale));
                EnsureTarget(targetWidth, targetHeight);
                Raylib.BeginTextureMode(_target);
                inTexture = true;
            }

            var top = ToRaylib(sky.ResolvedSkyColor);
            // The gradient covers all the colour, but the clear is still needed because it also
            // resets the depth buffer.
            Raylib.ClearBackground(top);
            Raylib.DrawRectangleGradientV(0, 0, targetWidth, targetHeight, top, ToRaylib(sky.ResolvedHorizonColor));
            if (camera != null)
            {
                Raylib.BeginMode3D(Begin3D(camera));
                // Set only after the mode has begun, and dropped right after it ends, so the
                // finally block closes exactly what is still open.
                in3D = true;
                Draw3D(host, system, sky, settings, camera);
                Raylib.EndMode3D();
                in3D = false;
            }

            if (inTexture)
            {
                Raylib.EndTextureMode();
                inTexture = false;
                // OpenGL keeps a render texture's rows bottom-up; the negative source height flips
                // it upright while it is stretched to the window.
                var source = new Rectangle(0f, 0f, targetWidth, -targetHeight);
                Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(0f, 0f, width, height), Vector2.Zero, 0f, RayColor.White);
                _drawCalls++;
            }

            if (camera != null)
            {
                DrawBillboardTexts(system, camera);
            }

            if (_ui != null)
            {
                _painter.Paint(_ui.DrawList, worldSpace: false);
            }

            // The overlay is painted after the UI and so covers it; the screenshot is taken after
            // both and contains them.
            _painter.Paint(system.Overlay, worldSpace: false);
            if (system.TryTakeScreenshotRequest(out string path))
            {
                SaveScreenshot(path);
            }
        }
        catch (Exception e)
        {
            // Keep the window alive; one broken frame must not flood the log.
            if (_errors++ < 5 || _errors % 600 == 0)
            {
                EngineLog.Exception(e, "Rendering failed (" + _errors + " times)");
            }
        }
        finally
        {
            // Closed in the reverse of the opening order, since the 3D mode is nested inside the
            // texture mode.
            if (in3D)
            {
                Raylib.EndMode3D();
            }

            if (inTexture)
            {
                Raylib.EndTextureMode();
            }

            // A pass that threw halfway may have left front-face culling on, culling off or depth
            // writes off; without this reset the next frame would inherit it.
            Rlgl.SetCullFace(CullBack);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }

        system.LastFrameDrawCalls = _drawCalls;
    }

    /// <summary>
    /// Builds raylib's camera from the engine's. It has to run before BeginMode3D, which reads the
    /// clip planes set here when it makes its projection.
    /// </summary>
    private static Camera3D Begin3D(EngineCamera camera)
    {
        var transform = camera.Transform;
        Vector3 position = transform.Position;
        Rlgl.SetClipPlanes(camera.SafeNearClip, camera.SafeFarClip);
        // For an orthographic camera raylib reads the field-of-view argument as the full view
        // height in world units, hence the doubling: a size of 5 shows 10 units. The floor keeps
        // the height above zero.
        return new Camera3D(
            position,
            position + transform.Forward,
            transform.Up,
            camera.Orthographic ? 2f * MathF.Max(camera.OrthographicSize, 1e-3f) : camera.SafeFieldOfView,
            camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
    }

    private void Draw3D(EngineHost host, RenderSystem system, SkySettings sky, RenderSettings settings, EngineCamera camera)
    {
        Vector3 eye = camera.Transform.Position;
        // Culling uses the engine camera's matrices while drawing uses the Camera3D from Begin3D.
        // Both must describe the same view, or visible shapes get culled.
        _frustum = Frustum.FromViewProjection(camera.ViewMatrix * camera.ProjectionMatrix);
        var fog = sky.FogEnabled ? new Vector4(ToVector(sky.FogColor), 1f) : Vector4.Zero;
        // A light direction that normalises to zero is replaced by straight down, so the shader is
        // not handed a zero vector.
        _shader.SetFrame(
            VectorMath.Normalized(sky.LightDirection) is { } light && light != Vector3.Zero ? light : -Vector3.UnitY,
            ToVector(sky.LightColor), ToVector(sky.ResolvedAmbientColor), eye, fog, new Vector2(sky.FogStart, sky.FogEnd));

        // Update comes before the loop below, which skips whatever IsMerged reports; those shapes
        // are drawn by the batcher instead.
        _batcher.Update(system);
        _drawCalls += _batcher.Draw(ref _material, _shader, transparent: false);

        _transparent.Clear();
        var shapes = system.Shapes;
        // The full count is passed although some shapes are skipped: it is there to let the
        // instancer make room once, ahead of the Add calls.
        _instancer.BeginFrame(shapes.Count);
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (shape.IsDestroyed || StaticBatcher.IsMerged(shape) || shape.Color.A <= 0f)
            {
                continue;
            }

            // An alpha from 0.999 up counts as opaque; anything lower but above zero waits until
            // the opaque scene is in place to blend over.
            if (shape.Color.A < 0.999f)
            {
                _transparent.Add(shape);
                continue;
            }

            if (_instancer.IsAvailable)
            {
                Collect(shape);
            }
            else
            {
                DrawShape(shape, shape.Size, shape.Color, shape.Emission, cull: true);
            }
        }

        // Collect only queues, so this is where the instanced shapes reach the depth buffer. It
        // must precede the outlines, whose enlarged copies rely on the shape itself hiding their
        // middle. With nothing queued it returns 0.
        _drawCalls += _instancer.Draw();
        if (settings.OutlinesEnabled)
        {
            DrawOutlines(system, camera);
        }

        DrawParticles(host, camera);
        DrawFlatTexts(system, eye);
        DrawWorldCanvases(eye);

        _drawCalls += _batcher.Draw(ref _material, _shader, transparent: true);
        for (int i = 0; i < _transparent.Count; i++)
        {
            var shape = _transparent[i];
            DrawShape(shape, shape.Size, shape.Color, shape.Emission, cull: true);
        }

        _transparent.Clear();
    }

    /// <summary>
    /// Tests a sphere around the shape's scaled box, its radius half the box diagonal: size (1, 1,
    /// 1) at scale (2, 1, 2) has a diagonal of 3 and a radius of 1.5. Size is a parameter so that
    /// outlines are tested at their grown size.
    /// </summary>
    private bool IsInView(ShapeRenderer shape, Vector3 size)
    {
        Vector3 scale = shape.Transform.LossyScale * size;
        float radius = 0.5f * new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z)).Length();
        return _frustum.Intersects(shape.WorldCenter, radius);
    }

    private void Collect(ShapeRenderer shape)
    {
        if (!IsInView(shape, shape.Size))
        {
            return;
        }

        // Room for the three parts a capsule needs. DrawShape has the same buffer, so a shape made
        // of more parts means enlarging both.
        Span<ShapePart> parts = stackalloc ShapePart[3];
        float extent = ShapeMeshes.Extent(shape.Size, shape.Transform.LossyScale);
        int count = _meshes.GetParts(shape.Shape, shape.Size, shape.PlacementToWorld, parts, extent);
        var color = ToRaylib(shape.Color);
        // The instancer packs these three into bytes, in this order, whereas DrawShape hands them
        // to the shader as floats.
        var surface = new Vector3(shape.Emission, shape.Metallic, shape.Gloss);
        for (int p = 0; p < count; p++)
        {
            _instancer.Add(parts[p], color, surface);
        }
    }

    /// <summary>
    /// Size, colour and emission come from the caller rather than the shape, which lets
    /// DrawOutlines draw a grown, recoloured copy; metallic and gloss stay the shape's own.
    /// </summary>
    private void DrawShape(ShapeRenderer shape, Vector3 size, EngineColor color, float emission, bool cull)
    {
        if (cull && !IsInView(shape, size))
        {
            return;
        }

        var placement = shape.PlacementToWorld;

        Span<ShapePart> parts = stackalloc ShapePart[3];
        int count = _meshes.GetParts(shape.Shape, size, placement, parts, ShapeMeshes.Extent(size, shape.Transform.LossyScale));
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        _shader.SetSurface(emission, shape.Metallic, shape.Gloss);
        for (int p = 0; p < count; p++)
        {
            // System.Numerics keeps the translation in the last row, raylib's DrawMesh expects it
            // in the last column, hence the transpose.
            Raylib.DrawMesh(parts[p].Mesh, _material, Matrix4x4.Transpose(parts[p].ModelToWorld));
            _drawCalls++;
        }
    }

    private void DrawOutlines(RenderSystem system, EngineCamera camera)
    {
        var outlines = system.Outlines;
        if (outlines.Count == 0)
        {
            return;
        }

        // Enlarged copies showing only their back faces leave a rim of outline colour around the shape.
        Rlgl.DrawRenderBatchActive();
        // The cull face changes at once for all later drawing, so the batch is flushed first to go
        // out with the old setting.
        Rlgl.SetCullFace(CullFront);
        Vector3 eye = camera.Transform.Position;
        Vector3 forward = camera.Transform.Forward;
        for (int i = 0; i < outlines.Count; i++)
        {
            var outline = outlines[i];
            // Written as a negated comparison so that a NaN width is skipped too; the size tests
            // of particles and texts work the same way.
            if (outline.IsDestroyed || !(outline.Width > 0f) || outline.Color.A <= 0f)
            {
                continue;
            }

            var covered = outline.GetShapes();
            for (int s = 0; s < covered.Count; s++)
            {
                var shape = covered[s];
                // Planes are left out: a flat shape has no far side whose back faces could form a
                // rim.
                if (shape.IsDestroyed || !shape.IsActiveAndEnabled || shape.Shape == PrimitiveShape.Plane || shape.Color.A <= 0f)
                {
                    continue;
                }

                // Depth is measured along the view direction, not as straight distance. Width is
                // in pixels: where a pixel covers 0.01 units, a width of 3 grows the shape by 0.03
                // on each side.
                float depth = Vector3.Dot(shape.WorldCenter - eye, forward);
                float grow = outline.Width * camera.WorldUnitsPerPixel(depth);
                Vector3 lossy = shape.Transform.LossyScale;
                Vector3 size = shape.Size;
                var grown = new Vector3(Grow(size.X, grow, lossy.X), Grow(size.Y, grow, lossy.Y), Grow(size.Z, grow, lossy.Z));
                DrawShape(shape, grown, outline.Color, 1f, cull: true);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>
    /// Widens one local dimension by grow on both sides, divided by the scale that is applied again
    /// later: size 1, grow 0.03 and scale 2 give 1.03, which is 2.06 in the world. A negative size
    /// grows away from zero, a zero size counts as positive, and the floor on the scale prevents a
    /// division by zero.
    /// </summary>
    private static float Grow(float size, float grow, float scale)
    {
        float absScale = MathF.Max(MathF.Abs(scale), 1e-4f);
        return size + MathF.CopySign(2f * grow / absScale, size == 0f ? 1f : size);
    }

    private void DrawParticles(EngineHost host, EngineCamera camera)
    {
        _emitters.Clear();
        host.World.FindAll(_emitters);
        if (_emitters.Count == 0)
        {
            return;
        }

        Vector3 forward = camera.Transform.Forward;
        Vector3 right = VectorMath.Normalized(Vector3.Cross(forward, camera.Transform.Up));
        // Up is derived again from right and forward, so the three axes are perpendicular and the
        // quads face the view squarely.
        Vector3 up = Vector3.Cross(right, forward);
        Rlgl.DrawRenderBatchActive();
        // Only depth writing is switched off: the scene still hides particles behind it, but
        // particles do not cut holes in each other.
        Rlgl.DisableDepthMask();
        // The default texture is a white pixel, so each quad shows its plain vertex colour.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int e = 0; e < _emitters.Count; e++)
        {
            var emitter = _emitters[e];
            if (emitter.IsDestroyed || !emitter.IsActiveAndEnabled || !emitter.HasParticles)
            {
                continue;
            }

            var particles = emitter.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly Particle particle = ref particles[i];
                var color = ToRaylib(particle.Color);
                if (color.A == 0 || !(particle.Size > 0f))
                {
                    continue;
                }

                float half = particle.Size * 0.5f;
                // The corners run counter-clockwise as the camera sees them, starting bottom left;
                // the reverse order would be removed by back-face culling.
                Vector3 a = particle.Position - right * half - up * half;
                Vector3 b = particle.Position + right * half - up * half;
                Vector3 c = particle.Position + right * half + up * half;
                Vector3 d = particle.Position - right * half + up * half;
                // Flushes the batch if four more vertices do not fit. It must come before Begin so
                // that a quad is not split.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.TexCoord2f(0f, 0f);
                Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(1f, 0f);
                Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1f, 1f);
                Rlgl.Vertex3f(c.X, c.Y, c.Z);
                Rlgl.TexCoord2f(0f, 1f);
                Rlgl.Vertex3f(d.X, d.Y, d.Z);
                Rlgl.End();
            }
        }

        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        // The whole pass counts as one call, however many flushes the batch limit forced.
        _drawCalls++;
        _emitters.Clear();
    }

    private void DrawFlatTexts(RenderSystem system, Vector3 eye)
    {
        var texts = system.Texts;
        bool any = false;
        for (int i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (text.IsDestroyed || text.Billboard || text.ShownText.IsEmpty || !(text.Size > 0f))
            {
                continue;
            }

            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                // Lets a text show from either side. The state is changed only once a text
                // qualifies, so a scene without flat text costs no flush.
                Rlgl.DisableBackfaceCulling();
                any = true;
            }

            // Font pixels become world units; y is flipped because text runs downward on screen.
            float unit = text.Size / GameFont.LineHeight(GameFont.BaseSize);
            // Applied left to right: font pixels are scaled so that one line is Size units high,
            // then moved by the offset in the text's local units, then placed in the world.
            var matrix = Matrix4x4.CreateScale(unit, -unit, unit) * Matrix4x4.CreateTranslation(text.Offset) * text.Transform.LocalToWorld;

            // Text is usually painted on a surface: pull it slightly toward the eye (which keeps its place on
            // screen) so the depth test does not let the surface win.
            Vector3 toEye = eye - matrix.Translation;
            // Moves 1% of the way to the eye, but at most 0.05 units: at distance 2 that is 0.02
            // units, at distance 20 it is 0.05.
            matrix.Translation += toEye * MathF.Min(0.01f, 0.05f / MathF.Max(toEye.Length(), 1e-3f));
            Vector2 extent = Font.Measure(text.ShownText, GameFont.BaseSize);
            Rlgl.PushMatrix();
            // Unlike DrawMesh, this takes the matrix as it lies in memory, with no transpose.
            // Vertices are transformed as they are submitted, so the pop can come before the
            // flush.
            Rlgl.MultMatrixf((float*)&matrix);
            DrawCentredLines(text.ShownText, Vector2.Zero, extent, GameFont.BaseSize, ToRaylib(text.Color), text, 1f / unit);
            Rlgl.PopMatrix();
        }

        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            _drawCalls++;
        }
    }

    private void DrawWorldCanvases(Vector3 eye)
    {
        if (_ui is null || _ui.WorldCanvases.Count == 0)
        {
            return;
        }

        // Far to near, each in its own list order without writing depth: the elements of a canvas lie in one plane
        // and must cover each other in order, while the scene in front still hides them.
        _worldCanvases.Clear();
        var canvases = _ui.WorldCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsDestroyed || canvas.DrawList.Count == 0)
            {
                continue;
            }

            float distance = Vector3.DistanceSquared(canvas.WorldCenter, eye);
            int at = _worldCanvases.Count;
            // Insertion sort, farthest first: squared distances 4, 25, 9 end up as 25, 9, 4. The
            // strict comparison keeps equally distant canvases in their list order.
            while (at > 0 && Vector3.DistanceSquared(_worldCanvases[at - 1].WorldCenter, eye) < distance)
            {
                at--;
            }

            _worldCanvases.Insert(at, canvas);
        }

        if (_worldCanvases.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _worldCanvases.Count; i++)
        {
            var canvas = _worldCanvases[i];
            var matrix = canvas.CanvasToWorld;
            Vector3 toEye = eye - canvas.WorldCenter;
            matrix.Translation += toEye * MathF.Min(0.01f, 0.05f / MathF.Max(toEye.Length(), 1e-3f));
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf((float*)&matrix);
            _painter.Paint(canvas.DrawList, worldSpace: true);
            Rlgl.PopMatrix();
            _drawCalls++;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _worldCanvases.Clear();
    }

    /// <summary>
    /// Runs after the 3D pass has ended, without a depth test, so scene geometry does not hide
    /// these texts.
    /// </summary>
    private void DrawBillboardTexts(RenderSystem system, EngineCamera camera)
    {
        var texts = system.Texts;
        for (int i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (text.IsDestroyed || !text.Billboard || text.ShownText.IsEmpty || !(text.Size > 0f))
            {
                continue;
            }

            Vector3 screen = camera.WorldToScreen(text.WorldCenter);
            // Z is the depth in front of the camera; a text at or behind the near plane has no
            // usable screen position.
            if (screen.Z <= camera.SafeNearClip)
            {
                continue;
            }

            float size = text.Size / camera.WorldUnitsPerPixel(screen.Z) / 1.15f;
            // Texts below 4 pixels are dropped and larger ones are capped at 400. The last
            // argument below uses the capped size, so letter offsets shrink along with the
            // letters.
            if (size < 4f)
            {
                continue;
            }

            size = MathF.Min(size, 400f);
            Vector2 extent = Font.Measure(text.ShownText, size);
            DrawCentredLines(text.ShownText, new Vector2(screen.X, screen.Y), extent, size, ToRaylib(text.Color), text, size / text.Size);
        }
    }

    // A text whose letters carry their own offsets (world units, y up) is placed letter by letter; pixelsPerUnit
    // turns those offsets into the drawing's pixels (y down).
    private void DrawCentredLines(ReadOnlySpan<char> text, Vector2 centre, Vector2 extent, float size, RayColor color, WorldText? letters = null, float pixelsPerUnit = 0f)
    {
        ReadOnlySpan<char> remaining = text;
        // The extent must be measured from the same text at the same size, as it places the first
        // line. Each line's width is measured separately, so every line is centred on its own.
        float y = centre.Y - extent.Y * 0.5f;
        float lineHeight = GameFont.LineHeight(size);
        bool byLetter = letters is { HasLetterOffsets: true };
        // Counts letters across lines without the newlines: in "ab\ncd" the c has index 2.
        int letterIndex = 0;
        while (true)
        {
            int newline = remaining.IndexOf('\n');
            var line = newline < 0 ? remaining : remaining[..newline];
            float width = Font.MeasureLine(line, size).X;
            var start = new Vector2(centre.X - width * 0.5f, y + (lineHeight - size) * 0.5f);
            if (byLetter)
            {
                for (int i = 0; i < line.Length; i++, letterIndex++)
                {
                    Vector3 offset = letters!.GetLetterOffset(letterIndex) * pixelsPerUnit;
                    float x = i == 0 ? 0f : Font.MeasureLine(line[..i], size).X;
                    Font.DrawLine(line.Slice(i, 1), start + new Vector2(x + offset.X, -offset.Y), size, color);
                }
            }
            else
            {
                Font.DrawLine(line, start, size, color);
            }

            // Checked after drawing, so a text without a newline is drawn once and a trailing
            // newline yields a last, empty line.
            if (newline < 0)
            {
                break;
            }

            remaining = remaining[(newline + 1)..];
            y += lineHeight;
        }
    }

    /// <summary>
    /// Keeps the target between frames and replaces it only when the size changes, unloading the
    /// old one first so that its GPU memory is not lost.
    /// </summary>
    private void EnsureTarget(int width, int height)
    {
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height)
        {
            return;
        }

        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
        }

        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    private static void SaveScreenshot(string path)
    {
        // UI and overlay quads may still be waiting in the batch; without a flush they would be
        // missing from the pixels read back.
        Rlgl.DrawRenderBatchActive();
        try
        {
            string? folder = Path.GetDirectoryName(path);
            // A bare file name has no folder part, so there is nothing to create.
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Screenshot folder for " + path + " could not be made: " + e.Message);
            return;
        }

        Image image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (saved && File.Exists(path))
        {
            EngineLog.Info("Screenshot saved to " + path);
        }
        else
        {
            EngineLog.Error("Screenshot could not be written to " + path);
        }
    }

    /// <summary>
    /// Draws a box the two ways the scene's shapes are drawn (a mesh with the lit material, as the merged static
    /// meshes are, and an instanced batch) into a small offscreen target, so that the graphics driver's first-use work
    /// (a software renderer compiles its shader variants on the first draw) is done before the first level is drawn
    /// instead of in that frame. Main thread, window open.
    /// </summary>
    public void WarmUp()
    {
        RenderTexture2D target = Raylib.LoadRenderTexture(16, 16);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RayColor.Black);
        var camera = new Camera3D(new Vector3(0f, 2f, 4f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        // Placeholder light and fog values; Draw3D sets its own at the start of its pass.
        _shader.SetFrame(-Vector3.UnitY, Vector3.One, new Vector3(0.4f), camera.Position, Vector4.Zero, new Vector2(10f, 100f));
        Mesh box = _meshes.MeshAt(ShapeMeshes.BoxSlot);
        Raylib.DrawMesh(box, _material, Matrix4x4.Identity);
        if (_instancer.IsAvailable)
        {
            _instancer.BeginFrame(1);
            _instancer.Add(new ShapePart(box, ShapeMeshes.BoxSlot, Matrix4x4.Identity), RayColor.White, Vector3.Zero);
            // Draw also empties the collected list, so the first real frame starts with no
            // leftover box.
            _instancer.Draw();
        }

        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Raylib.UnloadRenderTexture(target);
    }

    /// <summary>
    /// Needs the window still open, since it frees GPU resources. The batcher and instancer go
    /// before the meshes they were built on, and the shader goes last.
    /// </summary>
    public void Dispose()
    {
        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
            _hasTarget = false;
        }

        _batcher.Dispose();
        _instancer.Dispose();
        _meshes.Dispose();
        _sprites.Dispose();
        Font.Dispose();

        // The material's shader is ours and unloaded below; raylib's default maps stay with raylib.
        _shader.Dispose();
    }
}
