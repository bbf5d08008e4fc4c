using System.Globalization;
using Curbside.Engine.Json;

namespace Curbside.Sdk.Backend;

/// <summary>
/// The text form of a JSON value and the typed reads over it, shared by the provider and the reply checks. Numbers
/// go to text and back in the invariant culture.
/// </summary>
internal static class RemoteSettingsText
{
    /// <summary>Integers as digits, fractions as their shortest decimal text, "True"/"False", strings as they are.</summary>
    public static string Of(object? value) => value switch
    {
        null => string.Empty,
        string text => text,
        bool flag => flag ? "True" : "False",
        long whole => whole.ToString(CultureInfo.InvariantCulture),
        double real => real.ToString("R", CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => JsonTree.Write(value),
    };

    public static int ToInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;

    public static bool TryToInt(object? value, out int result) =>
        int.TryParse(Of(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out result);

    public static bool TryToLong(object? value, out long result) =>
        long.TryParse(Of(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out result);

    public static float ToFloat(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value) ? value : 0f;

    public static bool ToBool(string? text) =>
        text != null && string.Equals(text.Trim(), "True", StringComparison.OrdinalIgnoreCase);
}
