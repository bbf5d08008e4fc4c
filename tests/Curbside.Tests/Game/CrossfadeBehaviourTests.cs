/*
 * Tests the full-screen fade by building one on a headless host from a rect, a coloured image and
 * a CrossfadeBehaviour. BeginTransition covers the screen over time, BeginCoveredTransition covers
 * it at once, and EndTransition uncovers it; each reports through a callback, which the tests
 * catch in a flag while they step the host. CurrentColor and the object's active state show what
 * the player would see.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;
using Curbside.Game.Core;

namespace Curbside.Tests.Game;

public sealed class CrossfadeBehaviourTests : IDisposable
{
    private static readonly Color Cover = new(0.1f, 0.15f, 0.2f, 1f);
    private readonly HeadlessHost _host = new();
    private readonly CrossfadeBehaviour _fade;

    public CrossfadeBehaviourTests()
    {
        var fadeObject = new SceneObject("Fade");
        fadeObject.AddComponent<UiRect>();
        // This colour is what the tests expect as full cover, so it is set before the fade
        // component is added.
        fadeObject.AddComponent<UiImage>().Color = Cover;
        _fade = fadeObject.AddComponent<CrossfadeBehaviour>();
        // The two durations differ on purpose of the checks below: covering takes 0.5 s and
        // uncovering a full cover takes 1 s.
        _fade.CrossfadeIn = 0.5f;
        _fade.CrossfadeOut = 1f;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_fade_starts_hidden_and_is_the_instance()
    {
        Assert.Same(_fade, CrossfadeBehaviour.Instance);
        Assert.False(_fade.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_fade_covers_in_real_time_even_with_the_game_paused()
    {
        // With a time scale of 0 the game's own clock stands still, so the cover can only complete
        // if the fade runs on real time.
        _host.Time.TimeScale = 0f;
        bool covered = false;

        _fade.BeginTransition(() => covered = true);

        Assert.True(_host.StepUntil(() => covered, 2f));
        Assert.Equal(Cover, _fade.CurrentColor);
        Assert.True(_fade.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_covered_transition_shows_full_cover_and_calls_back_at_once_with_the_game_paused()
    {
        _host.Time.TimeScale = 0f;
        bool covered = false;

        _fade.BeginCoveredTransition(() => covered = true);

        Assert.True(_fade.SceneObject.ActiveSelf);
        Assert.Equal(Cover, _fade.CurrentColor);
        // No frame has been stepped yet, so the callback must have run inside
        // BeginCoveredTransition itself. The step after it checks that the cover then stays.
        Assert.True(covered);
        _host.Step();
        Assert.Equal(Cover, _fade.CurrentColor);
    }

    [Fact]
    public void Beginning_during_a_fade_out_completes_the_fade_out_first_then_fades_in_from_transparent()
    {
        bool covered = false;
        _fade.BeginTransition(() => covered = true);
        _host.StepUntil(() => covered, 2f);
        bool outDone = false;
        _fade.EndTransition(() => outDone = true);
        // 0.3 s into a fade-out of 1 s, so it is still under way when the next transition begins.
        _host.StepSeconds(0.3f);
        Assert.False(outDone);

        bool secondCover = false;
        _fade.BeginTransition(() => secondCover = true);

        // Checked before any step: the interrupted fade-out's callback runs within
        // BeginTransition, so its caller is not left waiting, and the new fade starts from alpha
        // 0.
        Assert.True(outDone);
        Assert.Equal(0f, _fade.CurrentColor.A);
        Assert.True(_fade.SceneObject.ActiveSelf);
        Assert.True(_host.StepUntil(() => secondCover, 2f));
    }

    [Fact]
    public void A_half_covered_screen_fades_out_in_half_the_time_and_an_open_one_at_once()
    {
        bool covered = false;
        _fade.BeginTransition(() => covered = true);
        _host.StepUntil(() => covered, 2f);
        _fade.SceneObject.GetComponent<UiImage>()!.Color = Cover.WithAlpha(0.5f);
        bool done = false;

        _fade.EndTransition(() => done = true);
        // Half cover should take half of the 1 s fade-out, 0.5 s: not done at 0.4 s, done within
        // the next 0.2 s.
        _host.StepSeconds(0.4f);
        Assert.False(done);
        Assert.True(_host.StepUntil(() => done, 0.2f));
        Assert.False(_fade.SceneObject.ActiveSelf);

        // The finished fade-out left the object inactive and the screen open. Switched on again,
        // it has nothing to uncover, so ending must complete within two frames.
        _fade.SceneObject.SetActive(true);
        bool instant = false;
        _fade.EndTransition(() => instant = true);
        _host.StepFrames(2);
        Assert.True(instant);
    }
}
