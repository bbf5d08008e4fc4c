/*
 * Pins down the arithmetic, ordering, text forms and conversions of ScientificFloat, a number held
 * as a prefix and a power of ten. Instances are objects whose prefix can change in place, so
 * several tests check which object comes back and not just its value. Tests whose text depends on
 * the culture set one for themselves, and no state is shared between tests.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Json;
using Curbside.Persistence;

namespace Curbside.Tests.Persistence;

public sealed class ScientificFloatTests
{
    /// <summary>
    /// The prefix is moved to one digit before the point and the power makes up for it: 1500 at
    /// power 0 becomes 1.5 at power 3. Zero drops its power, so 7 becomes 0. A prefix already in
    /// range is left alone, even at the largest int power.
    /// </summary>
    [Theory]
    [InlineData(1500f, 0, 1.5f, 3)]
    [InlineData(-25f, 1, -2.5f, 2)]
    [InlineData(0f, 7, 0f, 0)]
    [InlineData(0.01f, 0, 1f, -2)]
    [InlineData(9.99999f, 2147483647, 9.99999f, 2147483647)]
    public void Creation_normalises_the_prefix(float prefix, int power, float expectedPrefix, int expectedPower)
    {
        var value = new ScientificFloat(prefix, power);
        Assert.Equal(expectedPrefix, value.Prefix, 5);
        Assert.Equal(expectedPower, value.Power);
    }

    /// <summary>
    /// 0.5 at power 0 throws, while 0.01 is accepted above as 1 at power -2, so being below one is
    /// not enough to be refused.
    /// </summary>
    [Fact]
    public void A_prefix_that_stays_below_one_is_refused()
    {
        var error = Assert.Throws<ArgumentException>(() => new ScientificFloat(0.5f, 0));
        Assert.StartsWith("Prefix of a scientific expression should be higher than 1!", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// With powers 37 or 38 apart, the small operand lies far below a float's precision, so the
    /// result is the large operand itself.
    /// </summary>
    [Fact]
    public void Far_apart_operands_are_decided_by_magnitude()
    {
        ScientificFloat small = new(1, 3);
        ScientificFloat large = new(1, 40);
        Assert.Same(large, small + large);

        ScientificFloat five = new(5, 2);
        ScientificFloat seven = new(7, 40);
        ScientificFloat difference = five - seven;
        // The large operand is the one subtracted, so its sign must flip. That needs a new object,
        // or the caller's own value would change.
        Assert.NotSame(seven, difference);
        Assert.Equal((-7f, 40), (difference.Prefix, difference.Power));
        Assert.Same(seven, seven - five);

        ScientificFloat hugeDebt = new(-1, 40);
        // Size without sign decides: -1E+40 is the lesser number, yet it outweighs 1E+3.
        Assert.Same(hugeDebt, hugeDebt + small);
    }

    /// <summary>
    /// Operands of different power are aligned first: 120 + 5 is 1.2 + 0.05 at power 2, which is
    /// 125. Equal and opposite values must give a true zero.
    /// </summary>
    [Theory]
    [InlineData(1500, 2500, 4000)]
    [InlineData(2500, -1000, 1500)]
    [InlineData(1000, -1000, 0)]
    [InlineData(120, 5, 125)]
    public void Addition_of_near_operands(int a, int b, int sum)
    {
        Assert.Equal(sum, (double)((ScientificFloat)a + b), 3);
    }

    /// <summary>
    /// The product may need normalising again: -4 times 2.5 at power 1 is -10 at power 1, stored as
    /// -1 at power 2.
    /// </summary>
    [Theory]
    [InlineData(1500, 20, 30000)]
    [InlineData(-4, 25, -100)]
    [InlineData(0, 25, 0)]
    public void Multiplication(int a, int b, int product)
    {
        Assert.Equal(product, (double)((ScientificFloat)a * b), 3);
    }

    /// <summary>
    /// 1 / 8 gives a prefix of 0.125, below one, which must come out as 1.25 at power -1 and not be
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(3000, 4, 750)]
    [InlineData(1, 8, 0.125)]
    [InlineData(0, 8, 0)]
    public void Division(int a, int b, double quotient)
    {
        Assert.Equal(quotient, (double)((ScientificFloat)a / b), 5);
    }

    [Fact]
    public void Division_by_zero_fails()
    {
        Assert.Throws<DivideByZeroException>(() => (ScientificFloat)5 / ScientificFloat.Zero);
    }

    // The remainder cuts the whole quotient to a whole number, not only its mantissa (which gave 12345 % 10 = 2345),
    // and is exact where the operands are (12345 % 10 was 5.0008297).
    [Theory]
    [InlineData(2500, 1000, 500)]
    [InlineData(12345, 10, 5)]
    [InlineData(15, 3, 0)]
    [InlineData(7, 9, 7)]
    [InlineData(-7, 3, -1)]
    [InlineData(987654, 1000, 654)]
    [InlineData(1234567, 7, 5)]
    [InlineData(7.5, 2, 1.5)]
    [InlineData(0.3, 0.1, 0)]
    public void Remainder_uses_the_truncated_quotient(double a, double b, double remainder)
    {
        // 12345 / 10 is 1234.5, cut to 1234, which leaves 5. -7 / 3 is cut towards zero to -2, so
        // the remainder -1 takes the sign of the dividend.
        ScientificFloat result = (ScientificFloat)a % b;
        // Compared without a tolerance. In plain doubles 0.3 % 0.1 is just under 0.1, not 0.
        Assert.Equal((ScientificFloat)remainder, result);
    }

    /// <summary>
    /// The quotient is 37.5, so the remainder should be near 2E+38. Only its range is checked, as
    /// float rounding affects the last digits.
    /// </summary>
    [Fact]
    public void Remainder_of_far_apart_operands_stays_below_the_divisor()
    {
        ScientificFloat result = new ScientificFloat(1.5f, 40) % new ScientificFloat(4f, 38);
        Assert.True(result < new ScientificFloat(4f, 38));
        Assert.True(result >= ScientificFloat.Zero);
    }

    // Comparison went by power first whatever the signs, so -5e10 > 3e2 was true.
    [Theory]
    [InlineData(-5f, 10, 3f, 2, -1)]
    [InlineData(3f, 2, -5f, 10, 1)]
    [InlineData(-5f, 10, -3f, 2, -1)]
    [InlineData(-3f, 2, -5f, 2, 1)]
    [InlineData(2f, 5, 9f, 4, 1)]
    [InlineData(0f, 0, -1f, -30, 1)]
    [InlineData(0f, 0, 1f, -30, -1)]
    [InlineData(4f, 4, 4f, 4, 0)]
    public void Comparisons_follow_the_sign(float aPrefix, int aPower, float bPrefix, int bPower, int order)
    {
        // Between two negatives the higher power is the lesser number, so -5E+10 is below -3E+2.
        // Zero has power 0 but must still sit between -1E-30 and 1E-30.
        ScientificFloat a = new(aPrefix, aPower);
        ScientificFloat b = new(bPrefix, bPower);
        Assert.Equal(order > 0, a > b);
        Assert.Equal(order < 0, a < b);
        Assert.Equal(order == 0, a == b);
        Assert.Equal(order >= 0, a >= b);
        Assert.Equal(order <= 0, a <= b);
        // On a tie Max returns the second operand and Min the first.
        Assert.Same(order > 0 ? a : b, ScientificFloat.Max(a, b));
        Assert.Same(order > 0 ? b : a, ScientificFloat.Min(a, b));
    }

    // Sign-first ordering had put the smallest magnitude above zero and above every negative number.
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, -40)]
    [InlineData(-1f, -40)]
    [InlineData(-9f, 2147483646)]
    [InlineData(1f, 2147483646)]
    public void The_smallest_magnitude_is_below_every_other_value(float prefix, int power)
    {
        ScientificFloat other = new(prefix, power);
        Assert.True(ScientificFloat.MinValue < other);
        Assert.True(other > ScientificFloat.MinValue);
        Assert.False(ScientificFloat.MinValue >= other);
        // This lets MinValue serve as the start of a running maximum, since whatever is compared
        // with it replaces it.
        Assert.Same(other, ScientificFloat.Max(ScientificFloat.MinValue, other));
        Assert.True(ScientificFloat.MinValue == ScientificFloat.MinValue);
        Assert.True(ScientificFloat.MaxValue > new ScientificFloat(9, 2147483646));
    }

    /// <summary>
    /// From 1E+15 on, two letters name each step of a thousand: aa is 15, ab is 18, az is 15 + 25 *
    /// 3 = 90, and ba follows at 93. Trailing zeros are dropped, so 2e6 is "2M".
    /// </summary>
    [Theory]
    [InlineData(999.0, "999")]
    [InlineData(1234.0, "1.23K")]
    [InlineData(2e6, "2M")]
    [InlineData(1.5e15, "1.5aa")]
    [InlineData(2e18, "2ab")]
    [InlineData(4.2e90, "4.2az")]
    [InlineData(1e93, "1ba")]
    [InlineData(-1234.0, "-1.23K")]
    [InlineData(12.0, "12")]
    public void Beautify_with_two_decimals(double value, string text)
    {
        using var culture = new CultureScope("en-US");
        Assert.Equal(text, ((ScientificFloat)value).Beautify(2));
    }

    [Fact]
    public void Beautify_follows_the_culture()
    {
        using var culture = new CultureScope("de-DE");
        Assert.Equal("1,23K", ((ScientificFloat)1234).Beautify(2));
        Assert.Equal("999", ((ScientificFloat)999).Beautify(2));
    }

    [Theory]
    [InlineData(2f, -4, "2E-4")]
    [InlineData(1.5f, 3, "1.5E+3")]
    [InlineData(0f, 0, "0E+0")]
    public void The_short_text(float prefix, int power, string text)
    {
        using var culture = new CultureScope("en-US");
        Assert.Equal(text, new ScientificFloat(prefix, power).ToString());
    }

    /// <summary>
    /// The prefix is cut and not rounded: 1234567 gives 1.23456, while the power still counts all
    /// seven digits. Empty text and text that is no number give zero instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("1234567", 1.23456f, 6)]
    [InlineData("5", 5f, 0)]
    [InlineData("0", 0f, 0)]
    [InlineData("abc", 0f, 0)]
    [InlineData("", 0f, 0)]
    public void Parsing_digits(string text, float prefix, int power)
    {
        using var culture = new CultureScope("en-US");
        ScientificFloat value = text.ParseScientificFloat();
        Assert.Equal(prefix, value.Prefix, 5);
        Assert.Equal(power, value.Power);
    }

    [Fact]
    public void Parsing_e_notation()
    {
        using var culture = new CultureScope("en-US");
        ScientificFloat value = "1.5E12".ParseScientificFloatString();
        Assert.Equal((1.5f, 12), (value.Prefix, value.Power));
        Assert.True("0e0".ParseScientificFloatString() == ScientificFloat.Zero);
        // Unlike the digit parser above, this one throws on text it cannot read.
        Assert.Throws<FormatException>(() => "twelve".ParseScientificFloatString());
    }

    [Fact]
    public void Rounding_changes_the_prefix_in_place_without_renormalising()
    {
        ScientificFloat value = new(9.996f, 5);
        int raised = 0;
        value.PropertyChanged += () => raised++;
        Assert.Same(value, value.Round(2));
        // 9.996 rounds to 10 and the power stays 5, so after rounding the prefix can lie outside
        // its normal range.
        Assert.Equal(10f, value.Prefix, 4);
        Assert.Equal(1, raised);
        // Despite its name, FloorToInt keeps the given number of decimals: 1.239 becomes 1.23.
        ScientificFloat down = new ScientificFloat(1.239f, 3).FloorToInt(2);
        Assert.Equal(1.23f, down.Prefix, 4);
    }

    [Fact]
    public void Conversions_out_of_range()
    {
        using var log = new CapturedLog();
        // A value too large for ulong gives 0 and a logged error, not an exception; as a double it
        // becomes infinity.
        Assert.Equal(0UL, (ulong)ScientificFloat.MaxValue);
        Assert.True(log.Has(LogLevel.Error, "cannot be converted to ulong. Overflow"));
        Assert.Equal(double.PositiveInfinity, (double)ScientificFloat.MaxValue);
        Assert.Equal(2500UL, (ulong)(ScientificFloat)2500);
    }

    [Fact]
    public void The_serializer_stores_prefix_and_power()
    {
        string text = JsonRecord.Serialize(new ScientificFloat(2.5f, 7));
        // Checks the exact text, so a renamed or reordered stored field shows up here.
        Assert.Equal("{\"_prefix\":2.5,\"_power\":7}", text);
        ScientificFloat read = JsonRecord.Deserialize<ScientificFloat>(text)!;
        Assert.True(read == new ScientificFloat(2.5f, 7));
    }
}
