/*
 * Exercises PreferenceStore through its public calls: typed values and conversions, saving,
 * deleting, reserving room and allocation. The persistence tests write through one store, dispose
 * it and open another on the same temporary folder, so that what the second returns has come from
 * the file. Disposing does not save, and several tests rely on that to tell saved changes from
 * unsaved ones. The conversion and default tests need no file and use an in-memory store, while
 * two tests open their own SQLite connection to look at or disturb the table directly.
 */
using Curbside.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Curbside.Engine.Tests.Storage;

public sealed class PreferenceStoreTests
{
    /// <summary>
    /// Texts that a careless encoding would damage: an empty one, characters outside ASCII,
    /// surrogate pairs, a combining accent that must not be normalised, and a NUL in the middle,
    /// where a C-style string would end.
    /// </summary>
    private static readonly string[] _strings =
    [
        "",
        "plain",
        "需要经理 需要代客",
        "emoji 😀🚗 and combining e\u0301",
        "nul\0inside",
        "quotes ' \" \\ and lines \r\n\t",
        new string('x', 100_000),
    ];

    /// <summary>
    /// Negative zero and a NaN with its own payload bits are here because ordinary float comparison
    /// cannot tell them from 0 and from other NaNs. The round trip therefore compares bits.
    /// </summary>
    private static readonly float[] _floats =
    [
        0f, -0f, 0.1f, 1f / 3f, float.Epsilon, float.MaxValue, float.MinValue, float.NaN,
        float.PositiveInfinity, float.NegativeInfinity, BitConverter.Int32BitsToSingle(0x7FC0_1234),
    ];

    [Fact]
    public void Every_type_round_trips_across_reopen()
    {
        using var folder = new TempFolder();
        using (PreferenceStore store = PreferenceStore.Open(folder.Path))
        {
            store.SetInt("int.min", int.MinValue);
            store.SetInt("int.max", int.MaxValue);
            store.SetLong("long.min", long.MinValue);
            store.SetLong("long.max", long.MaxValue);
            store.SetBool("bool.true", true);
            store.SetBool("bool.false", false);
            for (int i = 0; i < _floats.Length; i++)
            {
                store.SetFloat("float." + i, _floats[i]);
            }

            for (int i = 0; i < _strings.Length; i++)
            {
                store.SetString("string." + i, _strings[i]);
            }

            store.SetString("键 with spaces and 😀", "key text is kept too");
            Assert.True(store.Save());
        }

        using PreferenceStore reopened = PreferenceStore.Open(folder.Path);
        Assert.Equal(int.MinValue, reopened.GetInt("int.min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("int.max"));
        Assert.Equal(long.MinValue, reopened.GetLong("long.min"));
        Assert.Equal(long.MaxValue, reopened.GetLong("long.max"));
        Assert.True(reopened.GetBool("bool.true"));
        Assert.True(reopened.HasKey("bool.false"));
        // The default passed is true, so a false answer can only be the stored value and not a
        // missing key.
        Assert.False(reopened.GetBool("bool.false", true));
        for (int i = 0; i < _floats.Length; i++)
        {
            // Comparing the raw bits keeps -0f distinct from 0f and checks the payload of each
            // NaN, which a comparison by value would let slip.
            Assert.Equal(BitConverter.SingleToInt32Bits(_floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat("float." + i)));
        }

        for (int i = 0; i < _strings.Length; i++)
        {
            // The default "missing" separates a stored empty string from an absent key.
            Assert.Equal(_strings[i], reopened.GetString("string." + i, "missing"));
        }

        Assert.Equal("key text is kept too", reopened.GetString("键 with spaces and 😀"));
        // Six int, long and bool keys, 11 floats, 7 strings and the one non-ASCII key make 25, so
        // no key was lost, merged with another or added.
        Assert.Equal(6 + _floats.Length + _strings.Length + 1, reopened.Keys.Count);
    }

    [Fact]
    public void Writes_are_seen_at_once_but_only_saved_ones_survive_reopen()
    {
        using var folder = new TempFolder();
        using (PreferenceStore store = PreferenceStore.Open(folder.Path))
        {
            store.SetInt("coins", 10);
            store.SetString("name", "first");
            Assert.True(store.Save());

            // From here on nothing is saved. The reads below must see these changes in memory,
            // while the block's end must drop them, so the reopened store goes back to 10 and
            // "first".
            store.SetInt("coins", 99);
            store.SetBool("unsaved", true);
            store.DeleteKey("name");
            Assert.Equal(99, store.GetInt("coins"));
            Assert.True(store.GetBool("unsaved"));
            Assert.False(store.HasKey("name"));
            Assert.True(store.HasUnsavedChanges);
        }

        using PreferenceStore reopened = PreferenceStore.Open(folder.Path);
        Assert.Equal(10, reopened.GetInt("coins"));
        Assert.Equal("first", reopened.GetString("name"));
        Assert.False(reopened.HasKey("unsaved"));
        // Loading values from the file must not count as changing them.
        Assert.False(reopened.HasUnsavedChanges);
    }

    [Fact]
    public void Deletes_reach_the_file_only_when_saved()
    {
        using var folder = new TempFolder();
        using (PreferenceStore store = PreferenceStore.Open(folder.Path))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            store.Save();
            store.DeleteKey("a");
            store.Save();
            // This clear is left unsaved on purpose. Only the deletion of "a" was saved, so the
            // next open must lack "a" and still find "b" and "c".
            store.DeleteAll();
            Assert.Empty(store.Keys);
        }

        using (PreferenceStore store = PreferenceStore.Open(folder.Path))
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal(2, store.GetInt("b"));

            // Clearing and writing again in the same save keeps only the new key.
            store.DeleteAll();
            store.SetInt("d", 4);
            store.Save();
        }

        using (PreferenceStore store = PreferenceStore.Open(folder.Path))
        {
            // The clear has to be applied before the new key is written. In the other order "d"
            // would be gone too, and without the clear "b" and "c" would still be listed.
            Assert.Equal(["d"], store.Keys);
            store.DeleteAll();
            store.Save();
        }

        using PreferenceStore cleared = PreferenceStore.Open(folder.Path);
        Assert.Empty(cleared.Keys);
        // Counts rows in the table itself, since an empty Keys list alone would not show that the
        // rows were removed. Pooling is off so that disposing the connection really closes the
        // file before the folder is deleted.
        using var connection = new SqliteConnection($"Data Source={cleared.DatabasePath};Pooling=False");
        connection.Open();
        using SqliteCommand count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM prefs";
        Assert.Equal(0L, count.ExecuteScalar());
    }

    /// <summary>
    /// Each row stores one type and reads it as another, with -1, false or "default" as the
    /// fallback. Numbers convert only where the target can hold them: 5,000,000,000 read as an int
    /// gives -1 and not the wrapped 705,032,704. A bool reads as an int but not as a float, a
    /// fractional float does not read as a whole number, and strings are not parsed, so "12" read
    /// as an int also gives -1.
    /// </summary>
    [Theory]
    [InlineData("int", 7, "int", "7")]
    [InlineData("int", 7, "long", "7")]
    [InlineData("int", 7, "float", "7")]
    [InlineData("int", 7, "bool", "True")]
    [InlineData("int", 0, "bool", "False")]
    [InlineData("int", 7, "string", "default")]
    [InlineData("long", 5_000_000_000L, "int", "-1")]
    [InlineData("long", -3L, "int", "-3")]
    [InlineData("long", 5_000_000_000L, "float", "5E+09")]
    [InlineData("bool", true, "int", "1")]
    [InlineData("bool", true, "float", "-1")]
    [InlineData("float", 2.5f, "int", "-1")]
    [InlineData("float", 2.5f, "long", "-1")]
    [InlineData("float", 2.5f, "bool", "False")]
    [InlineData("float", 2.5f, "string", "default")]
    [InlineData("string", "12", "int", "-1")]
    [InlineData("string", "true", "bool", "False")]
    [InlineData("string", "1.5", "float", "-1")]
    public void Reading_another_type_gives_a_neutral_conversion_or_the_default(string setAs, object value, string getAs, string expected)
    {
        using PreferenceStore store = PreferenceStore.CreateInMemory();
        // The attribute values arrive boxed. The casts for float, bool and string need exactly
        // that type in the row, while Convert accepts other numeric types as well.
        switch (setAs)
        {
            case "int": store.SetInt("k", Convert.ToInt32(value)); break;
            case "long": store.SetLong("k", Convert.ToInt64(value)); break;
            case "float": store.SetFloat("k", (float)value); break;
            case "bool": store.SetBool("k", (bool)value); break;
            default: store.SetString("k", (string)value); break;
        }

        // Every result becomes text so that one expected column serves all types. The invariant
        // culture keeps forms such as 5E+09 the same on every machine.
        string actual = getAs switch
        {
            "int" => store.GetInt("k", -1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "long" => store.GetLong("k", -1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "float" => store.GetFloat("k", -1f).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "bool" => store.GetBool("k", false).ToString(),
            _ => store.GetString("k", "default"),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Missing_keys_give_the_default()
    {
        using PreferenceStore store = PreferenceStore.CreateInMemory();
        Assert.False(store.HasKey("none"));
        Assert.Equal(0, store.GetInt("none"));
        Assert.Equal(-5, store.GetInt("none", -5));
        Assert.Equal(1.5f, store.GetFloat("none", 1.5f));
        // With no default given, a missing string reads as empty and not as null.
        Assert.Equal("", store.GetString("none"));
        Assert.True(store.GetBool("none", true));
        Assert.Equal(9L, store.GetLong("none", 9));
    }

    [Fact]
    public void A_transaction_left_uncommitted_by_another_writer_changes_nothing()
    {
        using var folder = new TempFolder();
        using (PreferenceStore store = PreferenceStore.Open(folder.Path))
        {
            store.SetInt("coins", 10);
            store.Save();
        }

        string path = folder.File(PreferenceStore.FileName);
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            // The transaction is never committed, so closing the connection at the end of the
            // block rolls it back.
            SqliteTransaction transaction = connection.BeginTransaction();
            using SqliteCommand write = connection.CreateCommand();
            write.Transaction = transaction;
            // Changes an existing row and adds a new one, so the test would notice either kind of
            // change leaking through.
            write.CommandText = "UPDATE prefs SET value = 999; INSERT INTO prefs (key, kind, value) VALUES ('half', 1, 1)";
            write.ExecuteNonQuery();

            // Closed without a commit, as a process dying mid-save would leave it.
        }

        using PreferenceStore reopened = PreferenceStore.Open(folder.Path);
        Assert.Equal(10, reopened.GetInt("coins"));
        Assert.False(reopened.HasKey("half"));
        // An abandoned transaction is not corruption, so the file must stay in use and not be set
        // aside.
        Assert.Null(reopened.CorruptFileSetAside);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_gives_a_store_that_keeps_nothing()
    {
        using var folder = new TempFolder();
        string blocker = folder.File("not-a-folder");
        // A plain file now stands where the parent folder would be, so the "data" folder below it
        // cannot be created.
        File.WriteAllText(blocker, "a file where the data folder should be");

        using PreferenceStore store = PreferenceStore.Open(Path.Combine(blocker, "data"));
        // Open reports the failure through IsPersistent and does not throw. The store must go on
        // working in memory, as the next two lines check.
        Assert.False(store.IsPersistent);
        store.SetInt("coins", 3);
        Assert.Equal(3, store.GetInt("coins"));
    }

    /// <summary>
    /// "characters" has no case of its own in Set and takes its default branch, which calls the
    /// overload for character spans with the same text as "string".
    /// </summary>
    [Theory]
    [InlineData("int")]
    [InlineData("long")]
    [InlineData("float")]
    [InlineData("bool")]
    [InlineData("string")]
    [InlineData("characters")]
    public void A_value_set_again_as_it_is_leaves_nothing_to_save(string kind)
    {
        using var folder = new TempFolder();
        using PreferenceStore store = PreferenceStore.Open(folder.Path);
        Set(store, kind, 7);
        Assert.True(store.Save());
        // The same value after a save must not mark the store as changed, or each repeated set
        // would cause a needless write. The 8 that follows shows that a real change is still
        // noticed.
        Set(store, kind, 7);
        Assert.False(store.HasUnsavedChanges);
        Set(store, kind, 8);
        Assert.True(store.HasUnsavedChanges);
    }

    /// <summary>
    /// Runs once on an empty store and once on one that loads 1000 keys, since the room for new
    /// keys must be there whatever was loaded.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    public void Keys_added_in_play_between_saves_allocate_nothing_and_are_kept(int loaded)
    {
        using var folder = new TempFolder();
        using (PreferenceStore store = PreferenceStore.Open(folder.Path))
        {
            for (int i = 0; i < loaded; i++)
            {
                store.SetInt("old" + i, i);
            }

            Assert.True(store.Save());
        }

        // A session's worth of new records, in three stretches of play with a save after each.
        string[] fresh = [.. Enumerable.Range(0, 600).Select(i => "new" + i)];
        using (PreferenceStore store = PreferenceStore.Open(folder.Path))
        {
            for (int part = 0; part < 3; part++)
            {
                // The counter covers this thread only. The key strings were built beforehand and
                // Save comes after the check, so the span measures nothing but the 200 calls to
                // SetInt, and Save itself may allocate here.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = part * 200; i < (part + 1) * 200; i++)
                {
                    store.SetInt(fresh[i], i);
                }

                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
                Assert.True(store.Save());
            }
        }

        using PreferenceStore reopened = PreferenceStore.Open(folder.Path);
        // Gives 600 or 1600 keys, depending on the number loaded.
        Assert.Equal(loaded + fresh.Length, reopened.Keys.Count);
        Assert.Equal(599, reopened.GetInt("new599"));
    }

    [Fact]
    public void Keys_reserved_ahead_stay_absent_and_their_first_sets_and_saves_grow_nothing()
    {
        using var folder = new TempFolder();
        string[] fresh = [.. Enumerable.Range(0, 900).Select(i => "bay" + i)];
        using (PreferenceStore store = PreferenceStore.Open(folder.Path))
        {
            store.SetInt("kept", 1);
            // Reserving a key that already has a value must not remove it: the final count of 901
            // is this key and the 900 new ones.
            store.ReserveKey("kept");
            foreach (string key in fresh)
            {
                store.ReserveKey(key);
            }

            // A reservation only makes room. Until its first set the key must look absent, and the
            // save below must not write it.
            Assert.False(store.HasKey("bay0"));
            Assert.True(store.Save());

            // Far more keys than the room a store keeps for play's own, set in stretches with a save after each.
            long allocated = 0;
            for (int part = 0; part < 3; part++)
            {
                // Here the measured span includes Save, unlike the test above, so with the keys
                // reserved neither the first sets nor the saves may allocate. The three spans are
                // added up and checked once at the end.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = part * 300; i < (part + 1) * 300; i++)
                {
                    store.SetInt(fresh[i], i);
                }

                Assert.True(store.Save());
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Assert.Equal(0, allocated);
        }

        using PreferenceStore reopened = PreferenceStore.Open(folder.Path);
        Assert.Equal(901, reopened.Keys.Count);
        Assert.Equal(899, reopened.GetInt("bay899"));
    }

    [Fact]
    public void A_text_set_from_characters_is_saved_as_its_string_and_rewriting_it_allocates_nothing()
    {
        using var folder = new TempFolder();
        char[] text = "{\"TipBoxMoneyAmount\":100,\"BusinessName\":\"需要经理 😀\"}".ToCharArray();
        using (PreferenceStore store = PreferenceStore.Open(folder.Path))
        {
            // The steps up to the second save prepare the measured loop. They take the key from a
            // string to characters, then to a shorter text of 10 characters, and save both keys
            // once, so that one-time costs fall outside the measurement.
            store.SetString("records", "stored as a string first");
            store.SetString("records", text);
            Assert.Equal(new string(text), store.GetString("records"));
            Assert.True(store.Save());
            store.SetString("records", text.AsSpan(0, 10));
            store.SetLong("stamp", 1);
            Assert.True(store.Save());

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++)
            {
                // Index 21 is the first digit of the amount 100, so the passes write 000, 100 and
                // so on up to 900. The text and the stamp differ from the last save each time,
                // which gives every Save real work to do.
                text[21] = (char)('0' + i);
                store.SetString("records", text);
                store.SetLong("stamp", i + 2);
                Assert.True(store.Save());
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // GetString is called after the allocation check because producing a string may
            // allocate.
            Assert.Equal(new string(text), store.GetString("records"));
        }

        using PreferenceStore reopened = PreferenceStore.Open(folder.Path);
        Assert.Equal(new string(text), reopened.GetString("records"));
        // The last pass has i = 9 and stores 9 + 2.
        Assert.Equal(11, reopened.GetLong("stamp"));
    }

    [Fact]
    public void A_text_reserved_ahead_stays_absent_until_set_and_its_first_set_from_characters_allocates_nothing()
    {
        using var folder = new TempFolder();
        char[] time = "2026-12-27T13:22:52.1234567+01:00".ToCharArray();
        using (PreferenceStore store = PreferenceStore.Open(folder.Path))
        {
            store.SetString("kept", "an old value");
            store.ReserveText("fresh", time.Length);
            // Reserves 33 characters for a key whose present value has 12. The old value must stay
            // readable, and the longer text must later fit without allocating.
            store.ReserveText("kept", time.Length);
            Assert.False(store.HasKey("fresh"));
            Assert.Equal("an old value", store.GetString("kept"));

            // There is no warm-up set before this span, because the very first set after a
            // reservation is what has to be free of allocation. Save stays outside it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            store.SetString("fresh", time);
            store.SetString("kept", time);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(store.Save());
        }

        using PreferenceStore reopened = PreferenceStore.Open(folder.Path);
        Assert.Equal(new string(time), reopened.GetString("fresh"));
        Assert.Equal(new string(time), reopened.GetString("kept"));
    }

    /// <summary>
    /// Sets the single key "key" to a value derived from the number, so that equal numbers give
    /// equal values and 7 and 8 give different ones in every kind.
    /// </summary>
    private static void Set(PreferenceStore store, string kind, int value)
    {
        switch (kind)
        {
            case "int":
                store.SetInt("key", value);
                break;
            case "long":
                store.SetLong("key", value);
                break;
            case "float":
                store.SetFloat("key", value / 3f);
                break;
            case "bool":
                // The odd 7 gives false and the even 8 gives true, so the bool really changes
                // between the two.
                store.SetBool("key", value % 2 == 0);
                break;
            case "string":
                // The text is built anew on each call, so the store has to recognise an unchanged
                // value by its characters and not by its reference.
                store.SetString("key", "text " + value);
                break;
            default:
                store.SetString("key", ("text " + value).AsSpan());
                break;
        }
    }
}
