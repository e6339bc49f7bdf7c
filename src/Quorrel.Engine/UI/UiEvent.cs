namespace Quorrel.Engine;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged through the
/// engine's log and the others still run; listeners added or removed during a call take effect from the next one.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { UiEvents.Report(e); }
        }
    }
}

/// <summary>A list of listeners that receive a value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { UiEvents.Report(e); }
        }
    }
}

internal static class UiEvents
{
    public static void Report(Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;
        if (Runtime.HasCurrent) Runtime.Current.log.Exception(inner, "an interface event listener");
        else Console.Error.WriteLine($"{inner.GetType().Name} in an interface event listener: {inner.Message}");
    }
}
