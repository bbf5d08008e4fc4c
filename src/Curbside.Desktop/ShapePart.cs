using System.Numerics;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>One mesh draw of a shape: the unit mesh, its slot in <see cref="ShapeMeshes"/> and its full model-to-world matrix.</summary>
internal readonly record struct ShapePart(Mesh Mesh, int Slot, Matrix4x4 ModelToWorld);
