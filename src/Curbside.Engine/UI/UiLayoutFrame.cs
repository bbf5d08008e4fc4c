using System.Numerics;

namespace Curbside.Engine.UI;

/// <summary>The parent rectangle a layout step works in: size and pivot in parent units, placed by a matrix.</summary>
internal readonly record struct UiLayoutFrame(Vector2 Size, Vector2 Pivot, Matrix3x2 Matrix, bool Zero, Canvas Canvas);
