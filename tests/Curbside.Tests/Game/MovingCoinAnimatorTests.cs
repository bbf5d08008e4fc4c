/*
 * Checks when MovingCoinAnimator calls the two callbacks of Move, for the first and the last coin
 * to arrive, and that each is called once even when a burst is cut short, replaced or has no
 * coins. Burst writes a template with the wanted number of coins, instantiates it and steps the
 * host once; the tests then advance the host's time and look at the callbacks.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Game.UI;
using Curbside.Tests.Foundation;

namespace Curbside.Tests.Game;

public sealed class MovingCoinAnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempAssets _assets = new();

    public void Dispose()
    {
        _host.Dispose();
        _assets.Dispose();
    }

    private MovingCoinAnimator Burst(int coins)
    {
        var library = _host.GetService<TemplateLibrary>();
        library.AssetsRoot = _assets.Root;
        // With zero coins the range is empty, so Target is the only child and Coins becomes an
        // empty list, and the JSON stays valid.
        string children = string.Join(", ", Enumerable.Range(0, coins).Select(i => "{ \"name\": \"Coin" + i + "\" }").Append("{ \"name\": \"Target\", \"position\": [400, -300, 0] }"));
        string refs = string.Join(", ", Enumerable.Range(0, coins).Select(i => "{ \"object\": \"Coin" + i + "\" }"));
        _assets.Write("Burst", "{ \"name\": \"Burst\", \"children\": [ " + children + " ], "
            + "\"components\": [ { \"type\": \"MovingCoinAnimator\", \"values\": { \"Coins\": [ " + refs + " ], \"TargetPosition\": { \"object\": \"Target\" } } } ] }");
        SceneObject root = library.Instantiate("Burst");
        _host.Step();
        return root.GetComponent<MovingCoinAnimator>()!;
    }

    [Fact]
    public void Twelve_coins_report_the_first_arrival_after_one_and_three_quarter_seconds_and_the_last_soon_after()
    {
        MovingCoinAnimator burst = Burst(12);
        double start = _host.Time.Time;
        // A callback that does not run leaves its -1 in place, which falls outside the ranges
        // checked below.
        double first = -1;
        double last = -1;

        burst.Move(() => first = _host.Time.Time - start, () => last = _host.Time.Time - start);
        _host.StepSeconds(3f);

        Assert.InRange(first, 1.70, 1.80);
        // Twelve coins have eleven gaps between them, so 0.50 to 0.60 s comes to about 0.05 s per
        // gap.
        Assert.InRange(last - first, 0.50, 0.60);
        Assert.All(burst.Coins, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void One_coin_calls_both_callbacks_on_its_arrival()
    {
        MovingCoinAnimator burst = Burst(1);
        int calls = 0;

        burst.Move(() => calls++, () => calls++);
        _host.StepSeconds(2.5f);

        // The only coin is both the first and the last to arrive, so each callback adds one call.
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Coins_are_hidden_until_a_burst()
    {
        MovingCoinAnimator burst = Burst(3);
        Assert.All(burst.Coins, c => Assert.False(c.ActiveSelf));
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(1.0f)]
    [InlineData(1.9f)]
    public void A_burst_cut_short_by_killing_every_tween_still_pays_each_callback_exactly_once(float cutAfter)
    {
        // Going by the 1.75 s first arrival of the twelve-coin test, the cuts at 0.3 and 1.0 come
        // before any coin lands and the one at 1.9 after the first. Separate counters keep a
        // doubled callback from hiding a missing one, and the 3 s after the cut would expose a
        // late second call.
        MovingCoinAnimator burst = Burst(4);
        int first = 0;
        int last = 0;

        burst.Move(() => first++, () => last++);
        _host.StepSeconds(cutAfter);
        Tween.KillAll();
        _host.StepSeconds(3f);

        Assert.Equal((1, 1), (first, last));
    }

    [Fact]
    public void A_new_burst_during_a_flight_pays_the_old_one_once_and_then_its_own()
    {
        MovingCoinAnimator burst = Burst(3);
        int oldPaid = 0;
        int newPaid = 0;

        burst.Move(null, () => oldPaid++);
        _host.StepSeconds(0.8f);
        burst.Move(null, () => newPaid++);
        // There is no step after the second Move, so the old burst must be paid inside that call.
        Assert.Equal(1, oldPaid);
        _host.StepSeconds(3f);

        Assert.Equal((1, 1), (oldPaid, newPaid));
    }

    [Fact]
    public void A_burst_without_coins_pays_at_once()
    {
        MovingCoinAnimator burst = Burst(0);
        int calls = 0;

        burst.Move(() => calls++, () => calls++);

        // The host is not stepped here either: with no coin to wait for, Move itself has to run
        // both callbacks.
        Assert.Equal(2, calls);
    }
}
