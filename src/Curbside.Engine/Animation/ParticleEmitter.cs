using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Animation;

/// <summary>
/// Emits simple particles from its object's position, spraying them around its up axis within
/// <see cref="SpreadAngle"/>. Particles live in world space in a pooled array of <see cref="MaxParticles"/> that the
/// renderer reads through <see cref="Particles"/>; a run emits <see cref="BurstCount"/> at once and
/// <see cref="EmissionRate"/> per second for <see cref="Duration"/> seconds, repeating while <see cref="Loop"/> is set.
/// <see cref="Stop"/> ends emission and lets live particles fade; <see cref="Clear"/> removes them.
/// Deactivating the object stops and clears it.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private const int SmallestStorage = 16;
    private const int StorageSizes = 14;

    // Spare storage shared by the emitters of one host, by size (16, 32, 64 … particles). Each emitter made adds an
    // array of the size its runs take (when more emitters of that size exist than ever before), so however many
    // effects show at once, each finds storage here. An emitter built with a template counts as made when the template
    // is built, also on an object that stays off until later (a car's oil leak shown the first time deep into play).
    // It belongs to the host, not the thread: a scene may be built on one thread and played on another.
    private SpareStorage? _spares;
    private int _sizeIndex = -1;

    private Particle[] _particles = [];
    private int _count;
    private int _maxParticles = 256;
    private float _runTime;
    private float _emitDebt;

    [LevelValue]
    public float EmissionRate { get; set; } = 10f;

    [LevelValue]
    public float Lifetime { get; set; } = 1f;

    [LevelValue]
    public float StartSpeed { get; set; } = 1f;

    [LevelValue]
    public float StartSize { get; set; } = 0.2f;

    [LevelValue]
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Particles emitted at the start of each run.</summary>
    [LevelValue]
    public int BurstCount { get; set; }

    [LevelValue]
    public bool Loop { get; set; } = true;

    /// <summary>Seconds of one run.</summary>
    [LevelValue]
    public float Duration { get; set; } = 1f;

    /// <summary>Half-angle, in degrees, of the cone around the object's up axis that particles leave along.</summary>
    [LevelValue]
    public float SpreadAngle { get; set; } = 25f;

    /// <summary>Downward acceleration in metres per second squared.</summary>
    [LevelValue]
    public float Gravity { get; set; }

    /// <summary>Whether particles fade to transparent over their life.</summary>
    [LevelValue]
    public bool FadeOut { get; set; } = true;

    [LevelValue]
    public bool PlayOnEnable { get; set; }

    /// <summary>Simulate in real time, ignoring the time scale.</summary>
    [LevelValue]
    public bool UseUnscaledTime { get; set; }

    /// <summary>Capacity of the particle pool; emission beyond it is dropped.</summary>
    [LevelValue]
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Clamp(value, 1, 100_000);
            _count = Math.Min(_count, _maxParticles);
        }
    }

    /// <summary>True while emitting.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True while any particle is still alive (emitting or not).</summary>
    public bool HasParticles => _count > 0;

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts a run (with its burst); nothing when already playing.</summary>
    public void Play()
    {
        if (IsPlaying)
        {
            return;
        }

        IsPlaying = true;
        _runTime = 0f;
        _emitDebt = 0f;
        Emit(BurstCount);
    }

    public void Stop() => IsPlaying = false;

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || SceneObject.IsDestroyed)
        {
            return;
        }

        int wanted = Math.Min(_maxParticles, Math.Max(_count + count, MostAliveAtOnce()));
        if (_particles.Length < wanted)
        {
            // Storage comes from spares shared by every emitter and goes back whenever the emitter has nothing left to
            // show (stopped with its last particle gone, disabled, destroyed), so only the effects showing at once
            // hold any, and effects made, pooled or destroyed again and again do not allocate it. It is sized to what
            // the emitter's own run can have alive at once, not to the cap; every emitter made adds a spare of that
            // size, so all of them may show at once without allocating.
            var larger = RentStorage(wanted);
            _particles.AsSpan(0, _count).CopyTo(larger);
            ReturnStorage();
            _particles = larger;
        }

        var random = SceneObject.World.Host.Random;
        Vector3 origin = Transform.Position;
        Quaternion rotation = Transform.Rotation;
        float spread = Math.Clamp(SpreadAngle, 0f, 180f) * VectorMath.Deg2Rad;
        float cosSpread = MathF.Cos(spread);
        for (int i = 0; i < count && _count < _maxParticles; i++)
        {
            // Uniform direction in the cone around local up.
            float cosTheta = 1f - (float)random.NextDouble() * (1f - cosSpread);
            float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
            float phi = (float)random.NextDouble() * MathF.Tau;
            var local = new Vector3(sinTheta * MathF.Cos(phi), cosTheta, sinTheta * MathF.Sin(phi));
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, rotation) * StartSpeed,
                Size = StartSize,
                Color = StartColor,
                Age = 0f,
                Lifetime = MathF.Max(Lifetime, 0.001f),
            };
        }
    }

    /// <summary>
    /// The most particles a run of this emitter can have alive at once: the bursts and the steady emission of one
    /// lifetime, with a particle of slack for each.
    /// </summary>
    private int MostAliveAtOnce()
    {
        float lifetime = MathF.Max(Lifetime, 0.001f);
        float duration = MathF.Max(Duration, 0.001f);
        float runs = Loop ? MathF.Min(lifetime / duration, _maxParticles) + 2f : 1f;
        float steady = MathF.Min(MathF.Max(0f, EmissionRate) * MathF.Min(lifetime, Loop ? lifetime : duration), _maxParticles);
        float most = Math.Max(0, BurstCount) * runs + MathF.Ceiling(steady) + runs + 1f;
        return most >= _maxParticles ? _maxParticles : (int)most;
    }

    protected internal override void Begin()
    {
        if (PlayOnEnable && !IsPlaying)
        {
            Play();
        }
    }

    protected internal override void OnEnabled()
    {
        // Begin covers the first enable, once values set after adding the component are in place.
        if (PlayOnEnable && IsStarted)
        {
            Play();
        }
    }

    protected internal override void OnDisabled()
    {
        IsPlaying = false;
        _count = 0;
        ReturnStorage();
    }

    internal override void TemplateBuilt() => CountAmongSpares();

    protected internal override void Create() => CountAmongSpares();

    internal override void LeftWorld()
    {
        if (_sizeIndex >= 0)
        {
            Spares.Live[_sizeIndex]--;
            _sizeIndex = -1;
        }
    }

    private void CountAmongSpares()
    {
        if (_sizeIndex >= 0)
        {
            return;
        }

        int index = SizeIndex(MostAliveAtOnce());
        _sizeIndex = index;
        var spares = Spares;
        spares.Live[index]++;
        if (spares.Live[index] > spares.Made[index])
        {
            spares.Made[index]++;
            spares.Stacks[index].EnsureCapacity(spares.Made[index]);
            spares.Stacks[index].Push(new Particle[SmallestStorage << index]);
        }
    }

    protected internal override void OnDestroyed()
    {
        _count = 0;
        ReturnStorage();
    }

    private SpareStorage Spares => _spares ??= SceneObject.World.Host.GetService<SpareStorage>();

    // The size class of storage for at least `count` particles: 16 << index.
    private static int SizeIndex(int count)
    {
        int size = Math.Max(SmallestStorage, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, count)));
        return Math.Min(StorageSizes - 1, System.Numerics.BitOperations.Log2((uint)(size / SmallestStorage)));
    }

    private Particle[] RentStorage(int count)
    {
        int index = SizeIndex(count);
        var spares = Spares;
        for (int i = index; i < StorageSizes && i <= index + 1; i++)
        {
            if (spares.Stacks[i].TryPop(out var spare))
            {
                return spare;
            }
        }

        // More storage of this size in use than ever: the spare list gets room for it to come back to.
        spares.Made[index]++;
        spares.Stacks[index].EnsureCapacity(spares.Made[index]);
        return new Particle[SmallestStorage << index];
    }

    private void ReturnStorage()
    {
        if (_particles.Length > 0)
        {
            Spares.Stacks[SizeIndex(_particles.Length)].Push(_particles);
            _particles = [];
        }
    }

    protected internal override void FrameUpdate() => Simulate(UseUnscaledTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime);

    /// <summary>Advances the particles and the emission by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        Vector3 gravity = new(0f, -Gravity * dt, 0f);
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var particle = ref _particles[i];
            particle.Age += dt;
            if (particle.Age >= particle.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            particle.Velocity += gravity;
            particle.Position += particle.Velocity * dt;
            if (FadeOut)
            {
                particle.Color = StartColor.WithAlpha(StartColor.A * (1f - particle.Age / particle.Lifetime));
            }
        }

        if (!IsPlaying)
        {
            if (_count == 0)
            {
                ReturnStorage();
            }

            return;
        }

        float duration = MathF.Max(Duration, 0.001f);
        float emitTime = dt;
        _runTime += dt;
        if (_runTime >= duration)
        {
            emitTime -= _runTime - duration;
            if (!Loop)
            {
                EmitFor(emitTime);
                IsPlaying = false;
                return;
            }

            EmitFor(emitTime);
            _runTime -= duration;
            Emit(BurstCount);
            EmitFor(_runTime);
            return;
        }

        EmitFor(emitTime);
    }

    private void EmitFor(float seconds)
    {
        _emitDebt += MathF.Max(0f, EmissionRate) * MathF.Max(0f, seconds);
        int whole = (int)_emitDebt;
        if (whole > 0)
        {
            _emitDebt -= whole;
            Emit(whole);
        }
    }

    // The spares by size, the emitters alive that count on each size, and the arrays of each size made so far.
    internal sealed class SpareStorage
    {
        public readonly Stack<Particle[]>[] Stacks = MakeStacks();
        public readonly int[] Live = new int[StorageSizes];
        public readonly int[] Made = new int[StorageSizes];

        private static Stack<Particle[]>[] MakeStacks()
        {
            var stacks = new Stack<Particle[]>[StorageSizes];
            for (int i = 0; i < stacks.Length; i++)
            {
                stacks[i] = new Stack<Particle[]>(64);
            }

            return stacks;
        }
    }
}
