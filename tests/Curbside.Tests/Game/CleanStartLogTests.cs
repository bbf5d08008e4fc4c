using Curbside.Engine.Hosting;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>The log of a fresh start with no backend settings, as a player or operator reads it at the default level.</summary>
public sealed class CleanStartLogTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_clean_start_and_a_first_purchase_log_only_that_the_backend_is_off()
    {
        HeadlessHost host = StartPlaying(_game);
        BuyTheFirstLot(host);
        host.StepSeconds(20f);

        string[] warnings = [.. _game.Log.Where(l => !l.StartsWith("Info", StringComparison.Ordinal))];
        Assert.True(warnings.Length == 1 && warnings[0].StartsWith("Warning: Backend is off for this run", StringComparison.Ordinal),
            string.Join(Environment.NewLine, warnings));
        Assert.True(_game.Log.Count <= 2, string.Join(Environment.NewLine, _game.Log));
    }
}
