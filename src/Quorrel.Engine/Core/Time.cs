namespace Quorrel.Engine;

/// <summary>The clocks of one engine: game time (scaled) and real time, with the fixed physics step.</summary>
public sealed class Clock
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Most game time one frame may advance, so that a stall does not explode into physics steps.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public double time { get; internal set; }
    public double unscaledTime { get; internal set; }
    /// <summary>Real seconds since start, paused frames included (<see cref="Runtime.gamePaused"/>).</summary>
    public double realtimeSinceStartup { get; internal set; }
    public double fixedTime { get; internal set; }
    public float frameDeltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    internal bool inFixedStep;
    /// <summary>Length of the physics step being run; a change of <see cref="fixedDeltaTime"/> inside it applies from the next one.</summary>
    internal float stepDeltaTime;

    /// <summary>Game seconds now: inside a physics step the time of that step, else the frame's.</summary>
    public double now => inFixedStep ? fixedTime : time;

    /// <summary>The clocks' readings, to be put back with <see cref="Restore"/> (a replay resumes a recorded clock).</summary>
    public ClockReading Read() => new(time, fixedTime, unscaledTime, realtimeSinceStartup);

    public void Restore(ClockReading r)
    {
        time = r.time;
        fixedTime = r.fixedTime;
        unscaledTime = r.unscaledTime;
        realtimeSinceStartup = r.realtimeSinceStartup;
    }

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.") : value;
    }

    /// <summary>Length of one physics step in game seconds; may change at any time.</summary>
    public float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value < 0.0001f ? throw new ArgumentOutOfRangeException(nameof(value), "The physics step must be at least 0.0001 s.") : value;
    }
}

/// <summary>The game clock, the physics clock behind it, and the real clocks, as doubles.</summary>
public readonly record struct ClockReading(double time, double fixedTime, double unscaledTime, double realtimeSinceStartup);

/// <summary>Time of the current engine, as game code reads it.</summary>
public static class Time
{
    private static Clock C => Runtime.Current.time;

    /// <summary>Game seconds since start; inside a physics step, the time of that step.</summary>
    public static float time => (float)C.now;
    /// <summary>Game seconds of this frame; inside a physics step, the step length.</summary>
    public static float deltaTime => C.inFixedStep ? C.stepDeltaTime : C.frameDeltaTime;
    public static float unscaledTime => (float)C.unscaledTime;
    /// <summary>Real seconds since start, also counting the frames in which the game was paused.</summary>
    public static float realtimeSinceStartup => (float)C.realtimeSinceStartup;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float fixedTime => (float)C.fixedTime;
    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }
    public static float fixedDeltaTime { get => C.fixedDeltaTime; set => C.fixedDeltaTime = value; }
    public static int frameCount => Runtime.Current.frameCount;

    /// <inheritdoc cref="Runtime.RestartGameClock"/>
    public static void Restart() => Runtime.Current.RestartGameClock();
}
