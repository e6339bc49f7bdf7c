using System.Numerics;

namespace Quorrel.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color color;
    public float size;
    public float startSize;
    public Color startColor;
    public float lifetime;
    public float age;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float normalizedAge => lifetime <= 0 ? 1 : age / lifetime;
}

/// <summary>A number of particles emitted at a moment after the system starts playing.</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>
/// Emits, moves and ages particles in game time (headless too, so tests see the same particles a window draws).
/// Particles start at the object's position within <see cref="shapeRadius"/>, fly outward at
/// <see cref="startSpeed"/>, fall with <see cref="gravityModifier"/> times the physics gravity, shrink and fade over their
/// lifetime. <see cref="startColor"/> is read at each emission, so changing it colours only particles born later.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _playTime;
    private float _emitCarry;
    private int _nextBurst;
    private Random? _random;

    public Color startColor { get; set; } = Color.white;
    public float startSize { get; set; } = 0.15f;
    public float startSpeed { get; set; } = 3f;
    public float startLifetime { get; set; } = 0.8f;
    /// <summary>Multiplies the physics gravity; 0 lets particles drift.</summary>
    public float gravityModifier { get; set; }
    /// <summary>Particles a second while playing.</summary>
    public float emissionRate { get; set; }
    public List<ParticleBurst> bursts { get; } = new();
    /// <summary>Seconds of one cycle; a looping system starts its bursts again after each.</summary>
    public float duration { get; set; } = 1f;
    public bool loop { get; set; }
    public bool playOnAwake { get; set; }
    public float shapeRadius { get; set; } = 0.1f;
    /// <summary>Velocity damping per second, 0 to 1.</summary>
    public float drag { get; set; } = 0.5f;
    public int maxParticles { get; set; } = 1000;

    public bool isPlaying { get; private set; }
    public int particleCount => _count;
    public bool IsAlive() => isPlaying || _count > 0;

    public ReadOnlySpan<Particle> GetParticles() => new(_particles, 0, _count);

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        isPlaying = true;
        _playTime = 0;
        _emitCarry = 0;
        _nextBurst = 0;
        EmitBursts();
    }

    /// <summary>Stops emitting; the particles alive live out their lifetime.</summary>
    public void Stop() => isPlaying = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    public void Emit(int count)
    {
        for (int i = 0; i < count && _count < maxParticles; i++) Spawn();
    }

    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        var gravity = Runtime.Current.physics.gravity * gravityModifier;
        float damp = MathF.Max(0, 1 - drag * dt);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity = p.velocity * damp + gravity * dt;
            p.position += p.velocity * dt;
            float t = p.normalizedAge;
            p.size = p.startSize * (1 - 0.6f * t);
            p.color = p.startColor with { a = p.startColor.a * (1 - t * t) };
        }
        if (!isPlaying) return;
        _playTime += dt;
        EmitBursts();
        if (emissionRate > 0)
        {
            _emitCarry += emissionRate * dt;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
        }
        if (_playTime >= duration)
        {
            if (loop) { _playTime -= duration; _nextBurst = 0; EmitBursts(); }
            else isPlaying = false;
        }
    }

    private void EmitBursts()
    {
        while (_nextBurst < bursts.Count && bursts[_nextBurst].time <= _playTime)
        {
            Emit(bursts[_nextBurst].count);
            _nextBurst++;
        }
    }

    private void Spawn()
    {
        _random ??= Runtime.Current.NewRandom();
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(_particles.Length * 2, Math.Max(maxParticles, 1)));
        var dir = RandomDirection(_random);
        _particles[_count++] = new Particle
        {
            position = transform.position + dir * shapeRadius * (float)_random.NextDouble(),
            velocity = dir * startSpeed * (0.6f + 0.4f * (float)_random.NextDouble()),
            color = startColor,
            startColor = startColor,
            size = startSize,
            startSize = startSize,
            lifetime = startLifetime * (0.75f + 0.25f * (float)_random.NextDouble()),
        };
    }

    private static Vector3 RandomDirection(Random r)
    {
        while (true)
        {
            var v = new Vector3((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1) return v / MathF.Sqrt(l);
        }
    }
}
