using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game.Scenes;

/// <summary>
/// Swings its interface object left and right about where the scene placed it, as a finger swiping across the
/// screen. Runs on real time, so the hint keeps its pace whatever the time scale, and starts from the middle
/// each time the object is shown again.
/// </summary>
public sealed class SwipeHint : Behaviour
{
    private RectTransform? _rect;
    private Vector2 _home;
    private float _shownAt;

    /// <summary>Canvas units from the middle to either end of the swing.</summary>
    public float reach { get; set; } = 190f;

    /// <summary>Real seconds of one swing there and back.</summary>
    public float period { get; set; } = 1.8f;

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        if (_rect != null) _home = _rect.anchoredPosition;
    }

    protected override void OnEnable() => _shownAt = Time.unscaledTime;

    protected override void Update()
    {
        if (_rect == null || !(period > 0)) return;
        float phase = (Time.unscaledTime - _shownAt) / period * 2 * MathF.PI;
        _rect.anchoredPosition = _home with { X = _home.X + reach * MathF.Sin(phase) };
    }
}
