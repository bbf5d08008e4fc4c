using System.Numerics;

namespace Curbside.Game.Vehicles;

/// <summary>
/// Corner arrays of exact length kept by one car for its paths, so planning again and again allocates nothing. Each
/// length has two arrays handed out in turn: the path before the latest stays whole while the car still reads it
/// (a callback on arrival that plans the next leg). Paths longer than the kept lengths get a new array.
/// </summary>
internal sealed class CornerArrays
{
    private const int MostKeptLength = 32;

    private readonly Vector3[]?[] _arrays = new Vector3[]?[MostKeptLength * 2];
    private readonly bool[] _useSecond = new bool[MostKeptLength];

    /// <summary>An array of <paramref name="length"/> corners whose old contents the caller overwrites.</summary>
    public Vector3[] Take(int length)
    {
        if (length <= 0)
        {
            return [];
        }

        if (length > MostKeptLength)
        {
            return new Vector3[length];
        }

        int slot = length - 1;
        bool second = _useSecond[slot];
        _useSecond[slot] = !second;
        int index = slot * 2 + (second ? 1 : 0);
        return _arrays[index] ??= new Vector3[length];
    }
}
