using System.Collections;
using System.Reflection;

namespace Quorrel.Engine;

/// <summary>Waits until the next frame's update phase. <c>yield return null</c> means the same.</summary>
public sealed class WaitForNextFrame
{
    public static readonly WaitForNextFrame Instance = new();
}

/// <summary>Waits a number of seconds of game time (scaled by the time scale).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Waits a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds; tested once per frame in the update phase.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition;
}

/// <summary>Waits until the end of the frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until just after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A running timed routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        this.owner = owner;
        stack.Push(body);
        this.name = name;
    }

    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind wait;
    internal double resumeAt;
    internal int yieldFrame;
    internal Func<bool>? condition;
    internal Routine? waitingOn;

    /// <summary>The name it was started by, or null when it was started from an enumerator.</summary>
    public string? name { get; }

    public bool isDone { get; internal set; }
}

internal enum WaitKind { None, NextFrame, GameSeconds, RealSeconds, Until, EndOfFrame, FixedStep, Routine }

internal enum RoutinePhase { Update, EndOfFrame, FixedStep }

/// <summary>Runs every timed routine of an engine: starts, resumes by phase, and stops them.</summary>
internal sealed class RoutineScheduler(Runtime engine)
{
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _snapshot = new();

    public int Count => _running.Count;

    public Routine? Start(Behaviour owner, IEnumerator body, string? name)
    {
        if (owner.isDestroyed || !owner.gameObject.activeInHierarchy)
        {
            engine.log.Error($"Routine {name ?? body.GetType().Name} of {owner.GetType().Name} on '{owner.name}' not started: the object is inactive.");
            return null;
        }
        var r = new Routine(owner, body, name);
        _running.Add(r);
        owner.runningRoutines++;
        Advance(r);
        return r;
    }

    public void Stop(Routine r) => Finish(r);

    public void Stop(Behaviour owner, string name)
    {
        foreach (var r in _running.ToArray())
            if (r.owner == owner && r.name == name) Finish(r);
    }

    public void StopAll(Behaviour owner)
    {
        // Most behaviours run none: tearing down a level must not scan every routine once per component.
        if (owner.runningRoutines == 0) return;
        for (int i = _running.Count - 1; i >= 0; i--)
            if (i < _running.Count && _running[i].owner == owner) Finish(_running[i]);
    }

    /// <summary>Ends the routines of every behaviour on the object and below it (it was deactivated or destroyed).</summary>
    public void StopAllUnder(SceneObject o)
    {
        if (_running.Count == 0) return;
        foreach (var c in o.components)
            if (c is Behaviour b) StopAll(b);
        foreach (var child in o.transform.children) StopAllUnder(child.gameObject);
    }

    private void Finish(Routine r)
    {
        if (r.isDone) return;
        r.isDone = true;
        r.stack.Clear();
        _running.Remove(r);
        r.owner.runningRoutines--;
    }

    /// <summary>The game clock was set back by <paramref name="seconds"/>: waits for game seconds keep what is left of them.</summary>
    public void ShiftGameSeconds(double seconds)
    {
        foreach (var r in _running)
            if (r.wait == WaitKind.GameSeconds) r.resumeAt -= seconds;
    }

    /// <summary>Resumes the routines whose wait is over in this phase.</summary>
    public void Resume(RoutinePhase phase)
    {
        if (_running.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        int frame = engine.frameCount;
        foreach (var r in _snapshot)
        {
            if (r.isDone) continue;
            bool go = phase switch
            {
                RoutinePhase.FixedStep => r.wait == WaitKind.FixedStep,
                RoutinePhase.EndOfFrame => r.wait == WaitKind.EndOfFrame,
                _ => r.yieldFrame < frame && r.wait switch
                {
                    WaitKind.NextFrame => true,
                    WaitKind.GameSeconds => engine.time.time >= r.resumeAt,
                    WaitKind.RealSeconds => engine.time.unscaledTime >= r.resumeAt,
                    WaitKind.Until => Test(r),
                    WaitKind.Routine => r.waitingOn!.isDone,
                    _ => false,
                },
            };
            if (go) Advance(r);
        }
    }

    private bool Test(Routine r)
    {
        try { return r.condition!(); }
        catch (Exception e)
        {
            engine.log.Exception(e, $"routine condition of {r.owner.GetType().Name} on '{r.owner.name}'");
            Finish(r);
            return false;
        }
    }

    /// <summary>Runs the routine until its next wait, entering nested routines as they are yielded.</summary>
    private void Advance(Routine r)
    {
        while (!r.isDone)
        {
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                engine.log.Exception(e, $"routine {r.name ?? top.GetType().Name} of {r.owner.GetType().Name} on '{r.owner.name}'");
                Finish(r);
                return;
            }
            if (r.isDone) return; // stopped from inside its own body
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { Finish(r); return; }
                continue;
            }
            r.yieldFrame = engine.frameCount;
            r.condition = null;
            r.waitingOn = null;
            switch (top.Current)
            {
                case null:
                case WaitForNextFrame:
                    r.wait = WaitKind.NextFrame; return;
                case WaitForSeconds w:
                    r.wait = WaitKind.GameSeconds; r.resumeAt = engine.time.time + w.seconds; return;
                case WaitForSecondsRealtime w:
                    r.wait = WaitKind.RealSeconds; r.resumeAt = engine.time.unscaledTime + w.seconds; return;
                case WaitUntil w:
                    r.wait = WaitKind.Until; r.condition = w.condition; return;
                case WaitForEndOfFrame:
                    r.wait = WaitKind.EndOfFrame; return;
                case WaitForFixedUpdate:
                    r.wait = WaitKind.FixedStep; return;
                case Routine other:
                    if (other.isDone) continue;
                    r.wait = WaitKind.Routine; r.waitingOn = other; return;
                case IEnumerator nested:
                    r.stack.Push(nested); continue;
                default:
                    r.wait = WaitKind.NextFrame; return;
            }
        }
    }
}

/// <summary>Finds the method that a routine started by name runs.</summary>
internal static class RoutineMethods
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static IEnumerator Invoke(Behaviour owner, string methodName, object? argument)
    {
        for (var t = owner.GetType(); t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != methodName || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
                var ps = m.GetParameters();
                object?[]? args = ps.Length switch
                {
                    0 when argument == null => Array.Empty<object?>(),
                    1 when Fit(argument, ps[0].ParameterType, out var fitted) => new[] { fitted },
                    _ => null,
                };
                if (args == null) continue;
                try { return (IEnumerator)m.Invoke(owner, args)!; }
                catch (TargetInvocationException e) when (e.InnerException != null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                    throw;
                }
            }
        }
        throw new MissingMethodException($"{owner.GetType().Name} has no routine method '{methodName}'" +
            (argument == null ? " without an argument." : $" taking a {argument.GetType().Name}."));
    }

    /// <summary>The argument as the parameter's type: itself, or a number converted to another number type.</summary>
    private static bool Fit(object? argument, Type parameter, out object? fitted)
    {
        fitted = argument;
        if (argument == null) return !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null;
        if (parameter.IsInstanceOfType(argument)) return true;
        if (argument is IConvertible && IsNumber(argument.GetType()) && IsNumber(parameter))
        {
            fitted = Convert.ChangeType(argument, parameter, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        return false;
    }

    private static bool IsNumber(Type t) => Type.GetTypeCode(t) is >= TypeCode.SByte and <= TypeCode.Decimal;
}
