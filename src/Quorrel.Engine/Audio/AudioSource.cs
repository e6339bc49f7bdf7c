namespace Quorrel.Engine;

/// <summary>
/// Plays one clip at a time through the engine's audio output. <see cref="Play"/> starts the clip from its
/// beginning, cutting off what the source was playing. The volume is kept between 0 and 1.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private bool _mute;
    private AudioClip? _clip;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_clip != null) Output?.Stop(this);
            _clip = value;
        }
    }

    public float volume { get => _volume; set { _volume = Mathf.Clamp01(float.IsNaN(value) ? 0 : value); Output?.Refresh(this); } }
    public bool mute { get => _mute; set { _mute = value; Output?.Refresh(this); } }
    public bool loop { get; set; }
    /// <summary>Plays the clip when the source is created or enabled.</summary>
    public bool playOnAwake { get; set; } = true;

    public bool isPlaying => _clip != null && Output?.IsPlaying(this) == true;

    /// <summary>Free for the audio output's own state for this source.</summary>
    public object? outputHandle { get; set; }

    private static IAudioOutput? Output => Runtime.HasCurrent ? Runtime.Current.audioOutput : null;

    public void Play()
    {
        if (_clip == null || !isActiveAndEnabled) return;
        Output?.Play(this);
    }

    public void Stop()
    {
        if (_clip != null) Output?.Stop(this);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && !started) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Output?.Release(this);
}
