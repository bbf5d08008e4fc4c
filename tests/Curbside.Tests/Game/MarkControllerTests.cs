/*
 * Checks how MarkController hands out its marks: in rotation, by ID, and when it has none. Each
 * test places one of two inline templates in a WorldRun through Controller, then passes Marked
 * stubs to SetMark. A stub keeps the last mark it was given, and the assertions compare that with
 * the controller's own list.
 */
using System.Numerics;
using Curbside.Game.Core;

namespace Curbside.Tests.Game;

public sealed class MarkControllerTests : IDisposable
{
    private const string ThreeMarks = "Prefabs/WorldTest/ThreeMarks";

    private readonly WorldRun _run = new(startLevel: false, templates: new Dictionary<string, string>
    {
        [ThreeMarks] = "{ \"name\": \"Marks\", \"components\": [ { \"type\": \"MarkController\", \"values\": { \"MarkDatas\": ["
            + "{ \"MarkID\": 1 }, { \"MarkID\": 2 }, { \"MarkID\": 3 } ] } } ] }",
        ["Prefabs/WorldTest/NoMarks"] = "{ \"name\": \"Marks\", \"components\": [ { \"type\": \"MarkController\" } ] }",
    });

    public void Dispose() => _run.Dispose();

    private sealed class Marked : IMarkable
    {
        public MarkData? Mark { get; private set; }

        public void SetMark(MarkData markData) => Mark = markData;
    }

    private MarkController Controller(string path)
    {
        // The prefab has to be placed first, because the static Instance is read straight
        // afterwards without a step in between.
        _run.Place(path, Vector3.Zero);
        return MarkController.Instance!;
    }

    [Fact]
    public void Cars_take_the_marks_in_a_rotation_and_a_restored_mark_goes_to_the_back()
    {
        var marks = Controller(ThreeMarks);
        // The copy fixes the expected order, whatever the calls below do to the controller's list.
        var order = marks.MarkDatas.ToArray(); // after the start-up shuffle
        var handed = new List<MarkData>();
        var owners = new[] { new Marked(), new Marked() };

        var first = new Marked();
        marks.SetMark(first, owners, null, -1);
        handed.Add(first.Mark!);
        var restored = new Marked();
        // From the order 0, 1, 2 the first call leaves 1, 2, 0. Restoring mark 1 then leaves 2, 0,
        // 1, which is what the three plain calls in the loop receive.
        marks.SetMark(restored, null, order[1], 7);
        handed.Add(restored.Mark!);
        for (int i = 0; i < 3; i++)
        {
            var car = new Marked();
            marks.SetMark(car, null, null, -1);
            handed.Add(car.Mark!);
        }

        Assert.Equal([order[0], order[1], order[2], order[0], order[1]], handed);
        Assert.All(owners, owner => Assert.Same(order[0], owner.Mark));
    }

    [Fact]
    public void Without_marks_nothing_is_marked_and_an_unknown_id_finds_none()
    {
        var marks = Controller("Prefabs/WorldTest/NoMarks");
        var car = new Marked();
        marks.SetMark(car, [new Marked()], null, -1);

        Assert.Null(car.Mark);
        Assert.Null(marks.GetMarkDataByID(3));
    }

    [Fact]
    public void Marks_are_found_by_their_id()
    {
        var marks = Controller(ThreeMarks);
        Assert.Equal(2, marks.GetMarkDataByID(2)!.MarkID);
        Assert.Null(marks.GetMarkDataByID(9));
    }
}
