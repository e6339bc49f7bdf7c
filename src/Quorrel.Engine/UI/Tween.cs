namespace Quorrel.Engine;

/// <summary>
/// A colour animated linearly from the value it has when the tween is created to a target, over a duration in
/// game time. The engine's <see cref="Tweens"/> advance it once per frame after the late updates, starting with
/// the frame after the one that created it; the last step writes the target exactly and then runs the completion
/// actions, once. A tween belongs to no routine: stopping the routine that started it leaves it running. It ends
/// silently (no completion) when its owner object or target component is destroyed, or when it is killed.
/// </summary>
public sealed class Tween
{
    private readonly Action<Quorrel.Engine.Color> _set;
    private readonly Quorrel.Engine.Color _from, _to;
    private readonly SceneObject? _owner;
    private readonly Component? _target;
    private List<Action>? _onComplete;
    private double _elapsed;
    internal readonly int createdFrame;

    private Tween(Runtime engine, Func<Quorrel.Engine.Color> get, Action<Quorrel.Engine.Color> set, Quorrel.Engine.Color to,
        float duration, SceneObject? owner, Component? target)
    {
        if (!(duration >= 0) || float.IsPositiveInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), "A tween's duration is a finite number of seconds, 0 or more.");
        _set = set;
        _from = get();
        _to = to;
        this.duration = duration;
        _owner = owner;
        _target = target;
        createdFrame = engine.frameCount;
    }

    /// <summary>Game seconds from start to end.</summary>
    public float duration { get; }
    /// <summary>Game seconds advanced so far.</summary>
    /// <summary>The tween reached its target.</summary>
    public bool isComplete { get; private set; }
    /// <summary>The tween stopped before its target (killed, or its owner destroyed).</summary>
    public bool isKilled { get; private set; }
    public bool isActive => !isComplete && !isKilled;

    /// <summary>Tweens the graphic's own colour; ends with the graphic.</summary>
    public static Tween Color(Graphic g, Quorrel.Engine.Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(g);
        var engine = g.gameObject.engine;
        return engine.tweens.Add(new Tween(engine, () => g.color, c => g.color = c, to, duration, g.gameObject, g));
    }

    /// <summary>A tween of any colour; with an owner it ends when the owner is destroyed.</summary>
    public static Tween To(Func<Quorrel.Engine.Color> get, Action<Quorrel.Engine.Color> set, Quorrel.Engine.Color to, float duration,
        SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var engine = owner?.engine ?? Runtime.Current;
        return engine.tweens.Add(new Tween(engine, get, set, to, duration, owner, null));
    }

    /// <summary>Adds an action run once when the tween reaches its target; actions run in the order added.</summary>
    public Tween OnComplete(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        (_onComplete ??= new()).Add(action);
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the target and completes first.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete) Finish(null);
        else isKilled = true;
    }

    internal bool ownerGone => (_owner != null && _owner.isDestroyed) || (_target != null && _target.isDestroyed);

    /// <summary>Advances by dt game seconds.</summary>
    internal void Step(double dt, EngineLog log)
    {
        if (!isActive) return;
        if (ownerGone) { isKilled = true; return; }
        _elapsed += dt;
        // A relative slack, so that rounding in a sum of frame times does not cost a whole extra frame.
        if (_elapsed >= duration - 1e-6 * Math.Max(1.0, duration)) { Finish(log); return; }
        try { _set(Quorrel.Engine.Color.Lerp(_from, _to, (float)(_elapsed / duration))); }
        catch (Exception e)
        {
            isKilled = true;
            log.Exception(e, "a colour tween");
        }
    }

    private void Finish(EngineLog? log)
    {
        log ??= Runtime.Current.log;
        isComplete = true;
        try { _set(_to); }
        catch (Exception e) { log.Exception(e, "a colour tween"); }
        if (_onComplete == null) return;
        foreach (var a in _onComplete)
        {
            try { a(); }
            catch (Exception e) { log.Exception(e, "a tween's completion action"); }
        }
    }
}

/// <summary>The running tweens of an engine, advanced once per frame in game time.</summary>
public sealed class Tweens
{
    private readonly Runtime _engine;
    private readonly List<Tween> _running = new();

    internal Tweens(Runtime engine) => _engine = engine;

    public int activeCount => _running.Count(t => t.isActive);

    internal Tween Add(Tween t)
    {
        _running.Add(t);
        return t;
    }

    internal void Step(float gameDeltaTime)
    {
        // Tweens created while stepping (by a completion action) wait for the next frame, like those created earlier this frame.
        int n = _running.Count;
        int frame = _engine.frameCount;
        for (int i = 0; i < n; i++)
        {
            var t = _running[i];
            if (t.createdFrame >= frame) continue;
            t.Step(gameDeltaTime, _engine.log);
        }
        _running.RemoveAll(static t => !t.isActive);
    }
}

public static class TweenExtensions
{
    /// <summary>Tweens the graphic's colour to <paramref name="to"/> over <paramref name="duration"/> game seconds.</summary>
    public static Tween DOColor(this Graphic g, Color to, float duration) => Tween.Color(g, to, duration);

    /// <summary>Tweens only the alpha of the graphic's colour.</summary>
    public static Tween DOFade(this Graphic g, float alpha, float duration) => Tween.Color(g, g.color with { a = alpha }, duration);
}
