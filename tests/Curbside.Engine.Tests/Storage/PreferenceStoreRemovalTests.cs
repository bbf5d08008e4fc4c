using Curbside.Engine.Storage;

namespace Curbside.Engine.Tests.Storage;

/// <summary>The database file taken away or unwritable while the store has it open.</summary>
public sealed class PreferenceStoreRemovalTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _warnings = [];
    private readonly Action<string> _listener;

    public PreferenceStoreRemovalTests()
    {
        _listener = message =>
        {
            lock (_warnings)
            {
                _warnings.Add(message);
            }
        };
        StorageLog.Warning += _listener;
    }

    public void Dispose()
    {
        StorageLog.Warning -= _listener;
        _folder.Dispose();
    }

    private string DatabasePath => _folder.File(PreferenceStore.FileName);

    // Every save after the removal failed with "attempt to write a readonly database" and the close saved nothing.
    [Fact]
    public void A_database_removed_while_open_is_written_afresh_with_everything_held_in_memory()
    {
        using (PreferenceStore store = PreferenceStore.Open(_folder.Path))
        {
            store.SetInt("saved", 1);
            store.SetString("name", "Valet Co");
            Assert.True(store.Save());

            File.Delete(DatabasePath);
            store.SetFloat("money", 20.5f);
            Assert.True(store.Save());
            store.SetLong("later", 9);
            Assert.True(store.Save());
        }

        using PreferenceStore reopened = PreferenceStore.Open(_folder.Path);
        Assert.Equal(1, reopened.GetInt("saved"));
        Assert.Equal("Valet Co", reopened.GetString("name"));
        Assert.Equal(20.5f, reopened.GetFloat("money"));
        Assert.Equal(9, reopened.GetLong("later"));
        Assert.Equal(4, reopened.Keys.Count);
    }

    // A save that keeps failing for the same reason said so on every pass.
    [Fact]
    public void A_save_that_keeps_failing_warns_once_keeps_trying_and_says_when_it_works_again()
    {
        using PreferenceStore store = PreferenceStore.Open(_folder.Path);
        store.SetInt("saved", 1);
        Assert.True(store.Save());

        File.Delete(DatabasePath);
        Directory.CreateDirectory(DatabasePath); // nothing can be created in its place
        for (int pass = 0; pass < 5; pass++)
        {
            store.SetInt("pass", pass);
            Assert.False(store.Save());
        }

        lock (_warnings)
        {
            Assert.True(_warnings.Count == 1, string.Join(" | ", _warnings));
        }

        Directory.Delete(DatabasePath);
        Assert.True(store.Save());
        lock (_warnings)
        {
            Assert.Equal(3, _warnings.Count); // the fresh database, then that saving works again
            Assert.Contains("a new one is written", _warnings[1], StringComparison.Ordinal);
            Assert.Contains("works again", _warnings[2], StringComparison.Ordinal);
        }

        using PreferenceStore reopened = PreferenceStore.Open(_folder.Path);
        Assert.Equal(1, reopened.GetInt("saved"));
        Assert.Equal(4, reopened.GetInt("pass"));
    }
}
