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

    // The ways cars drive have this many corners at most but for the rarest: their arrays are made ahead.
    private const int MostCommonLength = 16;

    /// <summary>
    /// Gives the stock of every stocked length room for <paramref name="arrays"/> arrays (two for each car a zone can
    /// have out), so giving arrays back never has to grow it in play, and fills the stock of the common lengths with
    /// <paramref name="madeAhead"/> arrays each. A car on its way holds two (cars standing hold none) and the ways of
    /// many cars often have the same number of corners, so two for each car the zone can have out of every common
    /// length means no car ever finds its length's stock empty.
    /// </summary>
    public static void Reserve(int arrays, int madeAhead)
    {
        for (int i = 0; i < Stock.Length; i++)
        {
            var stock = Stock[i] ??= new Stack<Vector3[]>(arrays);
            stock.EnsureCapacity(arrays);
            int length = i + 1;
            while (length >= 2 && length <= MostCommonLength && stock.Count < madeAhead)
            {
                stock.Push(new Vector3[length]);
            }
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

    /// <summary>
    /// Gives both held arrays back (a car taken from the pool for a new ride: whatever it drove before is over), so
    /// cars idle in the pool hold none.
    /// </summary>
    public void GiveBackAll()
    {
        GiveBack(_before);
        GiveBack(_latest);
        _before = null;
        _latest = null;
    }

    private static void GiveBack(Vector3[]? corners)
    {
        if (corners is { Length: > 0 and <= MostStockedLength })
        {
            (Stock[corners.Length - 1] ??= new Stack<Vector3[]>()).Push(corners);
        }
    }
}
