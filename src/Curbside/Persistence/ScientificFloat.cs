using System.Globalization;
using System.Text.Json.Serialization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Json;

namespace Curbside.Persistence;

/// <summary>
/// A number far beyond a float's range, held as a float prefix times ten to an int power. After normal creation
/// the prefix's magnitude is in [1, 10), or the value is zero (prefix 0, power 0).
/// <para>
/// A reference type: operators return new objects, except that <c>+</c>, <c>-</c>, <see cref="Max"/> and
/// <see cref="Min"/> may return an operand itself; the property setters and the rounding helpers change an object in
/// place. Ordering is by sign, then magnitude; only the far-apart-operand shortcut of addition and subtraction goes
/// by magnitude alone.
/// </para>
/// </summary>
public sealed class ScientificFloat
{
    private const string PrefixTooSmall = "Prefix of a scientific expression should be higher than 1!";

    // Beyond this gap the smaller operand is lost below a float's precision anyway.
    private const long MaxPowerGap = 30;

    [JsonField]
    private float _prefix;

    [JsonField]
    private int _power;

    public ScientificFloat()
    {
    }

    public ScientificFloat(float prefix, int power)
    {
        if (float.IsNaN(prefix) || float.IsInfinity(prefix))
        {
            throw new ArgumentOutOfRangeException(nameof(prefix), prefix, "The prefix of a scientific expression must be a finite number.");
        }

        if (prefix == 0f)
        {
            return;
        }

        double magnitude = Math.Abs((double)prefix);
        if (magnitude >= 10 || magnitude < 1)
        {
            int e = (int)Math.Log10(magnitude);
            magnitude /= Math.Pow(10, e);
            power = unchecked(power + e);
        }

        float normalised = (float)magnitude;
        if (normalised >= 10f)
        {
            // log10 or the narrowing landed just short of the next power.
            normalised /= 10f;
            power = unchecked(power + 1);
        }

        if (normalised < 1f)
        {
            throw new ArgumentException(PrefixTooSmall, nameof(prefix));
        }

        _prefix = prefix < 0 ? -normalised : normalised;
        _power = power;
    }

    public event Action? PropertyChanged;

    public static ScientificFloat Zero => new();

    public static ScientificFloat MaxValue => new(9.99999f, int.MaxValue);

    /// <summary>The smallest positive magnitude (not the most negative number); it orders below every other value.</summary>
    public static ScientificFloat MinValue => new(9.99999f, int.MinValue);

    [JsonIgnore]
    public float Prefix
    {
        get => _prefix;
        set
        {
            if (_prefix != value)
            {
                _prefix = value;
                RaisePropertyChanged();
            }
        }
    }

    [JsonIgnore]
    public int Power
    {
        get => _power;
        set
        {
            if (_power != value)
            {
                _power = value;
                RaisePropertyChanged();
            }
        }
    }

    internal bool IsZero => _prefix == 0f;

    public static implicit operator ScientificFloat(float value) => Extensions.Scientify(value);

    public static implicit operator ScientificFloat(double value) => Extensions.Scientify(value);

    public static implicit operator ScientificFloat(decimal value) => Extensions.Scientify(value);

    public static implicit operator ScientificFloat(int value) => Extensions.Scientify((decimal)value);

    public static implicit operator ScientificFloat(ulong value) => Extensions.Scientify((decimal)value);

    public static explicit operator double(ScientificFloat value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value.IsZero ? 0d : Math.Pow(10, value._power) * value._prefix;
    }

    /// <summary>Through the double; a negative value is converted as a signed one and reinterpreted; out of range gives 0 and an error line.</summary>
    public static explicit operator ulong(ScientificFloat value)
    {
        double number = (double)value;
        if (double.IsNaN(number) || number >= 18446744073709551616d || number < -9223372036854775808d)
        {
            EngineLog.Error(value + " cannot be converted to ulong. Overflow");
            return 0;
        }

        return number < 0 ? unchecked((ulong)(long)number) : (ulong)number;
    }

    public static ScientificFloat operator +(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (b.IsZero)
        {
            return a;
        }

        if (a.IsZero)
        {
            return b;
        }

        if (PowerGap(a, b) <= MaxPowerGap)
        {
            return AddInternal(a._prefix, b._prefix, a._power, b._power);
        }

        return a._power > b._power ? a : b;
    }

    public static ScientificFloat operator -(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (b.IsZero)
        {
            return a;
        }

        if (a.IsZero)
        {
            return new ScientificFloat(-b._prefix, b._power);
        }

        if (PowerGap(a, b) <= MaxPowerGap)
        {
            return AddInternal(a._prefix, -b._prefix, a._power, b._power);
        }

        return a._power > b._power ? a : new ScientificFloat(-b._prefix, b._power);
    }

    public static ScientificFloat operator *(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.IsZero || b.IsZero)
        {
            return Zero;
        }

        return MultiplyInternal(a._prefix, b._prefix, a._power, b._power);
    }

    public static ScientificFloat operator /(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.IsZero)
        {
            return Zero;
        }

        if (b.IsZero)
        {
            throw new DivideByZeroException();
        }

        int q = a._power == int.MaxValue && b._power < 0 ? -1 : unchecked(-b._power - 1);
        return MultiplyInternal(a._prefix, 10f / b._prefix, a._power, q);
    }

    /// <summary>
    /// a − b × trunc(a / b): the remainder with the sign of <paramref name="a"/>. Operands within a decimal's reach
    /// are taken at their shortest decimal text (12345 is 12345, not the float nearest 1.2345 times 10^4), so the
    /// remainder is exact wherever the operands are.
    /// </summary>
    public static ScientificFloat operator %(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (b.IsZero)
        {
            throw new DivideByZeroException();
        }

        if (a.IsZero)
        {
            return Zero;
        }

        if (TryToDecimal(a, out decimal da) && TryToDecimal(b, out decimal db))
        {
            return Extensions.Scientify(da % db);
        }

        ScientificFloat q = a / b;
        if (q._power < 0)
        {
            q.Prefix = 0f;
        }
        else if (q._power < 9)
        {
            // Below 10^9 the prefix still carries digits after the units place: cut the whole quotient there.
            double scale = Math.Pow(10, q._power);
            double exact = q._prefix * scale;
            double nearest = Math.Round(exact);
            double whole = Math.Abs(exact - nearest) <= Math.Abs(exact) * 1e-6 ? nearest : Math.Truncate(exact);
            q.Prefix = (float)(whole / scale);
        }

        return a - b * q;
    }

    public static bool operator ==(ScientificFloat? a, ScientificFloat? b)
    {
        if (a is null || b is null)
        {
            return a is null && b is null;
        }

        if (a.IsZero && b.IsZero)
        {
            return true;
        }

        return a._power == b._power && a._prefix == b._prefix;
    }

    public static bool operator !=(ScientificFloat? a, ScientificFloat? b) => !ReferenceEquals(a, b) && !(a == b);

    public static bool operator >(ScientificFloat a, ScientificFloat b) => Compare(a, b) > 0;

    public static bool operator <(ScientificFloat a, ScientificFloat b) => Compare(a, b) < 0;

    public static bool operator >=(ScientificFloat a, ScientificFloat b) => a == b || a > b;

    public static bool operator <=(ScientificFloat a, ScientificFloat b) => a == b || a < b;

    public static ScientificFloat Max(ScientificFloat a, ScientificFloat b) => a > b ? a : b;

    public static ScientificFloat Min(ScientificFloat a, ScientificFloat b) => a > b ? b : a;

    public void RaisePropertyChanged() => PropertyChanged?.Invoke();

    public override bool Equals(object? obj) => obj is ScientificFloat other && this == other;

    public override int GetHashCode() => IsZero ? 0 : HashCode.Combine(_prefix, _power);

    /// <summary>The prefix as general culture text, then "E+" or "E" and the power: 1.5E+3, 2E-4, 0E+0.</summary>
    public override string ToString()
    {
        return _prefix.ToString("G7", CultureInfo.CurrentCulture) + (_power >= 0 ? "E+" : "E")
            + _power.ToString(CultureInfo.InvariantCulture);
    }

    internal static float ClampPrefix(float prefix)
    {
        if (prefix >= float.MaxValue)
        {
            return 9.99f;
        }

        if (prefix <= -float.MaxValue)
        {
            return -9.99f;
        }

        return prefix;
    }

    // A decimal holds 28 digits: a nine-digit prefix fits exactly for powers within eighteen of zero.
    private static bool TryToDecimal(ScientificFloat value, out decimal result)
    {
        result = 0m;
        if (value._power is < -18 or > 18)
        {
            return false;
        }

        decimal prefix = decimal.Parse(value._prefix.ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        decimal scale = 1m;
        for (int i = Math.Abs(value._power); i > 0; i--)
        {
            scale *= 10m;
        }

        result = value._power >= 0 ? prefix * scale : prefix / scale;
        return true;
    }

    private static long PowerGap(ScientificFloat a, ScientificFloat b) => Math.Abs((long)a._power - b._power);

    // Sign first, then magnitude (power, then prefix); a larger magnitude is the smaller number below zero.
    private static int Compare(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);

        // The smallest magnitude (the lowest power) is the floor of the scale: below every other value, zero and
        // negative numbers included, so it can seed a search for the greatest.
        bool floorA = a._power == int.MinValue && a._prefix > 0f;
        bool floorB = b._power == int.MinValue && b._prefix > 0f;
        if (floorA || floorB)
        {
            return floorA == floorB ? a._prefix.CompareTo(b._prefix) : floorA ? -1 : 1;
        }

        int signA = Math.Sign(a._prefix);
        int signB = Math.Sign(b._prefix);
        if (signA != signB)
        {
            return signA.CompareTo(signB);
        }

        if (signA == 0)
        {
            return 0;
        }

        int magnitude = a._power != b._power
            ? a._power.CompareTo(b._power)
            : Math.Abs(a._prefix).CompareTo(Math.Abs(b._prefix));
        return signA > 0 ? magnitude : -magnitude;
    }

    private static ScientificFloat AddInternal(float aPrefix, float bPrefix, int aPower, int bPower)
    {
        int m = Math.Min(aPower, bPower);
        float pa = ClampPrefix((float)Math.Pow(10, aPower - m) * aPrefix);
        float pb = ClampPrefix((float)Math.Pow(10, bPower - m) * bPrefix);
        float sum = pa + pb;
        if (sum == 0f)
        {
            return Zero;
        }

        double exponent = Math.Log10(Math.Abs((double)sum));
        if (exponent < 0)
        {
            exponent = Math.Floor(exponent);
        }

        int e = (int)exponent;
        return new ScientificFloat(ClampPrefix((float)(sum / Math.Pow(10, e))), unchecked(m + e));
    }

    private static ScientificFloat MultiplyInternal(float aPrefix, float bPrefix, int aPower, int bPower)
    {
        float product = aPrefix * bPrefix;
        if (product == 0f)
        {
            // Only reachable through prefixes set by hand below a float's range.
            return Zero;
        }

        int e = (int)Math.Log10(Math.Abs((double)product));
        return new ScientificFloat(ClampPrefix((float)(product / Math.Pow(10, e))), unchecked(aPower + bPower + e));
    }
}
