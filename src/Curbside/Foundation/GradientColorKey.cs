using Curbside.Engine.Rendering;

namespace Curbside.Foundation;

/// <summary>One colour of a gradient at a time between 0 and 1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);
