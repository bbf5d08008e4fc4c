using Curbside.Engine.Hosting;
using Curbside.Engine.Storage;
using Curbside.Game.Core;
using Curbside.Persistence;
using Curbside.Tests.Game;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Persistence;

/// <summary>The save file taken away while the game runs, on the real first scene and level.</summary>
public sealed class DeletedSaveFileTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    // Every save after the removal failed, the log promised a retry that never came, and the exit saved nothing.
    [Fact]
    public void A_save_file_deleted_mid_run_is_rewritten_whole_at_the_next_pass_and_the_progress_survives_a_restart()
    {
        HeadlessHost host = StartPlaying(_game);
        host.StepSeconds(PlayerStats.SaveInterval + 1f);
        string path = Prefs.Store.DatabasePath!;
        Assert.True(File.Exists(path));

        File.Delete(path);
        BuyTheFirstLot(host);
        PlayerData.CurrencyAmount += 123f;
        float money = PlayerData.CurrencyAmount;
        host.StepSeconds(PlayerStats.SaveInterval + 1f);

        Assert.True(File.Exists(path), "no fresh database was written");
        using (PreferenceStore disk = PreferenceStore.Open(Path.GetDirectoryName(path)!))
        {
            PreferenceStore live = Prefs.Store;
            Assert.Equal(live.Keys.Order(StringComparer.Ordinal), disk.Keys.Order(StringComparer.Ordinal));
            foreach (string key in live.Keys)
            {
                Assert.True(SameValue(live, disk, key), key + " differs on disk");
            }

            Assert.Equal(money, disk.GetFloat(StatKeys.CurrencyAmount));
        }

        _game.Quit();

        // Closing the window folds the log into the file: the database file alone is the whole save.
        using (var copy = new TempFolder())
        {
            File.Copy(path, Path.Combine(copy.Path, PreferenceStore.FileName));
            using PreferenceStore alone = PreferenceStore.Open(copy.Path);
            Assert.Equal(money, alone.GetFloat(StatKeys.CurrencyAmount));
        }

        StartPlaying(_game);
        Assert.Equal(money, PlayerData.CurrencyAmount);
        Assert.True(Find("Unlockables/ParkAreaA").GetComponent<UnlockBehaviour>()!.UnlockPrice <= 0, "the bought lot was lost");
        AssertNoErrors(_game);
    }

    private static bool SameValue(PreferenceStore a, PreferenceStore b, string key) =>
        a.GetString(key, "\u0001") == b.GetString(key, "\u0001")
        && a.GetLong(key, -7) == b.GetLong(key, -7)
        && BitConverter.SingleToInt32Bits(a.GetFloat(key, -7f)) == BitConverter.SingleToInt32Bits(b.GetFloat(key, -7f));
}
