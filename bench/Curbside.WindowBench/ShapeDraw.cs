using System.Numerics;
using Curbside.Engine.Rendering;

namespace Curbside.WindowBench;

/// <summary>One shape of a captured frame: what the bare loop draws with one raylib call.</summary>
internal readonly record struct ShapeDraw(PrimitiveShape Shape, Vector3 Size, Matrix4x4 Placement, Raylib_cs.Color Color);
