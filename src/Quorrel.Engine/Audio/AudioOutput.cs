namespace Quorrel.Engine;

/// <summary>Where audio sources play: a sound device in the window, silence in headless runs and tests.</summary>
public interface IAudioOutput
{
    /// <summary>Plays the source's clip from the start, with the source's volume and mute.</summary>
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>The source's volume or mute changed.</summary>
    void Refresh(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>The source is gone; free what belongs to it.</summary>
    void Release(AudioSource source);
}

/// <summary>One play as the silent output saw it.</summary>
public readonly record struct AudioPlay(string source, string clip, float volume, bool mute, double time);

/// <summary>
/// Plays nothing, but keeps time: a source counts as playing for its clip's length of real time, and the
/// last plays are kept for tests and the state dump.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public const int KeptPlays = 64;
    private readonly Queue<AudioPlay> _plays = new();
    private readonly Dictionary<AudioSource, double> _startedAt = new();
    private readonly Func<double> _now;

    public SilentAudioOutput(Func<double> now) => _now = now;

    public IReadOnlyCollection<AudioPlay> plays => _plays;
    public int playCount { get; private set; }

    public void Play(AudioSource source)
    {
        _startedAt[source] = _now();
        playCount++;
        if (_plays.Count == KeptPlays) _plays.Dequeue();
        _plays.Enqueue(new AudioPlay(source.name, source.clip?.name ?? "", source.volume, source.mute, _now()));
    }

    public void Stop(AudioSource source) => _startedAt.Remove(source);
    public void Refresh(AudioSource source) { }

    public bool IsPlaying(AudioSource source) =>
        _startedAt.TryGetValue(source, out double t) && (source.loop || _now() - t < (source.clip?.length ?? 0));

    public void Release(AudioSource source) => _startedAt.Remove(source);
}
