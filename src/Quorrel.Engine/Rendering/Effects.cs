/*
 * Keeps the engine's particle systems, audio sources and camera shakers, steps the particles
 * directly and the shakers through a late system, and seeds the random generators both use.
 */
namespace Quorrel.Engine;

public sealed partial class Engine
{
    private readonly List<ParticleSystem> _particleSystems = new();
    // Effects draw their own numbers so that a particle burst does not shift the game's random sequence.
    private readonly Random _effectsRandom;

    /// <summary>
    /// Each call uses up one number as a seed, so the order of calls decides which sequence a
    /// caller gets.
    /// </summary>
    internal Random NewRandom() => new(_effectsRandom.Next());

    public IReadOnlyList<ParticleSystem> particleSystems => _particleSystems;

    private void SimulateParticles(float dt)
    {
        for (int i = 0; i < _particleSystems.Count; i++)
        {
            var p = _particleSystems[i];
            if (p.isDestroyed || !p.isActiveAndEnabled) continue;
            // A system that throws is reported, and the rest still advance this step.
            try { p.Simulate(dt); } catch (Exception e) { Report(e, p, "particles"); }
        }
    }
}

public sealed partial class Engine
{
    private readonly List<AudioSource> _audioSources = new();

    public IReadOnlyList<AudioSource> audioSources => _audioSources;
}

public sealed partial class Engine
{
    private readonly List<CameraShaker> _shakers = new();

    internal void RegisterShaker(CameraShaker s)
    {
        if (_shakers.Count == 0) AddLateSystem((dt, _) => ShakeCameras(dt));
        _shakers.Add(s);
    }

    private void ShakeCameras(float dt)
    {
        // Destroyed shakers are dropped before the loop, which would otherwise still apply them.
        _shakers.RemoveAll(static s => s.isDestroyed);
        foreach (var s in _shakers) s.Apply(dt);
    }
}
