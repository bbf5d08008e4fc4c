/*
 * Writes and checks numbered sets of preferences so that a reader can tell a complete save from a
 * mixture of two. Write and Check derive every key and value from the generation number through
 * Size and IntKey, so a formula changed in one must be changed in the other.
 */
using System.Globalization;
using Curbside.Engine.Storage;

namespace Curbside.Engine.Tests.SaveKiller;

/// <summary>The contents of one generation; shared with the test that checks them.</summary>
public static class Batch
{
    public const string GenerationKey = "generation";
    public const string CountKey = "count";

    /// <summary>
    /// Cycles with the generation so that successive saves differ in length: generation 1 gives
    /// 550, 6 gives 1300 and 7 drops back to 400.
    /// </summary>
    public static int Size(int generation)
    {
        return 400 + (generation % 7 * 150);
    }

    /// <summary>
    /// Changes only the open store; the caller must call Save to put the generation on disk.
    /// </summary>
    public static void Write(PreferenceStore store, int generation)
    {
        // Every fifth generation starts from an empty store, so clearing is covered by the same transaction.
        if (generation % 5 == 0)
        {
            store.DeleteAll();
        }

        int size = Size(generation);
        store.SetInt(GenerationKey, generation);
        store.SetInt(CountKey, size);
        for (int i = 0; i < size; i++)
        {
            // Each key holds the generation itself, so a single value left from another save gives
            // the mixture away.
            store.SetInt(IntKey(i), generation);
        }

        // The long factor makes the product 64-bit; generation 3 already gives 3000000021, beyond
        // int.
        store.SetLong("stamp", generation * 1_000_000_007L);
        store.SetFloat("ratio", generation / 7f);
        store.SetBool("even", generation % 2 == 0);
        store.SetString("label", "generation " + generation.ToString(CultureInfo.InvariantCulture) + " ✓");
    }

    /// <summary>Null when the store holds exactly one whole generation, else what is wrong.</summary>
    public static string? Check(PreferenceStore store)
    {
        int generation = store.GetInt(GenerationKey);
        // Zero is what a store without the key reads as, so it means nothing was saved yet, and
        // then no other key may exist.
        if (generation == 0)
        {
            return store.Keys.Count == 0 ? null : "keys without a generation";
        }

        int size = store.GetInt(CountKey);
        if (size != Size(generation))
        {
            return $"generation {generation} has count {size}";
        }

        // Only keys below the count are read. After generation 7, k400 to k1299 still hold 6 from
        // the generation before and are not looked at.
        for (int i = 0; i < size; i++)
        {
            // A missing key reads as -1, which no generation equals, so it is reported like a
            // wrong value.
            int value = store.GetInt(IntKey(i), -1);
            if (value != generation)
            {
                return $"generation {generation}: {IntKey(i)} = {value}";
            }
        }

        // Exact float comparison works because the same division is repeated here on the same
        // generation.
        if (store.GetLong("stamp") != generation * 1_000_000_007L || store.GetFloat("ratio") != generation / 7f
            || store.GetBool("even") != (generation % 2 == 0)
            || store.GetString("label") != "generation " + generation.ToString(CultureInfo.InvariantCulture) + " ✓")
        {
            return $"generation {generation}: typed values do not match";
        }

        return null;
    }

    public static string IntKey(int index)
    {
        return "k" + index.ToString(CultureInfo.InvariantCulture);
    }
}
