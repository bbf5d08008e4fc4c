using Curbside.Persistence;

namespace Curbside.Tests.Persistence;

public sealed class TypedStatTests
{
    [Fact]
    public void SetClampsIntoTheBoundsAndRaisesOncePerChange()
    {
        var stat = new IntStat(0, 10, 3);
        int raised = 0;
        stat.Changed += () => raised++;

        Assert.True(stat.Set(15));
        Assert.Equal(10, stat.Current);
        Assert.Equal(1, raised);

        Assert.False(stat.Set(12));
        Assert.Equal(1, raised);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SettingTheValueHeldChangesNothingAndKeepsTheDirtyFlag(bool dirty)
    {
        var stat = new IntStat(0, 10, 3) { IsDirty = dirty };
        int raised = 0;
        stat.Changed += () => raised++;

        Assert.False(stat.Set(3));
        Assert.Equal(dirty, stat.IsDirty);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void CreationNeverClamps()
    {
        Assert.Equal(96, new IntStat(96, 5120, 96).Current);
        Assert.Equal(1, new IntStat(1, int.MaxValue).Current);
        var outside = new IntStat(0, 10, 15);
        Assert.Equal(15, outside.Current);
        Assert.True(outside.Set(11));
        Assert.Equal(10, outside.Current);
    }

    [Fact]
    public void FloatStatClampsBelowItsMinimumAndRefusesNotANumber()
    {
        var money = new FloatStat(0, 2147483648f, 20);
        Assert.True(money.Set(-5f));
        Assert.Equal(0f, money.Current);
        Assert.False(money.Set(float.NaN));
        Assert.Equal(0f, money.Current);
    }

    [Fact]
    public void AnAbsentTextCountsAsEmpty()
    {
        Assert.False(new StringStat(string.Empty).Set<string>(null!));

        var blank = new StringStat(" ");
        Assert.True(blank.Set<string>(null!));
        Assert.Equal(string.Empty, blank.Current);
    }

    [Fact]
    public void AnotherTypeThanTheStatsOwnFailsAndChangesNothing()
    {
        var flag = new BoolStat(true);
        Assert.Throws<InvalidCastException>(() => flag.Get<int>());

        var count = new IntStat(0, 10, 3);
        Assert.Throws<InvalidCastException>(() => count.Set(4f));
        Assert.Equal(3, count.Current);
        Assert.False(count.IsDirty);
    }

    [Fact]
    public void MarkingADirtyStatDirtyAgainRaisesAgain()
    {
        var stat = new BoolStat(false);
        int raised = 0;
        stat.Changed += () => raised++;
        stat.IsDirty = true;
        stat.IsDirty = true;
        stat.IsDirty = false;
        Assert.Equal(2, raised);
    }

    [Fact]
    public void AHandlerSeesTheNewValue()
    {
        var stat = new IntStat(0, 100, 0);
        int seen = -1;
        stat.Changed += () => seen = stat.Current;
        stat.Set(42);
        Assert.Equal(42, seen);
    }

    [Fact]
    public void DateStatCoversTheWholeDateRange()
    {
        var stat = new DateStat();
        Assert.Equal(0, stat.Current);
        Assert.Equal(DateTime.MinValue, stat.Get<DateTime>());
        Assert.Equal(3155378975999999999, stat.Max);

        var when = new DateTime(2026, 5, 4, 3, 2, 1);
        Assert.True(stat.Set(when));
        Assert.Equal(when.Ticks, stat.Current);
        Assert.False(stat.Set(when));
    }
}
