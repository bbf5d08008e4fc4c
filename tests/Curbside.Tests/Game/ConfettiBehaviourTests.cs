/*
 * Drives ConfettiBehaviour through its static Launch on a bare headless host. The constructor
 * writes a small template with two batches, loads it through the TemplateLibrary and keeps the
 * instantiated root; each test then launches, steps time and reads which child emitter plays. The
 * expected times all follow from the delays in that template.
 */
using Curbside.Engine.Animation;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Game.Core;
using Curbside.Tests.Foundation;

namespace Curbside.Tests.Game;

public sealed class ConfettiBehaviourTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempAssets _assets = new();
    private readonly SceneObject _root;

    public ConfettiBehaviourTests()
    {
        var library = _host.GetService<TemplateLibrary>();
        library.AssetsRoot = _assets.Root;
        // Batch A fires at 0 s, batch B 1 s later, and the end comes 0.5 s after that, at about
        // 1.5 s. The emitters run for 5 s without looping, so one that has fired still counts as
        // playing at each check.
        _assets.Write("Confetti", """
            {
              "name": "Confetti",
              "components": [ { "type": "ConfettiBehaviour", "values": {
                "Batches": [
                  { "Confettis": [ { "object": "A" } ], "Delay": 0 },
                  { "Confettis": [ { "object": "B" } ], "Delay": 1 }
                ],
                "DelayAfterSequence": 0.5 } } ],
              "children": [
                { "name": "A", "components": [ { "type": "ParticleEmitter", "values": { "Loop": false, "Duration": 5 } } ] },
                { "name": "B", "components": [ { "type": "ParticleEmitter", "values": { "Loop": false, "Duration": 5 } } ] }
              ]
            }
            """);
        _root = library.Instantiate("Confetti");
    }

    public void Dispose()
    {
        _host.Dispose();
        _assets.Dispose();
    }

    private ParticleEmitter Emitter(string name) => _root.FindChild(name)!.GetComponent<ParticleEmitter>()!;

    [Fact]
    public void Batches_fire_in_order_after_their_delays_and_the_end_comes_after_the_last_wait()
    {
        int ends = 0;
        ConfettiBehaviour.LaunchEnd += () => ends++;

        ConfettiBehaviour.Launch();
        _host.StepSeconds(0.5f);
        Assert.True(Emitter("A").IsPlaying);
        Assert.False(Emitter("B").IsPlaying);
        // Now at 1.2 s: B's 1 s delay has passed, but the closing 0.5 s wait has not. The next
        // step reaches 1.8 s, past the end at 1.5 s.
        _host.StepSeconds(0.7f);
        Assert.True(Emitter("B").IsPlaying);
        Assert.Equal(0, ends);
        _host.StepSeconds(0.6f);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Launching_again_restarts_from_the_first_batch()
    {
        ConfettiBehaviour.Launch();
        _host.StepSeconds(0.5f);
        // Stopped by hand, so that A can only be playing later if the second launch fired it
        // again.
        Emitter("A").Stop();

        ConfettiBehaviour.Launch();
        _host.StepFrames(2);
        Assert.True(Emitter("A").IsPlaying);
        // About 1.3 s after the first launch but only 0.8 s after the second. B would already be
        // playing if the first sequence were still running.
        _host.StepSeconds(0.8f);
        Assert.False(Emitter("B").IsPlaying);
        _host.StepSeconds(0.4f);
        Assert.True(Emitter("B").IsPlaying);
    }

    [Fact]
    public void Only_enabled_confetti_plays()
    {
        Assert.True(ConfettiBehaviour.SceneHasConfetti);
        // Switching the root off takes the behaviour out of SceneHasConfetti, and a launch must
        // then leave even the batch without a delay silent.
        _root.SetActive(false);
        Assert.False(ConfettiBehaviour.SceneHasConfetti);

        ConfettiBehaviour.Launch();
        _host.StepSeconds(0.5f);

        Assert.False(Emitter("A").IsPlaying);
    }
}
