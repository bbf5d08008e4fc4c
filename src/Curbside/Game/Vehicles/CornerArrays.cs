using System.Numerics;
using Curbside.Engine.Hosting;

namespace Curbside.Game.Vehicles;

/// <summary>
/// Corner arrays of exact length for one car's paths, from a stock shared by every car, so planning again and again
/// allocates nothing once the stock holds what the cars use at once. A car holds its latest path and the one before
/// (still whole while the car reads it, as when a callback on arrival plans the next leg); taking a new one gives the
/// older back. Paths longer than the stocked lengths get a new array.
/// </summary>
internal sealed class CornerArrays
{
    private const int MostStockedLength = 32;

    private static readonly Stack<Vector3[]>?[] Stock = new Stack<Vector3[]>?[MostStockedLength];

    private Vector3[]? _latest;
    private Vector3[]? _before;

    static CornerArrays() => EngineStatics.RegisterReset(static () => Array.Clear(Stock));

    /// <summary>
    /// Gives the stock of every stocked length room for <paramref name="arrays"/> arrays (two for each car a zone can
    /// have out), so giving arrays back never has to grow it in play.
    /// </summary>
    public static void Reserve(int arrays)
    {
        for (int i = 0; i < Stock.Length; i++)
        {
            (Stock[i] ??= new Stack<Vector3[]>(arrays)).EnsureCapacity(arrays);
        }
    }

    /// <summary>An array of <paramref name="length"/> corners whose old contents the caller overwrites.</summary>
    public Vector3[] Take(int length)
    {
        if (length <= 0)
        {
            return [];
        }

        GiveBack(_before);
        _before = _latest;
        Vector3[] taken;
        if (length > MostStockedLength)
        {
            taken = new Vector3[length];
        }
        else
        {
            var stock = Stock[length - 1] ??= new Stack<Vector3[]>();
            taken = stock.Count > 0 ? stock.Pop() : new Vector3[length];
        }

        _latest = taken;
        return taken;
    }

    private static void GiveBack(Vector3[]? corners)
    {
        if (corners is { Length: > 0 and <= MostStockedLength })
        {
            (Stock[corners.Length - 1] ??= new Stack<Vector3[]>()).Push(corners);
        }
    }
}
