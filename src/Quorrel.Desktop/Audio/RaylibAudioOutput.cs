using Quorrel.Engine;
using Raylib_cs;

namespace Quorrel.Desktop.Audio;

/// <summary>
/// Plays audio sources on the sound device through Raylib. Each clip file is loaded once; each source plays
/// through its own alias of that sound, so sources sharing a clip play, stop and set their volume apart.
/// Without a sound device (or after a file fails to load) it stays silent but keeps time like the silent
/// output, so that game code asking whether a source plays gets the same answers. It never throws into the game.
/// Call <see cref="Update"/> once a frame: Raylib's sounds do not loop by themselves.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private sealed class Voice(string path, Sound alias)
    {
        public readonly string path = path;
        public readonly Sound alias = alias;
        public bool looping;
        /// <summary>Paused with the game while it played; resumed with it.</summary>
        public bool held;
    }

    private readonly EngineLog _log;
    private readonly bool _device;
    private readonly SilentAudioOutput _silent;
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private bool _disposed;

    private RaylibAudioOutput(EngineLog log, bool device, Func<double> now)
    {
        _log = log;
        _device = device;
        _silent = new SilentAudioOutput(now);
    }

    /// <summary>Opens the sound device; without one, logs that once and returns an output that plays nothing.</summary>
    /// <param name="now">Real seconds, for the time kept while silent.</param>
    /// <param name="whyNoSound">Why no device can open, or null to try; by default <see cref="SoundCheck.WhyNoSound()"/>.</param>
    public static RaylibAudioOutput Open(EngineLog log, Func<double> now, Func<string?>? whyNoSound = null)
    {
        string? why = (whyNoSound ?? SoundCheck.WhyNoSound)();
        if (why == null)
        {
            try
            {
                Raylib.InitAudioDevice();
                if (!Raylib.IsAudioDeviceReady()) why = "the sound device cannot be opened";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { why = e.Message; }
        }
        if (why != null) log.Warning($"No sound ({why}): the game plays without sound.");
        return new RaylibAudioOutput(log, why == null, now);
    }

    /// <summary>Whether sounds reach a device.</summary>
    public bool hasDevice => _device;
    public int loadedClips => _sounds.Count(s => s.Value != null);

    public void Play(AudioSource source)
    {
        _silent.Play(source);
        if (VoiceFor(source) is not { } v) return;
        v.looping = source.loop;
        v.held = false;
        Raylib.SetSoundVolume(v.alias, Volume(source));
        // Raylib's PlaySound rewinds a sound that is playing: a replay starts from the beginning.
        Raylib.PlaySound(v.alias);
    }

    public void Stop(AudioSource source)
    {
        _silent.Stop(source);
        if (!_voices.TryGetValue(source, out var v) || _disposed) return;
        v.looping = false;
        v.held = false;
        Raylib.StopSound(v.alias);
    }

    public void Refresh(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || _disposed) return;
        Raylib.SetSoundVolume(v.alias, Volume(source));
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || _disposed) return _silent.IsPlaying(source);
        return v.looping || v.held || Raylib.IsSoundPlaying(v.alias);
    }

    /// <summary>Whether the sounds stand still with the game.</summary>
    public bool paused { get; private set; }

    /// <summary>
    /// Pauses every sound that plays, or resumes those it paused. A sound started while paused plays: only the
    /// player can start one then, and it answers what the player did.
    /// </summary>
    public void SetPaused(bool pause)
    {
        if (pause == paused || _disposed) return;
        paused = pause;
        foreach (var v in _voices.Values)
        {
            if (pause && (v.looping || Raylib.IsSoundPlaying(v.alias)))
            {
                v.held = true;
                Raylib.PauseSound(v.alias);
            }
            else if (!pause && v.held)
            {
                v.held = false;
                Raylib.ResumeSound(v.alias);
            }
        }
    }

    public void Release(AudioSource source)
    {
        _silent.Release(source);
        if (!_voices.Remove(source, out var v)) return;
        if (source.outputHandle == v) source.outputHandle = null;
        if (_disposed) return;
        Raylib.StopSound(v.alias);
        Raylib.UnloadSoundAlias(v.alias);
    }

    /// <summary>Restarts looping sources that reached their end.</summary>
    public void Update()
    {
        if (_disposed) return;
        foreach (var v in _voices.Values)
            if (v.looping && !v.held && !Raylib.IsSoundPlaying(v.alias)) Raylib.PlaySound(v.alias);
    }

    private static float Volume(AudioSource s) => s.mute ? 0f : Math.Clamp(s.volume, 0f, 1f);

    /// <summary>The source's alias for its current clip, made on first use; null while silent.</summary>
    private Voice? VoiceFor(AudioSource source)
    {
        if (_disposed || !_device || source.clip is not { } clip) return null;
        if (_voices.TryGetValue(source, out var v))
        {
            if (v.path == clip.path) return v;
            Release(source);
        }
        if (Sound(clip) is not { } sound) return null;
        var alias = Raylib.LoadSoundAlias(sound);
        if (!Raylib.IsSoundValid(alias)) return null;
        v = new Voice(clip.path, alias);
        _voices[source] = v;
        source.outputHandle = v;
        return v;
    }

    private Sound? Sound(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip.path, out var known)) return known;
        Sound? sound = null;
        if (File.Exists(clip.path))
        {
            var s = Raylib.LoadSound(clip.path);
            if (Raylib.IsSoundValid(s)) sound = s;
        }
        if (sound == null) _log.Warning($"The sound {clip.path} cannot be played (missing or not a sound file); it stays silent.");
        _sounds[clip.path] = sound;
        return sound;
    }

    /// <summary>Unloads every sound and closes the device; later calls do nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_device) return;
        foreach (var v in _voices.Values)
        {
            Raylib.StopSound(v.alias);
            Raylib.UnloadSoundAlias(v.alias);
        }
        _voices.Clear();
        foreach (var s in _sounds.Values) if (s is { } sound) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
