namespace Quorrel.Engine;

public sealed partial class Runtime
{
    private readonly List<ParticleSystem> _particleSystems = new();
    // Effects draw their own numbers so that a particle burst does not shift the game's random sequence.
    private Random _effectsRandom;

    internal Random NewRandom() => new(_effectsRandom.Next());

    public IReadOnlyList<ParticleSystem> particleSystems => _particleSystems;

    private void SimulateParticles(float dt)
    {
        for (int i = 0; i < _particleSystems.Count; i++)
        {
            var p = _particleSystems[i];
            if (p.isDestroyed || !p.isActiveAndEnabled) continue;
            try { p.Simulate(dt); } catch (Exception e) { Report(e, p, "particles"); }
        }
    }
}
