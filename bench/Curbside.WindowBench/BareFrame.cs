/*
 * Copies the visible picture out of the engine into plain values, so that the same picture can be
 * drawn again with raylib alone. Capture reads the main camera, the sky and the render system's
 * shapes; Draw issues them between the caller's BeginDrawing and EndDrawing. Save and Load carry a
 * frame to another process through a binary file. That file has no header or field names, so both
 * methods must keep the same fields, widths and order.
 */
using System.Numerics;
using Curbside.Desktop;
using Curbside.Engine.Rendering;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Curbside.WindowBench;

/// <summary>
/// One game frame as a bare raylib program would draw it: the camera, the sky's two colours and every visible shape,
/// each drawn with one raylib mesh call and raylib's default material. Saved to a file for the bare process.
/// </summary>
internal sealed unsafe class BareFrame
{
    public Camera3D Camera;
    public RayColor Top;
    public RayColor Bottom;
    /// <summary>
    /// Both clip distances keep these values when Capture finds no main camera; Load replaces them
    /// with the saved ones.
    /// </summary>
    public float Near = 0.1f;
    public float Far = 1000f;

    public List<ShapeDraw> Shapes { get; } = [];

    public static BareFrame Capture(RenderSystem system, SkySettings sky)
    {
        var frame = new BareFrame
        {
            Top = RaylibRenderer.ToRaylib(sky.ResolvedSkyColor),
            Bottom = RaylibRenderer.ToRaylib(sky.ResolvedHorizonColor),
        };
        if (Curbside.Engine.Cameras.Camera.Main is { } camera)
        {
            var transform = camera.Transform;
            // Raylib wants a point to look at, hence position plus forward. Its FovY is an angle
            // in perspective but the full view height in orthographic mode, so a half-height of 5
            // becomes 10, and the floor keeps the height from reaching zero.
            frame.Camera = new Camera3D(transform.Position, transform.Position + transform.Forward, transform.Up,
                camera.Orthographic ? 2f * MathF.Max(camera.OrthographicSize, 1e-3f) : camera.SafeFieldOfView,
                camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
            frame.Near = camera.SafeNearClip;
            frame.Far = camera.SafeFarClip;
        }

        foreach (var shape in system.Shapes)
        {
            // There is no view test here: a shape behind the camera is kept and costs a draw call
            // too.
            if (!shape.IsDestroyed && shape.Color.A > 0f)
            {
                frame.Shapes.Add(new ShapeDraw(shape.Shape, shape.Size, shape.PlacementToWorld, RaylibRenderer.ToRaylib(shape.Color)));
            }
        }

        return frame;
    }

    /// <summary>Draws the frame: clear, gradient, then one mesh call per shape part. Returns the draw calls.</summary>
    public int Draw(ShapeMeshes meshes, ref Material material)
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        Raylib.ClearBackground(Top);
        // Drawn in screen pixels, so it has to come before the 3D mode and lies behind the shapes.
        Raylib.DrawRectangleGradientV(0, 0, width, height, Top, Bottom);
        // BeginMode3D builds its projection from these planes, so they must be set first.
        Rlgl.SetClipPlanes(Near, Far);
        Raylib.BeginMode3D(Camera);
        // One buffer serves the whole loop, and only the first count entries belong to the current
        // shape.
        Span<ShapePart> parts = stackalloc ShapePart[3];
        int calls = 0;
        foreach (var shape in Shapes)
        {
            int count = meshes.GetParts(shape.Shape, shape.Size, shape.Placement, parts);
            // Maps is a pointer, so this changes the shared material itself; it must be set before
            // the shape's meshes are drawn.
            material.Maps[(int)MaterialMapIndex.Albedo].Color = shape.Color;
            for (int p = 0; p < count; p++)
            {
                // System.Numerics keeps the translation in the fourth row and raylib in the fourth
                // column, hence the transpose.
                Raylib.DrawMesh(parts[p].Mesh, material, Matrix4x4.Transpose(parts[p].ModelToWorld));
                calls++;
            }
        }

        Raylib.EndMode3D();
        return calls;
    }

    public void Save(string path)
    {
        using var writer = new BinaryWriter(File.Create(path));
        Write(writer, Camera.Position);
        Write(writer, Camera.Target);
        Write(writer, Camera.Up);
        writer.Write(Camera.FovY);
        writer.Write((int)Camera.Projection);
        Write(writer, Top);
        Write(writer, Bottom);
        writer.Write(Near);
        writer.Write(Far);
        // Load has no other way to know where the shapes end.
        writer.Write(Shapes.Count);
        foreach (var shape in Shapes)
        {
            writer.Write((int)shape.Shape);
            Write(writer, shape.Size);
            var m = shape.Placement;
            // Row by row and not transposed, matching the constructor call in Load.
            float[] values = [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];
            foreach (float value in values)
            {
                writer.Write(value);
            }

            Write(writer, shape.Color);
        }
    }

    public static BareFrame Load(string path)
    {
        using var reader = new BinaryReader(File.OpenRead(path));
        var frame = new BareFrame();
        // C# evaluates arguments from left to right, so these reads follow the order of the writes
        // in Save.
        frame.Camera = new Camera3D(ReadVector(reader), ReadVector(reader), ReadVector(reader), reader.ReadSingle(), (CameraProjection)reader.ReadInt32());
        frame.Top = ReadColor(reader);
        frame.Bottom = ReadColor(reader);
        frame.Near = reader.ReadSingle();
        frame.Far = reader.ReadSingle();
        int count = reader.ReadInt32();
        for (int i = 0; i < count; i++)
        {
            var shape = (PrimitiveShape)reader.ReadInt32();
            var size = ReadVector(reader);
            var v = new float[16];
            for (int k = 0; k < 16; k++)
            {
                v[k] = reader.ReadSingle();
            }

            var matrix = new Matrix4x4(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]);
            frame.Shapes.Add(new ShapeDraw(shape, size, matrix, ReadColor(reader)));
        }

        return frame;
    }

    private static void Write(BinaryWriter writer, Vector3 value)
    {
        writer.Write(value.X);
        writer.Write(value.Y);
        writer.Write(value.Z);
    }

    private static void Write(BinaryWriter writer, RayColor value)
    {
        writer.Write(value.R);
        writer.Write(value.G);
        writer.Write(value.B);
        writer.Write(value.A);
    }

    private static Vector3 ReadVector(BinaryReader reader) => new(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());

    private static RayColor ReadColor(BinaryReader reader) => new(reader.ReadByte(), reader.ReadByte(), reader.ReadByte(), reader.ReadByte());
}
