using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>
/// Merges static shapes into a few meshes, one per surface (emission, metallic, gloss, transparency), with the
/// colours in the vertices: the level's fixed geometry costs a handful of draw calls. A static shape joins only after
/// it has kept still for a few frames, and leaves as soon as it moves or changes; until then it is drawn on its own,
/// so an unlock animation on static geometry does not rebuild the merge every frame. A level that has just been built
/// (many static shapes appearing at once, at their full size) is merged in its first frame.
/// </summary>
internal sealed unsafe class StaticBatcher : IDisposable
{
    private const int StableFramesToMerge = 8;
    private const int FramesBetweenGrowth = 15;
    private const int MaxVerticesPerMesh = 65535;

    // This many full-size static shapes appearing in one frame are a level being built, not an unlock growing in.
    private const int LoadedTogether = 16;

    private readonly ShapeMeshes _meshes;
    private readonly List<ShapeRenderer> _members = [];
    private readonly List<Batch> _batches = [];
    private readonly Dictionary<SurfaceKey, Builder> _builders = [];
    private int _seenStaticVersion = -1;
    private int _framesSinceBuild;
    private bool _mustRebuild;
    private bool _wantsGrowth;

    public StaticBatcher(ShapeMeshes meshes) => _meshes = meshes;

    public int BatchCount => _batches.Count;

    public int MemberCount => _members.Count;

    /// <summary>Checks every static shape and rebuilds the merged meshes when needed. Call once per frame.</summary>
    public void Update(RenderSystem system)
    {
        _framesSinceBuild++;
        if (system.StaticVersion != _seenStaticVersion)
        {
            _seenStaticVersion = system.StaticVersion;
            foreach (var member in _members)
            {
                if (member.IsDestroyed || !member.IsActiveAndEnabled || !member.IsStatic)
                {
                    _mustRebuild = true;
                    break;
                }
            }
        }

        var shapes = system.Shapes;
        int arrived = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (!shape.IsStatic || shape.IsDestroyed)
            {
                continue;
            }

            var cache = CacheOf(shape);
            int transformVersion = shape.Transform.Version;
            if (transformVersion != cache.TransformVersion || shape.Version != cache.ShapeVersion)
            {
                bool first = cache.TransformVersion == -1 && cache.ShapeVersion == -1;
                cache.TransformVersion = transformVersion;
                cache.ShapeVersion = shape.Version;
                cache.StableFrames = 0;
                if (first && HasSize(shape))
                {
                    cache.Arrived = true;
                    arrived++;
                }

                if (cache.InBatch)
                {
                    _mustRebuild = true;
                }
            }
            else if (cache.StableFrames < StableFramesToMerge && ++cache.StableFrames == StableFramesToMerge && !cache.InBatch)
            {
                _wantsGrowth = true;
            }
        }

        if (arrived >= LoadedTogether)
        {
            for (int i = 0; i < shapes.Count; i++)
            {
                if (shapes[i].RendererCache is ShapeCache { Arrived: true } cache)
                {
                    cache.StableFrames = StableFramesToMerge;
                }
            }

            _mustRebuild = true;
        }

        if (arrived > 0)
        {
            for (int i = 0; i < shapes.Count; i++)
            {
                if (shapes[i].RendererCache is ShapeCache { Arrived: true } cache)
                {
                    cache.Arrived = false;
                }
            }
        }

        if (_mustRebuild || (_wantsGrowth && _framesSinceBuild >= FramesBetweenGrowth))
        {
            Rebuild(system);
        }
    }

    private static bool HasSize(ShapeRenderer shape)
    {
        Vector3 scale = shape.Transform.LossyScale;
        return MathF.Abs(scale.X * scale.Y * scale.Z) > 1e-6f;
    }

    /// <summary>True when the shape is drawn by a merged mesh this frame.</summary>
    public static bool IsMerged(ShapeRenderer shape) => shape.IsStatic && shape.RendererCache is ShapeCache { InBatch: true };

    public static ShapeCache CacheOf(ShapeRenderer shape)
    {
        if (shape.RendererCache is not ShapeCache cache)
        {
            cache = new ShapeCache();
            shape.RendererCache = cache;
        }

        return cache;
    }

    /// <summary>Draws the merged meshes of one pass (opaque or transparent); returns the draw calls made.</summary>
    public int Draw(ref Material material, LitShader shader, bool transparent)
    {
        int calls = 0;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        foreach (var batch in _batches)
        {
            if (batch.Key.Transparent != transparent)
            {
                continue;
            }

            shader.SetSurface(batch.Key.Emission, batch.Key.Metallic, batch.Key.Gloss);
            Raylib.DrawMesh(batch.Mesh, material, Matrix4x4.Identity);
            calls++;
        }

        return calls;
    }

    public void Dispose() => Clear();

    private void Clear()
    {
        foreach (var batch in _batches)
        {
            Raylib.UnloadMesh(batch.Mesh);
        }

        _batches.Clear();
        foreach (var member in _members)
        {
            if (member.RendererCache is ShapeCache cache)
            {
                cache.InBatch = false;
            }
        }

        _members.Clear();
    }

    private void Rebuild(RenderSystem system)
    {
        Clear();
        _mustRebuild = false;
        _wantsGrowth = false;
        _framesSinceBuild = 0;
        Span<ShapePart> parts = stackalloc ShapePart[3];
        var shapes = system.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (!shape.IsStatic || shape.IsDestroyed || shape.Color.A <= 0f)
            {
                continue;
            }

            var cache = CacheOf(shape);
            if (cache.StableFrames < StableFramesToMerge)
            {
                continue;
            }

            var key = new SurfaceKey(Quantise(shape.Emission), Quantise(shape.Metallic), Quantise(shape.Gloss), shape.Color.A < 0.999f);
            if (!_builders.TryGetValue(key, out var builder))
            {
                builder = new Builder();
                _builders[key] = builder;
            }

            var color = RaylibRenderer.ToRaylib(shape.Color);
            var placement = shape.PlacementToWorld;
            int count = _meshes.GetParts(shape.Shape, shape.Size, placement, parts, ShapeMeshes.Extent(shape.Size, shape.Transform.LossyScale));
            for (int p = 0; p < count; p++)
            {
                var mesh = parts[p].Mesh;
                if (builder.VertexCount + mesh.VertexCount > MaxVerticesPerMesh)
                {
                    Flush(key, builder);
                }

                builder.Append(mesh, parts[p].ModelToWorld, color);
            }

            cache.InBatch = true;
            _members.Add(shape);
        }

        foreach (var (key, builder) in _builders)
        {
            Flush(key, builder);
        }

        if (_members.Count > 0)
        {
            int vertices = 0;
            foreach (var batch in _batches)
            {
                vertices += batch.Mesh.VertexCount;
            }

            EngineLog.Debug("Merged " + _members.Count + " static shapes into " + _batches.Count + " meshes (" + vertices + " vertices).");
        }
    }

    private void Flush(SurfaceKey key, Builder builder)
    {
        if (builder.VertexCount == 0)
        {
            return;
        }

        _batches.Add(new Batch(key, builder.ToMesh()));
        builder.Reset();
    }

    private static float Quantise(float value) => MathF.Round(value * 20f) / 20f;

    private readonly record struct SurfaceKey(float Emission, float Metallic, float Gloss, bool Transparent);

    private readonly record struct Batch(SurfaceKey Key, Mesh Mesh);

    /// <summary>
    /// Collects the parts of one merged mesh and writes their transformed vertices straight into the mesh's own
    /// memory, sized from the counts: a rebuild makes no managed copy of the level's geometry. Once uploaded, the
    /// mesh keeps only its indices in memory (drawing reads the uploaded buffers, and an indexed mesh is drawn by its
    /// index list); its part list is reused between rebuilds.
    /// </summary>
    private sealed class Builder
    {
        private readonly List<Part> _parts = [];
        private int _indexCount;

        public int VertexCount { get; private set; }

        public void Reset()
        {
            _parts.Clear();
            VertexCount = 0;
            _indexCount = 0;
        }

        public void Append(Mesh mesh, Matrix4x4 modelToWorld, Raylib_cs.Color color)
        {
            _parts.Add(new Part(mesh, modelToWorld, color));
            VertexCount += mesh.VertexCount;
            _indexCount += mesh.Indices != null ? mesh.TriangleCount * 3 : mesh.VertexCount;
        }

        public Mesh ToMesh()
        {
            var mesh = new Mesh(VertexCount, _indexCount / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocColors();
            mesh.AllocIndices();
            var vertices = mesh.VerticesAs<Vector3>();
            var normals = mesh.NormalsAs<Vector3>();
            var colors = mesh.ColorsAs<Raylib_cs.Color>();
            var indices = mesh.IndicesAs<ushort>();
            int vertex = 0;
            int index = 0;
            foreach (var part in _parts)
            {
                var source = part.Mesh;
                Matrix4x4.Invert(part.ModelToWorld, out var inverse);
                var normalMatrix = Matrix4x4.Transpose(inverse);
                float* sourceVertices = source.Vertices;
                float* sourceNormals = source.Normals;
                int start = vertex;
                for (int v = 0; v < source.VertexCount; v++, vertex++)
                {
                    var position = new Vector3(sourceVertices[v * 3], sourceVertices[v * 3 + 1], sourceVertices[v * 3 + 2]);
                    vertices[vertex] = Vector3.Transform(position, part.ModelToWorld);
                    var normal = sourceNormals == null
                        ? Vector3.UnitY
                        : new Vector3(sourceNormals[v * 3], sourceNormals[v * 3 + 1], sourceNormals[v * 3 + 2]);
                    var transformed = Vector3.TransformNormal(normal, normalMatrix);
                    float length = transformed.Length();
                    normals[vertex] = length > 1e-8f ? transformed / length : Vector3.UnitY;
                    colors[vertex] = part.Color;
                }

                if (source.Indices != null)
                {
                    for (int t = 0; t < source.TriangleCount * 3; t++)
                    {
                        indices[index++] = (ushort)(start + source.Indices[t]);
                    }
                }
                else
                {
                    for (int v = 0; v < source.VertexCount; v++)
                    {
                        indices[index++] = (ushort)(start + v);
                    }
                }
            }

            Raylib.UploadMesh(ref mesh, false);
            Raylib.MemFree(mesh.Vertices);
            Raylib.MemFree(mesh.Normals);
            Raylib.MemFree(mesh.Colors);
            mesh.Vertices = null;
            mesh.Normals = null;
            mesh.Colors = null;
            return mesh;
        }

        private readonly record struct Part(Mesh Mesh, Matrix4x4 ModelToWorld, Raylib_cs.Color Color);
    }
}
