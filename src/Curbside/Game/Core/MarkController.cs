using Curbside.Engine.Templates;
using Curbside.Foundation;

namespace Curbside.Game.Core;

/// <summary>
/// Hands out the colour marks that tie a car to its owners, in a shuffled rotation: a mark comes back only after
/// every other mark has been used since.
/// </summary>
public sealed class MarkController : SingletonBehaviour<MarkController>
{
    [LevelValue("MarkDatas")]
    private List<MarkData> _markDatas = [];

    /// <summary>The marks in the order they will be handed out.</summary>
    public IReadOnlyList<MarkData> MarkDatas => _markDatas;

    /// <summary>
    /// Gives <paramref name="vehicle"/> and its owners a mark: <paramref name="markData"/>, or the next one in turn when
    /// none is given. The mark moves to the back of the queue. <paramref name="customIndex"/> does not change the choice.
    /// </summary>
    public void SetMark(IMarkable? vehicle, IReadOnlyList<IMarkable>? customers, MarkData? markData, int customIndex)
    {
        if (_markDatas.Count == 0)
        {
            return;
        }

        var mark = markData ?? _markDatas[0];
        if (_markDatas.Remove(mark))
        {
            _markDatas.Add(mark);
        }

        if (customers != null)
        {
            // By index: walking the read-only list with foreach would box its enumerator on every car.
            for (int i = 0; i < customers.Count; i++)
            {
                customers[i].SetMark(mark);
            }
        }

        vehicle?.SetMark(mark);
    }

    /// <summary>The first mark with this id, or none.</summary>
    public MarkData? GetMarkDataByID(int id)
    {
        foreach (var mark in _markDatas)
        {
            if (mark.MarkID == id)
            {
                return mark;
            }
        }

        return null;
    }

    protected override void OnAwake() => _markDatas.Shuffle();
}
