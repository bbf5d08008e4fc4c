using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>
/// Collects the moving opaque shapes of a frame by unit mesh and draws each mesh's shapes in one instanced call:
/// cars, wheels, people and money bricks cost a handful of draw calls however many there are. Each instance carries
/// its model matrix, colour and surface values; the buffers grow when needed and are reused, so a frame allocates
/// nothing. The buffers are made room enough for every shape of the scene (with a quarter to spare) when the scene
/// outgrows them, all meshes together, so a scene that gets busier (another car arriving) does not grow them again
/// frame after frame.
/// </summary>
internal sealed unsafe class ShapeInstancer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int InitialCapacity = 64;

    // Planes last: markings lying on a moving shape win the depth tie, as when they were drawn after it.
    private static readonly int[] DrawOrder = MakeDrawOrder();

    private readonly ShapeMeshes _meshes;
    private readonly LitShader _shader;
    private readonly Instance[][] _instances = new Instance[ShapeMeshes.SlotCount][];
    private readonly int[] _counts = new int[ShapeMeshes.SlotCount];
    private readonly uint[] _buffers = new uint[ShapeMeshes.SlotCount];
    private readonly int[] _bufferCapacities = new int[ShapeMeshes.SlotCount];
    private int _sceneShapes;
    private int _roomFor = InitialCapacity;

    public ShapeInstancer(ShapeMeshes meshes, LitShader shader)
    {
        _meshes = meshes;
        _shader = shader;
        for (int i = 0; i < _instances.Length; i++)
        {
            _instances[i] = new Instance[InitialCapacity];
        }
    }

    /// <summary>False when the instanced program is missing: the caller draws shapes one by one.</summary>
    public bool IsAvailable => _shader.IsInstanced;

    /// <summary>Shapes collected since the last draw.</summary>
    public int Count
    {
        get
        {
            int total = 0;
            foreach (int count in _counts)
            {
                total += count;
            }

            return total;
        }
    }

    /// <summary>
    /// Tells the instancer how many shapes the scene has this frame, before its shapes are added. When the scene has
    /// outgrown the room made so far, every mesh's buffer is made room enough for it at once: which mesh a shape
    /// lands on changes with its distance (a nearer sphere takes a finer mesh), so a mesh first used by many shapes
    /// minutes into play finds its room already made instead of growing then.
    /// </summary>
    public void BeginFrame(int sceneShapes)
    {
        _sceneShapes = sceneShapes;
        if (sceneShapes <= _roomFor)
        {
            return;
        }

        int room = RoomForScene(sceneShapes);
        for (int slot = 0; slot < _instances.Length; slot++)
        {
            if (_instances[slot].Length < room)
            {
                Array.Resize(ref _instances[slot], room);
            }
        }

        _roomFor = room;
    }

    // One shape gives a mesh one part (a capsule's two caps aside): room for all of them, with some to spare.
    private static int RoomForScene(int sceneShapes) =>
        (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(InitialCapacity, sceneShapes + sceneShapes / 4));

    public void Add(in ShapePart part, Raylib_cs.Color color, Vector3 surface)
    {
        int slot = part.Slot;
        ref var list = ref _instances[slot];
        if (_counts[slot] == list.Length)
        {
            Array.Resize(ref list, Math.Max(list.Length * 2, RoomForScene(_sceneShapes)));
        }

        list[_counts[slot]++] = new Instance(part.ModelToWorld, color, surface);
    }

    /// <summary>Draws and forgets the collected shapes, inside the 3D pass; returns the draw calls made.</summary>
    public int Draw()
    {
        if (Count == 0)
        {
            return 0;
        }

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
            uint buffer = Upload(slot, count);
            if (!Rlgl.EnableVertexArray(mesh.VaoId))
            {
                continue;
            }

            Rlgl.EnableVertexBuffer(buffer);
            int stride = sizeof(Instance);
            for (int column = 0; column < 4; column++)
            {
                Point((uint)(LitShader.InstanceModelLocation + column), 4, GlFloat, false, stride, column * 16);
            }

            for (int column = 0; column < 3; column++)
            {
                Point((uint)(LitShader.InstanceNormalLocation + column), 3, GlFloat, false, stride, 64 + column * 12);
            }

            Point(LitShader.InstanceColorLocation, 4, GlUnsignedByte, true, stride, 100);
            Point(LitShader.InstanceSurfaceLocation, 3, GlUnsignedByte, true, stride, 104);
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

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        return calls;
    }

    public void Dispose()
    {
        for (int i = 0; i < _buffers.Length; i++)
        {
            if (_buffers[i] != 0)
            {
                Rlgl.UnloadVertexBuffer(_buffers[i]);
                _buffers[i] = 0;
            }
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

    private uint Upload(int slot, int count)
    {
        int bytes = count * sizeof(Instance);
        fixed (Instance* data = _instances[slot])
        {
            if (_buffers[slot] == 0 || _bufferCapacities[slot] < count)
            {
                if (_buffers[slot] != 0)
                {
                    Rlgl.UnloadVertexBuffer(_buffers[slot]);
                }

                int capacity = _instances[slot].Length;
                _buffers[slot] = Rlgl.LoadVertexBuffer(data, capacity * sizeof(Instance), true);
                _bufferCapacities[slot] = capacity;
            }
            else
            {
                Rlgl.UpdateVertexBuffer(_buffers[slot], data, bytes, 0);
            }
        }

        return _buffers[slot];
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
