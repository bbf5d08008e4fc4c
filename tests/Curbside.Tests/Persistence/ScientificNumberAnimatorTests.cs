/*
 * Checks the texts that ScientificNumberAnimator shows while a value counts towards a target. Each
 * test passes the list's Add method as the render callback, so the list is the full history of
 * shown texts, and steps the headless host by hand to make time pass.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Persistence;

namespace Curbside.Tests.Persistence;

public sealed class ScientificNumberAnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CultureScope _culture = new("en-US");
    private readonly List<string> _texts = [];
    private readonly TextHost _label;

    public ScientificNumberAnimatorTests()
    {
        // Field initialisers run before this body, so the host already exists when the scene
        // object is created.
        _label = new SceneObject("Label").AddComponent<TextHost>();
    }

    public void Dispose()
    {
        _culture.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Creation_renders_the_value_with_the_default_format()
    {
        _ = new ScientificNumberAnimator(_label, _texts.Add, 1234);
        Assert.Equal(["1.23K"], _texts);
    }

    /// <summary>
    /// The host is never stepped, so the text, the value and the callback must all come from the
    /// call itself, with nothing shown between 5 and 40.
    /// </summary>
    [Fact]
    public void A_zero_time_lands_on_the_target_during_the_call()
    {
        var animator = new ScientificNumberAnimator(_label, _texts.Add, 5);
        bool done = false;
        animator.UpdateValue(40, 0, () => done = true);
        Assert.True(done);
        Assert.Equal(["5", "40"], _texts);
        Assert.True(animator.GetValue() == 40);
    }

    [Fact]
    public void Counting_up_shows_whole_numbers_then_suffixes()
    {
        var animator = new ScientificNumberAnimator(_label, _texts.Add, ScientificFloat.Zero);
        bool done = false;
        animator.UpdateValue(1500, 1f, () => done = true);
        Assert.True(_host.StepUntil(() => done, 2f));

        Assert.Equal("1.5K", _texts[^1]);
        // Up to three characters other than "0" means a value below 1000 was shown on the way; the
        // next check wants a suffixed one before the end.
        Assert.Contains(_texts, t => t.Length <= 3 && t != "0");
        Assert.Contains(_texts, t => t.EndsWith('K') && t != "1.5K");
        Assert.True(animator.GetValue() == 1500);
    }

    [Fact]
    public void A_second_count_completes_both_in_order()
    {
        var animator = new ScientificNumberAnimator(_label, _texts.Add, ScientificFloat.Zero);
        var order = new List<string>();
        animator.UpdateValue(1000, 1f, () => order.Add("first"));
        _host.StepFrames(10);
        animator.UpdateValue(10, 0.5f, () => order.Add("second"));
        // Starting a second count must not complete the first at once; both callbacks come later,
        // in the order of the calls.
        Assert.Empty(order);
        Assert.True(_host.StepUntil(() => order.Count == 2, 2f));
        Assert.Equal(["first", "second"], order);
        Assert.Equal("10", _texts[^1]);
    }

    [Fact]
    public void Dispose_completes_at_once_while_the_count_goes_on()
    {
        var animator = new ScientificNumberAnimator(_label, _texts.Add, ScientificFloat.Zero);
        int completed = 0;
        animator.UpdateValue(200, 0.5f, () => completed++);
        _host.StepFrames(3);
        animator.Dispose();
        Assert.Equal(1, completed);
        _host.StepSeconds(1);
        // Dispose has already used up the callback, so the count reaching 200 must not call it
        // again.
        Assert.Equal(1, completed);
        Assert.Equal("200", _texts[^1]);
    }

    /// <summary>
    /// Adds no behaviour; the animator just needs a component in the scene to run on.
    /// </summary>
    private sealed class TextHost : Component
    {
    }
}
