/*
 * Drives particle emitters through a headless host and checks their particle counts, motion and
 * memory use. The constructor builds one emitter with fixed settings, which most tests adjust
 * before they play it or emit from it. Time moves only when a test steps the host, so the expected
 * counts follow from frames of 1/60 s. The later tests read the thread's allocated-byte counter
 * just before and after the calls under test, with setup and assertions kept outside that window.
 */
using System.Numerics;
using Curbside.Engine.Animation;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Tests.Animation;

public sealed class ParticleEmitterTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so a host already exists when the constructor body makes
    /// its first SceneObject, which is not handed one.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly ParticleEmitter _emitter;

    public ParticleEmitterTests()
    {
        _emitter = new SceneObject("Smoke").AddComponent<ParticleEmitter>();
        _emitter.Transform.Position = new Vector3(1, 2, 3);
        // At 20 per second and a 0.5 s lifetime, about 10 particles are alive once emission is
        // steady; at 60 frames per second that is one new particle every third frame.
        _emitter.EmissionRate = 20f;
        _emitter.Lifetime = 0.5f;
        _emitter.StartSpeed = 2f;
        _emitter.StartColor = Color.Red;
        // No spread sends the particles straight along the up axis, which lets a test predict
        // their height.
        _emitter.SpreadAngle = 0f;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Play_bursts_then_emits_at_the_rate_and_particles_move_fade_and_die()
    {
        _emitter.BurstCount = 5;
        _emitter.Play();
        Assert.True(_emitter.IsPlaying);
        // The burst is there as soon as Play returns, before any frame has run.
        Assert.Equal(5, _emitter.ParticleCount);
        var first = _emitter.Particles[0];
        Assert.Equal(new Vector3(1, 2, 3), first.Position);
        Assert.Equal(Color.Red, first.Color);

        _host.StepFrames(15); // 0.25 s: 5 more emitted, none expired yet
        Assert.Equal(10, _emitter.ParticleCount);
        var burst = _emitter.Particles[0];
        // The start height is 2 and the speed 2 for 0.25 s, so about 2.5 is expected; 2.4 leaves
        // room for frame rounding.
        Assert.True(burst.Position.Y > 2.4f, "particles rise along the object's up axis");
        // The burst is half way through its 0.5 s life, so its alpha must lie strictly between the
        // two ends.
        Assert.True(burst.Color.A < 1f && burst.Color.A > 0f);

        // 45 frames make 0.75 s in all, so the burst has expired and only rate-emitted particles
        // count; the range allows one either way at a frame boundary.
        _host.StepFrames(30); // lifetime 0.5 s: a steady 20/s x 0.5 s remains
        Assert.InRange(_emitter.ParticleCount, 9, 11);
    }

    [Fact]
    public void Stop_ends_emission_and_leaves_particles_to_die_clear_removes_them()
    {
        _emitter.Play();
        _host.StepFrames(15);
        int live = _emitter.ParticleCount;
        Assert.True(live > 0);

        _emitter.Stop();
        Assert.False(_emitter.IsPlaying);
        _host.Step();
        // The lower bound shows that Stop does not clear what is alive, the upper one that nothing
        // new was emitted.
        Assert.InRange(_emitter.ParticleCount, 1, live);
        // 40 frames are about 0.67 s, longer than the 0.5 s lifetime, so the last particle must be
        // gone.
        _host.StepFrames(40);
        Assert.False(_emitter.HasParticles);

        _emitter.Play();
        _host.StepFrames(10);
        // Clear is the counterpart of Stop: the particles go at once, but the run goes on.
        _emitter.Clear();
        Assert.Equal(0, _emitter.ParticleCount);
        Assert.True(_emitter.IsPlaying);
        Assert.True(_emitter.Particles.IsEmpty);
    }

    [Fact]
    public void A_run_without_loop_ends_after_its_duration_and_the_pool_caps_the_count()
    {
        _emitter.Loop = false;
        _emitter.Duration = 0.5f;
        // Outlives the whole test, so the final count shows what the cap let in and not what has
        // expired.
        _emitter.Lifetime = 10f;
        // The run would make 3 from the burst and about 10 from the rate (20/s x 0.5 s), well over
        // this cap of 4.
        _emitter.MaxParticles = 4;
        _emitter.BurstCount = 3;
        _emitter.Play();
        // One second, twice the duration, so the run must have ended by itself.
        _host.StepFrames(60);
        Assert.False(_emitter.IsPlaying);
        Assert.Equal(4, _emitter.ParticleCount);
    }

    [Fact]
    public void Deactivating_clears_and_play_on_enable_restarts()
    {
        _emitter.PlayOnEnable = true;
        // The emitter was enabled before PlayOnEnable was set, so the first run has to be started
        // by hand.
        _emitter.Play();
        _host.StepFrames(5);
        _emitter.SceneObject.SetActive(false);
        Assert.False(_emitter.IsPlaying);
        Assert.Equal(0, _emitter.ParticleCount);
        _emitter.SceneObject.SetActive(true);
        Assert.True(_emitter.IsPlaying);

        var autoplay = new SceneObject("Sparkle");
        // PlayOnEnable can be set only after AddComponent has returned, so the batch encloses
        // both. Play is not called here; the emitter has to start by itself.
        autoplay.World.BeginBatch();
        autoplay.AddComponent<ParticleEmitter>().PlayOnEnable = true;
        autoplay.World.EndBatch();
        _host.Step();
        Assert.True(autoplay.GetComponent<ParticleEmitter>()!.IsPlaying);
    }

    [Fact]
    public void Short_bursts_showing_at_once_take_storage_for_what_they_show_not_for_the_cap()
    {
        var effects = new List<ParticleEmitter>();
        for (int i = 0; i < 12; i++)
        {
            var effect = new SceneObject("Hit" + i).AddComponent<ParticleEmitter>();
            effect.BurstCount = 8;
            // With no rate, the burst is the only source, so each effect shows exactly 8.
            effect.EmissionRate = 0f;
            effect.Lifetime = 0.6f;
            effect.Loop = false;
            effect.Duration = 0.3f;
            effects.Add(effect);
        }

        // Lets the new emitters go through a frame first, so that its cost falls outside the
        // measured window.
        _host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var effect in effects)
        {
            effect.Play();
        }

        // Taken before the assertions, which allocate memory of their own.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(effects, effect => Assert.Equal(8, effect.ParticleCount));
        // Allows each effect room for 16 particles plus 8 bytes apiece, twice the 8 it shows.
        // Storage sized for the cap of 256 would go far over this.
        Assert.True(bytes <= effects.Count * 16 * (System.Runtime.CompilerServices.Unsafe.SizeOf<Particle>() + 8),
            $"{effects.Count} bursts of 8 allocated {bytes} bytes");

        // An emitter asked for more than its run needs still gets up to its cap.
        effects[0].Emit(100);
        // The 8 from the burst are still alive, and 8 + 100 = 108.
        Assert.Equal(108, effects[0].ParticleCount);
        effects[0].Emit(500);
        // 108 + 500 would be 608; MaxParticles was left alone here, so the count stops at its
        // default of 256.
        Assert.Equal(256, effects[0].ParticleCount);
    }

    [Fact]
    public void More_effects_than_ever_showing_at_once_take_storage_without_allocating()
    {
        var effects = new List<ParticleEmitter>();
        for (int i = 0; i < 40; i++)
        {
            effects.Add(new SceneObject("Spark" + i).AddComponent<ParticleEmitter>());
        }

        _host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var effect in effects)
        {
            // Emit works without Play, so only the taking of storage is measured, 40 times for 5
            // particles each.
            effect.Emit(5);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(effects, effect => Assert.Equal(5, effect.ParticleCount));
    }

    [Fact]
    public void Effects_built_on_objects_that_stay_off_take_storage_without_allocating_when_first_shown()
    {
        // As a template builds them: the values are set while the objects are still off.
        var world = _emitter.SceneObject.World;
        var leaks = new List<ParticleEmitter>();
        world.BeginBatch();
        for (int i = 0; i < 40; i++)
        {
            var leak = new SceneObject("Leak" + i);
            // Switched off before the component is added, so the emitter is never on an active
            // object during setup.
            leak.SetActive(false);
            var emitter = leak.AddComponent<ParticleEmitter>();
            emitter.Lifetime = 2f;
            emitter.BurstCount = 4;
            leaks.Add(emitter);
        }

        world.EndBatch();

        // The first half shows and goes off again, so the scene's lists have seen that many effects live.
        var first = leaks.GetRange(0, 20);
        var second = leaks.GetRange(20, 20);
        ShowAll(first, show: true);
        ShowAll(first, show: false);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The window covers activation, Play and the five frames in ShowAll, so all of these must
        // run without allocating.
        ShowAll(second, show: true);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Five frames are about 0.08 s and the lifetime is 2 s, so the burst of 4 is still alive.
        Assert.All(second, leak => Assert.True(leak.ParticleCount > 0));
    }

    /// <summary>
    /// Activates each object before playing its emitter. Hiding calls neither Stop nor Clear,
    /// because deactivation itself ends the run and empties the emitter. Both ways then step five
    /// frames.
    /// </summary>
    private void ShowAll(List<ParticleEmitter> emitters, bool show)
    {
        foreach (var emitter in emitters)
        {
            emitter.SceneObject.SetActive(show);
            if (show)
            {
                emitter.Play();
            }
        }

        _host.StepFrames(5);
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("deactivated")]
    [InlineData("burnt out")]
    public void An_effect_played_after_another_one_finished_emits_without_allocating(string how)
    {
        _emitter.MaxParticles = 64;
        // Fills the first emitter to its cap, the same 64 that the second one asks for later.
        _emitter.Emit(64);
        _host.Step();
        switch (how)
        {
            case "destroyed":
                _emitter.SceneObject.Destroy();
                break;
            case "deactivated":
                _emitter.SceneObject.SetActive(false);
                break;
            default:
                // Stop leaves live particles alone, so this case waits 1 s, twice their lifetime,
                // and checks that none are left.
                _emitter.Stop();
                _host.StepSeconds(1f);
                Assert.Equal(0, _emitter.ParticleCount);
                break;
        }

        _host.Step();
        var again = new SceneObject("Sparks").AddComponent<ParticleEmitter>();
        again.MaxParticles = 64;
        // Keeps the new emitter's first frame out of the measurement, so only Emit is counted.
        _host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        again.Emit(64);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(64, again.ParticleCount);

        // A pool capacity lowered below what is alive drops the rest; emission stays capped by it.
        again.MaxParticles = 10;
        Assert.Equal(10, again.ParticleCount);
        again.Emit(5);
        Assert.Equal(10, again.ParticleCount);
    }
}
