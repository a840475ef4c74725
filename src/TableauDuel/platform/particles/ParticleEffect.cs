using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>A float chosen uniformly between min and max for each particle.</summary>
public record struct FloatRange(float min, float max)
{
    public FloatRange(float value) : this(value, value) { }
    public float Pick(Random r) => min == max ? min : min + (max - min) * (float)r.NextDouble();
}

/// <summary>Particles emitted at this time after the effect starts playing.</summary>
public record struct ParticleBurst(float time, int count);

/// <summary>One live particle. Position is in world space.</summary>
public record struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    public float remainingLifetime;
    public float startSize;
    public Color startColor;
    public float rotation;

    /// <summary>Seconds since birth.</summary>
    public readonly float age => startLifetime - remainingLifetime;
    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float normalizedAge => startLifetime > 0f ? Math.Clamp(age / startLifetime, 0f, 1f) : 1f;
}

/// <summary>What a renderer needs to draw one particle.</summary>
public record struct ParticleSprite(Vector2 position, float size, Color color, float rotation);

/// <summary>
/// A particle emitter component. Emits by rate and bursts from its object's world position, moves
/// particles under gravity, and ages them. It draws nothing: a renderer asks <see cref="GetDrawList"/>
/// each frame. Simulation runs after every Update, so steering written in Update applies in the same frame.
/// </summary>
public sealed class ParticleEffect : Component
{
    // ---- authored settings ----
    /// <summary>Length of one emission cycle, seconds.</summary>
    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    public bool useUnscaledTime;
    public int maxParticles = 1000;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate = 10f;
    public List<ParticleBurst> bursts = new();
    public FloatRange startLifetime = new(1f);
    public FloatRange startSpeed = new(5f);
    public FloatRange startSize = new(8f);
    public FloatRange startRotation = new(0f);
    /// <summary>Start colour picked between these two (per channel, one random factor).</summary>
    public Color startColorMin = Color.white, startColorMax = Color.white;
    /// <summary>Acceleration in world units per second squared (y points down on screen).</summary>
    public Vector3 gravity = Vector3.Zero;
    /// <summary>Emission direction (degrees, 0 = +x, 90 = down) and spread around it; 360 sprays every way.</summary>
    public float direction = -90f, spread = 360f;
    /// <summary>Particles are born within this radius of the emitter.</summary>
    public float shapeRadius;
    /// <summary>Multiplies the start colour over a particle's life (key times 0..1), or null.</summary>
    public List<(float time, Color color)>? colorOverLifetime;
    /// <summary>Multiplies the start size over a particle's life (0..1), or null.</summary>
    public AnimationCurve? sizeOverLifetime;
    /// <summary>Seed for a reproducible effect; 0 draws from a shared random source.</summary>
    public int randomSeed;

    static readonly Random SharedRandom = new();
    Random? _random;
    Particle[] _particles = new Particle[16];
    int _count;
    float _cycleTime;
    float _emitDebt;
    int _nextBurst;
    bool _emitting;

    public bool isEmitting => _emitting;
    public bool isPlaying => _emitting || _count > 0;
    public int particleCount => _count;
    public ReadOnlySpan<Particle> liveParticles => _particles.AsSpan(0, _count);

    Random rng => _random ??= randomSeed != 0 ? new Random(randomSeed) : SharedRandom;

    protected override void Awake()
    {
        if (playOnAwake) Play(withChildren: false);
    }

    /// <summary>Starts (or restarts) emission from the beginning of the cycle.</summary>
    public void Play(bool withChildren = true)
    {
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        _nextBurst = 0;
        bursts.Sort((a, b) => a.time.CompareTo(b.time));
        if (withChildren) foreach (var c in Children()) c.Play(false);
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
        if (withChildren) foreach (var c in Children()) c.Stop(false, clear);
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) foreach (var c in Children()) c.Clear(false);
    }

    /// <summary>Emitting or holding particles, here or (by default) in any child effect.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_emitting || _count > 0) return true;
        return withChildren && Children().Any(c => c._emitting || c._count > 0);
    }

    public bool isAlive => IsAlive();

    /// <summary>Emits particles now, regardless of the emission state.</summary>
    public void Emit(int count)
    {
        var origin = transform.position;
        for (int i = 0; i < count; i++) Spawn(origin);
    }

    /// <summary>Copies live particles into the buffer; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of the buffer.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        count = Math.Clamp(count, 0, Math.Min(buffer.Length, maxParticles));
        EnsureCapacity(count);
        Array.Copy(buffer, _particles, count);
        _count = count;
    }

    /// <summary>Current size and colour of each live particle, for drawing.</summary>
    public void GetDrawList(List<ParticleSprite> into)
    {
        into.Clear();
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float u = p.normalizedAge;
            float size = p.startSize * (sizeOverLifetime?.Evaluate(u) ?? 1f);
            var color = colorOverLifetime is { Count: > 0 } g ? p.startColor * Sample(g, u) : p.startColor;
            into.Add(new ParticleSprite(new Vector2(p.position.X, p.position.Y), size, color, p.rotation));
        }
    }

    protected override void LateUpdate() => Simulate(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    /// <summary>Advances the effect by dt seconds: ageing, motion, then emission.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) continue;
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
        if (_emitting) Emission(dt);
    }

    void Emission(float dt)
    {
        var origin = transform.position;
        float before = _cycleTime;
        _cycleTime += dt;
        while (true)
        {
            float end = MathF.Min(_cycleTime, duration);
            for (; _nextBurst < bursts.Count; _nextBurst++)
            {
                var b = bursts[_nextBurst];
                if (b.time > end) break;
                for (int k = 0; k < b.count; k++) Spawn(origin);
            }
            _emitDebt += emissionRate * (end - before);
            while (_emitDebt >= 1f) { _emitDebt -= 1f; Spawn(origin); }
            if (_cycleTime < duration) break;
            if (!looping) { _emitting = false; break; }
            _cycleTime -= duration;
            before = 0f;
            _nextBurst = 0;
            if (duration <= 0f) break;
        }
    }

    void Spawn(Vector3 origin)
    {
        if (_count >= maxParticles) return;
        var r = rng;
        float angle = (direction + ((float)r.NextDouble() - 0.5f) * spread) * MathF.PI / 180f;
        var dir = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
        var offset = Vector3.Zero;
        if (shapeRadius > 0f)
        {
            float a = (float)(r.NextDouble() * Math.PI * 2), d = shapeRadius * MathF.Sqrt((float)r.NextDouble());
            offset = new Vector3(MathF.Cos(a) * d, MathF.Sin(a) * d, 0f);
        }
        float life = MathF.Max(0.0001f, startLifetime.Pick(r));
        EnsureCapacity(_count + 1);
        _particles[_count++] = new Particle
        {
            position = origin + offset,
            velocity = dir * startSpeed.Pick(r),
            startLifetime = life,
            remainingLifetime = life,
            startSize = startSize.Pick(r),
            startColor = Color.LerpUnclamped(startColorMin, startColorMax, (float)r.NextDouble()),
            rotation = startRotation.Pick(r),
        };
    }

    void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        Array.Resize(ref _particles, Math.Max(n, _particles.Length * 2));
    }

    IEnumerable<ParticleEffect> Children()
    {
        foreach (var e in sceneObject.GetComponentsInChildren<ParticleEffect>(includeInactive: true))
            if (e != this) yield return e;
    }

    static Color Sample(List<(float time, Color color)> g, float u)
    {
        if (u <= g[0].time) return g[0].color;
        for (int i = 1; i < g.Count; i++)
            if (u <= g[i].time)
            {
                var (t0, c0) = g[i - 1];
                var (t1, c1) = g[i];
                return Color.Lerp(c0, c1, t1 > t0 ? (u - t0) / (t1 - t0) : 1f);
            }
        return g[^1].color;
    }
}
