using Quorrel.Engine;

namespace Quorrel.Game.Scenes;

/// <summary>
/// Keeps the steering's feel the same on every screen width: the sensitivity and the clamp are tuned in pixels
/// of a 1080-pixel-wide phone, so a finger (or mouse) crossing the screen moves the ball as far on a 540-pixel
/// window as on the phone.
/// </summary>
public sealed class ScreenScaledSteering : Behaviour
{
    public const float ReferenceWidth = 1080f;

    public TouchController? steering;
    /// <summary>Sensitivity and clamp at the reference width.</summary>
    public float sensitivity = 0.12f;
    public float clampDelta = 42f;

    private int _width = -1;

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        int width = (int)Screen.column.width;
        if (steering == null || width == _width || width <= 0) return;
        _width = width;
        float pixels = _width / ReferenceWidth;
        steering.sensitivity = sensitivity / pixels;
        steering.clampDelta = clampDelta * pixels;
    }
}
