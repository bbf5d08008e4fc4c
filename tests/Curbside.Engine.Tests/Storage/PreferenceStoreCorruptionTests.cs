/*
 * Checks that the preference store survives damage to its SQLite file without losing the evidence.
 * Tests damage a database in a temporary folder, open or save the store, and then look at the file
 * set aside, the warnings raised and the values read after reopening. Whole-file damage moves the
 * file aside and starts a fresh database; single bad rows are kept as text under a suffixed key.
 * StorageLog.Warning is a static event, so listeners are attached before the store opens and
 * removed in a finally block.
 */
using System.Text;
using Curbside.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Curbside.Engine.Tests.Storage;

public sealed class PreferenceStoreCorruptionTests
{
    [Theory]
    [InlineData("garbage")]
    [InlineData("header-only")]
    [InlineData("half")]
    [InlineData("scrambled-pages")]
    [InlineData("foreign-table")]
    public void An_unreadable_database_is_set_aside_and_the_store_starts_fresh(string damage)
    {
        using var folder = new TempFolder();
        string path = folder.File(PreferenceStore.FileName);
        WriteDamagedDatabase(path, damage);
        // Read after the damage and before the store opens, so the later comparison proves that
        // the file was set aside byte for byte.
        byte[] original = File.ReadAllBytes(path);
        var warnings = new List<string>();
        Action<string> listener = message =>
        {
            // The event is shared by the whole process and may be raised on another thread, hence
            // the lock. It can also bring messages from tests running in parallel, so the check
            // looks for this test's own path and not for a count.
            lock (warnings)
            {
                warnings.Add(message);
            }
        };

        StorageLog.Warning += listener;
        string? aside;
        try
        {
            using PreferenceStore store = PreferenceStore.Open(folder.Path);
            aside = store.CorruptFileSetAside;
            Assert.NotNull(aside);
            Assert.True(store.IsPersistent);
            Assert.Empty(store.Keys);
            store.SetInt("fresh", 1);
            Assert.True(store.Save());
        }
        finally
        {
            StorageLog.Warning -= listener;
        }

        Assert.StartsWith(path + ".corrupt-", aside);
        Assert.Equal(original, File.ReadAllBytes(aside));
        lock (warnings)
        {
            Assert.Contains(warnings, message => message.Contains(aside, StringComparison.Ordinal));
        }

        using PreferenceStore reopened = PreferenceStore.Open(folder.Path);
        // The second open finds nothing to set aside and reads the saved value, so the replacement
        // was a sound database on disk.
        Assert.Null(reopened.CorruptFileSetAside);
        Assert.Equal(1, reopened.GetInt("fresh"));
    }

    [Fact]
    public void A_database_set_aside_while_opening_on_a_worker_thread_is_reported_on_the_thread_that_takes_the_store()
    {
        using var folder = new TempFolder();
        string path = folder.File(PreferenceStore.FileName);
        WriteDamagedDatabase(path, "garbage");
        var reports = new List<(string Message, int Thread)>();
        Action<string> listener = message =>
        {
            lock (reports)
            {
                // The thread is noted at the moment of the warning. That shows whether it was
                // raised by the worker that opened the database or by the thread that called
                // Finish.
                reports.Add((message, Environment.CurrentManagedThreadId));
            }
        };

        StorageLog.Warning += listener;
        PreferenceStore store;
        try
        {
            store = PreferenceStoreOpening.Begin(folder.Path).Finish();
        }
        finally
        {
            StorageLog.Warning -= listener;
        }

        using (store)
        {
            string aside = store.CorruptFileSetAside!;
            Assert.StartsWith(path + ".corrupt-", aside);
            Assert.True(store.IsPersistent);
            lock (reports)
            {
                // Filtering by the path leaves out unrelated warnings, and Single requires that
                // this one is reported exactly once.
                var report = Assert.Single(reports, r => r.Message.Contains(aside, StringComparison.Ordinal));
                Assert.Equal(Environment.CurrentManagedThreadId, report.Thread);
            }
        }
    }

    // Rows of the wrong stored type were dropped with only a count: no key, no copy, and the next save wrote over them.
    [Fact]
    public void Rows_of_the_wrong_stored_type_are_named_and_their_raw_values_kept_aside()
    {
        using var folder = new TempFolder();
        using (PreferenceStore seed = PreferenceStore.Open(folder.Path))
        {
            seed.SetInt("good", 7);
            Assert.True(seed.Save());
        }

        // The seeding store is disposed by now, so the table exists and the file is free. Without
        // pooling, disposing this connection really closes the file before the store opens it
        // again.
        using (var connection = new SqliteConnection("Data Source=" + folder.File(PreferenceStore.FileName) + ";Pooling=False"))
        {
            connection.Open();
            using SqliteCommand insert = connection.CreateCommand();
            // Raw SQL bypasses the store's setters to plant four rows that it will not accept next
            // to the good one.
            insert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ('money', 2, 'lots'), ('name', 3, NULL), ('odd', 99, 5), ('ratio', 1, 2.5)";
            insert.ExecuteNonQuery();
        }

        var warnings = new List<string>();
        Action<string> listener = message =>
        {
            lock (warnings)
            {
                warnings.Add(message);
            }
        };

        StorageLog.Warning += listener;
        try
        {
            using PreferenceStore store = PreferenceStore.Open(folder.Path);
            Assert.Equal(7, store.GetInt("good"));
            Assert.False(store.HasKey("money"));
            Assert.Equal("lots", store.GetString("money" + PreferenceStore.DamagedSuffix));
            // A NULL is kept as an empty string. The default "absent" tells that apart from a key
            // that was never written.
            Assert.Equal("", store.GetString("name" + PreferenceStore.DamagedSuffix, "absent"));
            Assert.Equal("5", store.GetString("odd" + PreferenceStore.DamagedSuffix));
            Assert.Equal("2.5", store.GetString("ratio" + PreferenceStore.DamagedSuffix));

            // The game writes its default back; the raw values stay.
            store.SetFloat("money", 20f);
            Assert.True(store.Save());
        }
        finally
        {
            StorageLog.Warning -= listener;
        }

        lock (warnings)
        {
            foreach (string key in new[] { "money", "name", "odd", "ratio" })
            {
                // The quotes make sure that the key itself is named, since a bare "name" could
                // match other words in a message.
                Assert.Contains(warnings, message => message.Contains("'" + key + "'", StringComparison.Ordinal));
            }
        }

        using PreferenceStore reopened = PreferenceStore.Open(folder.Path);
        Assert.Equal(20f, reopened.GetFloat("money"));
        Assert.Equal("lots", reopened.GetString("money" + PreferenceStore.DamagedSuffix));
    }

    [Fact]
    public void Each_corrupt_file_is_kept_under_its_own_name()
    {
        using var folder = new TempFolder();
        string path = folder.File(PreferenceStore.FileName);
        var asides = new HashSet<string>();
        for (int i = 0; i < 3; i++)
        {
            // Overwrites the fresh database that the previous round left at the same path; that
            // store was disposed at the end of its iteration. Add returns false for a repeated
            // name, so three quick corruptions must still yield three names.
            File.WriteAllText(path, "not a database " + i);
            using PreferenceStore store = PreferenceStore.Open(folder.Path);
            Assert.True(asides.Add(store.CorruptFileSetAside!));
        }

        foreach (string aside in asides)
        {
            // Reading the text back shows that no later round replaced an earlier copy.
            Assert.StartsWith("not a database ", File.ReadAllText(aside));
        }
    }

    [Fact]
    public void A_database_that_goes_bad_while_open_is_set_aside_and_the_save_writes_everything()
    {
        using var folder = new TempFolder();
        using PreferenceStore store = PreferenceStore.Open(folder.Path);
        store.SetInt("coins", 10);
        store.SetString("name", "kept");
        store.Save();

        // Replaces the file underneath the open store. Only "coins" changes afterwards, so finding
        // "name" after reopening proves that the save wrote every value from memory and not just
        // the changed one.
        File.WriteAllBytes(store.DatabasePath!, Encoding.ASCII.GetBytes(new string('?', 8192)));
        store.SetInt("coins", 11);
        Assert.True(store.Save());
        Assert.NotNull(store.CorruptFileSetAside);
        // Closes the file before it is reopened. The using declaration disposes the store again at
        // the end, so Dispose has to tolerate a second call.
        store.Dispose();

        using PreferenceStore reopened = PreferenceStore.Open(folder.Path);
        Assert.Equal(11, reopened.GetInt("coins"));
        Assert.Equal("kept", reopened.GetString("name"));
    }

    /// <summary>
    /// Garbage and foreign-table build their file from nothing and return early. The other kinds
    /// need a real database first, so they fill one through the store and then damage its bytes.
    /// Fixed random seeds keep the noise the same on every run.
    /// </summary>
    private static void WriteDamagedDatabase(string path, string damage)
    {
        if (damage == "garbage")
        {
            var random = new Random(42);
            byte[] bytes = new byte[12_000];
            random.NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
            return;
        }

        if (damage == "foreign-table")
        {
            using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
            connection.Open();
            using SqliteCommand create = connection.CreateCommand();
            // This is a valid SQLite file whose prefs table lacks the key, kind and value columns,
            // so the damage lies in the schema and not in the file format.
            create.CommandText = "CREATE TABLE prefs (name TEXT, payload BLOB); INSERT INTO prefs VALUES ('x', x'00')";
            create.ExecuteNonQuery();
            return;
        }

        using (PreferenceStore store = PreferenceStore.Open(Path.GetDirectoryName(path)!))
        {
            // Two thousand rows make the file many pages long, which the cuts and the overwriting
            // below rely on.
            for (int i = 0; i < 2000; i++)
            {
                store.SetString("key" + i, "value number " + i);
            }

            store.Save();
        }

        // Read only after the store is disposed, when the saved rows are in the file.
        byte[] file = File.ReadAllBytes(path);
        switch (damage)
        {
            case "header-only":
                // SQLite's header takes 100 bytes, so 60 bytes end in the middle of it.
                File.WriteAllBytes(path, file[..60]);
                break;
            case "half":
                File.WriteAllBytes(path, file[..(file.Length / 2)]);
                break;
            default:
                // Every page but the first overwritten with noise.
                var random = new Random(7);
                // Keeping the first 4096 bytes leaves the header intact, so the file still looks
                // like a database until later pages are read. A file shorter than that would make
                // this length negative and throw.
                byte[] noise = new byte[file.Length - 4096];
                random.NextBytes(noise);
                noise.CopyTo(file, 4096);
                File.WriteAllBytes(path, file);
                break;
        }
    }
}
