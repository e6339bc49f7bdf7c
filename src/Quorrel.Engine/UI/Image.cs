namespace Quorrel.Engine;

/// <summary>An interface image: a colour and a fill amount from 0 to 1 (clamped).</summary>
public sealed class Image : Behaviour
{
    private float _fill = 1f;

    public Color color { get; set; } = Color.white;

    public float fillAmount { get => _fill; set => _fill = Mathf.Clamp01(value); }
}
