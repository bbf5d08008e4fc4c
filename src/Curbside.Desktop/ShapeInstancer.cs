using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>
/// Collects the moving opaque shapes of a frame by unit mesh and draws each mesh's shapes in one instanced call:
/// cars, wheels, people and money bricks cost a handful of draw calls however many there are. Each instance carries
/// its model matrix, colour and surface values. The shapes of all meshes are collected in one list in the order they
/// come, then laid out mesh by mesh in a second one that is uploaded to one vertex buffer at once; each mesh's call
/// reads its own stretch of it. Both lists are shared by every mesh, so which mesh a shape lands on (a nearer sphere
/// takes a finer mesh) never makes one of them grow; they are made at once with room for a busy zone, and when a
/// scene outgrows them they are made room enough for it with half again to spare, so a frame allocates nothing.
/// </summary>
internal sealed unsafe class ShapeInstancer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    // Room for a fully staffed zone's moving shapes from the first frame (a quarter of a megabyte per list).
    private const int InitialCapacity = 2048;

    // Planes last: markings lying on a moving shape win the depth tie, as when they were drawn after it.
    private static readonly int[] DrawOrder = MakeDrawOrder();

    private readonly ShapeMeshes _meshes;
    private readonly LitShader _shader;
    private readonly int[] _counts = new int[ShapeMeshes.SlotCount];
    private readonly int[] _starts = new int[ShapeMeshes.SlotCount];
    private Instance[] _collected = new Instance[InitialCapacity];
    private byte[] _slots = new byte[InitialCapacity];
    private Instance[] _laidOut = new Instance[InitialCapacity];
    private int _count;
    private uint _buffer;
    private int _bufferCapacity;

    public ShapeInstancer(ShapeMeshes meshes, LitShader shader)
    {
        _meshes = meshes;
        _shader = shader;
    }

    /// <summary>False when the instanced program is missing: the caller draws shapes one by one.</summary>
    public bool IsAvailable => _shader.IsInstanced;

    /// <summary>Shapes collected since the last draw.</summary>
    public int Count => _count;

    /// <summary>
    /// Tells the instancer how many shapes the scene has this frame, before its shapes are added. When the scene has
    /// outgrown the room made so far, the lists are made room enough for it, with half again to spare, at once.
    /// </summary>
    public void BeginFrame(int sceneShapes)
    {
        if (sceneShapes > _collected.Length)
        {
            Grow(RoomForScene(sceneShapes));
        }
    }

    // One shape gives one part (a capsule's two caps aside): room for all of them, with some to spare.
    private static int RoomForScene(int sceneShapes) =>
        (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(InitialCapacity, sceneShapes + sceneShapes / 2));

    private void Grow(int room)
    {
        Array.Resize(ref _collected, room);
        Array.Resize(ref _slots, room);
        _laidOut = new Instance[room];
    }

    public void Add(in ShapePart part, Raylib_cs.Color color, Vector3 surface)
    {
        if (_count == _collected.Length)
        {
            Grow(_collected.Length * 2);
        }

        _slots[_count] = (byte)part.Slot;
        _collected[_count++] = new Instance(part.ModelToWorld, color, surface);
        _counts[part.Slot]++;
    }

    /// <summary>Draws and forgets the collected shapes, inside the 3D pass; returns the draw calls made.</summary>
    public int Draw()
    {
        if (_count == 0)
        {
            return 0;
        }

        LayOut();
        uint buffer = Upload(_count);

        // Whatever raylib has batched goes first, with its own program.
        Rlgl.DrawRenderBatchActive();
        var shader = _shader.Instanced;
        Rlgl.EnableShader(shader.Id);
        Matrix4x4 mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(_shader.MvpLocation, mvp);
        int calls = 0;
        foreach (int slot in DrawOrder)
        {
            int count = _counts[slot];
            if (count == 0)
            {
                continue;
            }

            _counts[slot] = 0;
            var mesh = _meshes.MeshAt(slot);
            if (!Rlgl.EnableVertexArray(mesh.VaoId))
            {
                continue;
            }

            Rlgl.EnableVertexBuffer(buffer);
            int stride = sizeof(Instance);
            int at = _starts[slot] * stride;
            for (int column = 0; column < 4; column++)
            {
                Point((uint)(LitShader.InstanceModelLocation + column), 4, GlFloat, false, stride, at + (column * 16));
            }

            for (int column = 0; column < 3; column++)
            {
                Point((uint)(LitShader.InstanceNormalLocation + column), 3, GlFloat, false, stride, at + 64 + (column * 12));
            }

            Point(LitShader.InstanceColorLocation, 4, GlUnsignedByte, true, stride, at + 100);
            Point(LitShader.InstanceSurfaceLocation, 3, GlUnsignedByte, true, stride, at + 104);
            if (mesh.Indices != null)
            {
                Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
            }
            else
            {
                Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
            }

            calls++;
        }

        _count = 0;
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        return calls;
    }

    public void Dispose()
    {
        if (_buffer != 0)
        {
            Rlgl.UnloadVertexBuffer(_buffer);
            _buffer = 0;
        }
    }

    // Each mesh's shapes together, the meshes in drawing order, each keeping the order its shapes came in.
    private void LayOut()
    {
        int next = 0;
        foreach (int slot in DrawOrder)
        {
            _starts[slot] = next;
            next += _counts[slot];
        }

        for (int i = 0; i < _count; i++)
        {
            _laidOut[_starts[_slots[i]]++] = _collected[i];
        }

        // The scatter moved each start to its mesh's end: put them back.
        foreach (int slot in DrawOrder)
        {
            _starts[slot] -= _counts[slot];
        }
    }

    private static int[] MakeDrawOrder()
    {
        var order = new int[ShapeMeshes.SlotCount];
        int at = 0;
        for (int slot = 0; slot < ShapeMeshes.SlotCount; slot++)
        {
            if (slot != ShapeMeshes.PlaneSlot)
            {
                order[at++] = slot;
            }
        }

        order[at] = ShapeMeshes.PlaneSlot;
        return order;
    }

    private static void Point(uint location, int components, int type, bool normalised, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, components, type, normalised, stride, offset);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    private uint Upload(int count)
    {
        fixed (Instance* data = _laidOut)
        {
            if (_buffer == 0 || _bufferCapacity < _laidOut.Length)
            {
                if (_buffer != 0)
                {
                    Rlgl.UnloadVertexBuffer(_buffer);
                }

                _buffer = Rlgl.LoadVertexBuffer(data, _laidOut.Length * sizeof(Instance), true);
                _bufferCapacity = _laidOut.Length;
            }
            else
            {
                Rlgl.UpdateVertexBuffer(_buffer, data, count * sizeof(Instance), 0);
            }
        }

        return _buffer;
    }

    /// <summary>
    /// One shape as the instanced program reads it: the model matrix (its rows are the columns the program
    /// multiplies by), the normal matrix's columns (the inverse of the model's linear part), colour and surface bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private readonly struct Instance
    {
        public readonly Matrix4x4 Model;
        public readonly Vector3 Normal0;
        public readonly Vector3 Normal1;
        public readonly Vector3 Normal2;
        public readonly Raylib_cs.Color Color;
        public readonly Raylib_cs.Color Surface;

        public Instance(in Matrix4x4 model, Raylib_cs.Color color, Vector3 surface)
        {
            Model = model;
            if (!Matrix4x4.Invert(model, out var inverse))
            {
                inverse = Matrix4x4.Identity;
            }

            Normal0 = new Vector3(inverse.M11, inverse.M21, inverse.M31);
            Normal1 = new Vector3(inverse.M12, inverse.M22, inverse.M32);
            Normal2 = new Vector3(inverse.M13, inverse.M23, inverse.M33);
            Color = color;
            Surface = new Raylib_cs.Color(Engine.Rendering.Color.ToByte(surface.X), Engine.Rendering.Color.ToByte(surface.Y), Engine.Rendering.Color.ToByte(surface.Z), (byte)255);
        }
    }
}
