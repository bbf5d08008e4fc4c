namespace Curbside.Foundation;

public static class NumberExtensions
{
    /// <summary>Clamps between two edges given in either order.</summary>
    public static float Clamp(this float value, float edge1, float edge2)
    {
        float low = edge1 < edge2 ? edge1 : edge2;
        float high = edge1 < edge2 ? edge2 : edge1;
        return value < low ? low : value > high ? high : value;
    }
}
