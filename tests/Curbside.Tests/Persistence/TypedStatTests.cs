/*
 * Pins down the rules the typed stats keep when they are created, set, read and marked dirty. Each
 * test builds its own stats in memory and shares no state, so order does not matter. Where
 * notifications matter, a handler on Changed counts calls or captures the value.
 */
using Curbside.Persistence;

namespace Curbside.Tests.Persistence;

public sealed class TypedStatTests
{
    [Fact]
    public void Set_clamps_into_the_bounds_and_raises_once_per_change()
    {
        var stat = new IntStat(0, 10, 3);
        int raised = 0;
        stat.Changed += () => raised++;

        Assert.True(stat.Set(15));
        Assert.Equal(10, stat.Current);
        Assert.Equal(1, raised);

        // 12 clamps to 10, which is already held, so the comparison must use the clamped value,
        // not the requested one.
        Assert.False(stat.Set(12));
        Assert.Equal(1, raised);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Setting_the_value_held_changes_nothing_and_keeps_the_dirty_flag(bool dirty)
    {
        // The flag is set before the handler is attached, so the count covers only what Set
        // raises.
        var stat = new IntStat(0, 10, 3) { IsDirty = dirty };
        int raised = 0;
        stat.Changed += () => raised++;

        Assert.False(stat.Set(3));
        Assert.Equal(dirty, stat.IsDirty);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Creation_never_clamps()
    {
        Assert.Equal(96, new IntStat(96, 5120, 96).Current);
        Assert.Equal(1, new IntStat(1, int.MaxValue).Current);
        var outside = new IntStat(0, 10, 15);
        Assert.Equal(15, outside.Current);
        // 11 clamps to 10, which differs from the 15 held, so this counts as a change.
        Assert.True(outside.Set(11));
        Assert.Equal(10, outside.Current);
    }

    [Fact]
    public void Float_stat_clamps_below_its_minimum_and_refuses_not_a_number()
    {
        var money = new FloatStat(0, 2147483648f, 20);
        Assert.True(money.Set(-5f));
        Assert.Equal(0f, money.Current);
        // NaN fails every ordering comparison, so a plain bounds check could let it through.
        Assert.False(money.Set(float.NaN));
        Assert.Equal(0f, money.Current);
    }

    [Fact]
    public void An_absent_text_counts_as_empty()
    {
        // The type argument is spelled out because a bare null gives the compiler nothing to infer
        // it from.
        Assert.False(new StringStat(string.Empty).Set<string>(null!));

        var blank = new StringStat(" ");
        Assert.True(blank.Set<string>(null!));
        Assert.Equal(string.Empty, blank.Current);
    }

    [Fact]
    public void Another_type_than_the_stats_own_fails_and_changes_nothing()
    {
        var flag = new BoolStat(true);
        Assert.Throws<InvalidCastException>(() => flag.Get<int>());

        var count = new IntStat(0, 10, 3);
        // 4 lies within the bounds, so only the float type can cause the failure.
        Assert.Throws<InvalidCastException>(() => count.Set(4f));
        Assert.Equal(3, count.Current);
        Assert.False(count.IsDirty);
    }

    [Fact]
    public void Marking_a_dirty_stat_dirty_again_raises_again()
    {
        var stat = new BoolStat(false);
        int raised = 0;
        stat.Changed += () => raised++;
        stat.IsDirty = true;
        stat.IsDirty = true;
        // Clearing the flag raises nothing: the expected 2 comes from the two assignments of true.
        stat.IsDirty = false;
        Assert.Equal(2, raised);
    }

    [Fact]
    public void A_handler_sees_the_new_value()
    {
        var stat = new IntStat(0, 100, 0);
        // -1 is outside the bounds, so it cannot be mistaken for a value the stat held.
        int seen = -1;
        stat.Changed += () => seen = stat.Current;
        stat.Set(42);
        Assert.Equal(42, seen);
    }

    [Fact]
    public void Date_stat_covers_the_whole_date_range()
    {
        var stat = new DateStat();
        Assert.Equal(0, stat.Current);
        Assert.Equal(DateTime.MinValue, stat.Get<DateTime>());
        // This is the tick count of DateTime.MaxValue.
        Assert.Equal(3155378975999999999, stat.Max);

        var when = new DateTime(2026, 5, 4, 3, 2, 1);
        Assert.True(stat.Set(when));
        Assert.Equal(when.Ticks, stat.Current);
        Assert.False(stat.Set(when));
    }
}
