using System.Globalization;
using Curbside.Engine.Storage;

namespace Curbside.Persistence;

/// <summary>
/// Typed reads that tell a stored value from a value of another type. The store answers a read of the wrong type
/// with the caller's fallback, so each read is asked with two different fallbacks: a value stored as that type
/// answers the same both times.
/// </summary>
internal static class StoredValue
{
    private const string NoText = "\u0001";

    public static bool TryGetInt(PreferenceStore store, string key, out int value)
    {
        value = store.GetInt(key, 0);
        return value == store.GetInt(key, -1);
    }

    public static bool TryGetLong(PreferenceStore store, string key, out long value)
    {
        value = store.GetLong(key, 0);
        return value == store.GetLong(key, -1);
    }

    public static bool TryGetFloat(PreferenceStore store, string key, out float value)
    {
        value = store.GetFloat(key, 0f);
        return BitConverter.SingleToInt32Bits(value) == BitConverter.SingleToInt32Bits(store.GetFloat(key, -1f));
    }

    public static bool TryGetBool(PreferenceStore store, string key, out bool value)
    {
        value = store.GetBool(key, false);
        return value == store.GetBool(key, true);
    }

    public static bool TryGetString(PreferenceStore store, string key, out string value)
    {
        value = store.GetString(key, string.Empty);
        return string.Equals(value, store.GetString(key, NoText), StringComparison.Ordinal);
    }

    /// <summary>Whatever is stored under the key, as text: the text itself, or the number in invariant digits.</summary>
    public static string Describe(PreferenceStore store, string key)
    {
        if (!store.HasKey(key))
        {
            return string.Empty;
        }

        if (TryGetString(store, key, out string text))
        {
            return text;
        }

        if (TryGetLong(store, key, out long whole))
        {
            return whole.ToString(CultureInfo.InvariantCulture);
        }

        return TryGetFloat(store, key, out float real) ? real.ToString("R", CultureInfo.InvariantCulture) : string.Empty;
    }
}
