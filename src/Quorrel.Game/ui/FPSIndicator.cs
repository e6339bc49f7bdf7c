using System.Globalization;
using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// The frame-time readout across the top edge of the screen: real frame time smoothed over about ten frames,
/// in milliseconds and frames per second, in white at a fiftieth of the screen's height.
/// </summary>
public sealed class FPSIndicator : Behaviour
{
    public const string Format = "{0:0.0} ms ({1:0.} fps)";

    /// <summary>The smoothed frame time in seconds.</summary>
    public float deltaTime;

    private readonly GUIStyle _style = new() { alignment = TextAnchor.UpperLeft, textColor = Color.white };

    protected override void Update() => deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;

    public string text => string.Format(CultureInfo.InvariantCulture, Format, deltaTime * 1000f, 1f / deltaTime);

    protected override void OnGUI()
    {
        int s = Screen.height * 2 / 100;
        // The style refuses sizes beyond 1000 px, which only a screen over 50000 px high would ask for.
        _style.fontSize = Math.Clamp(s, 0, 1000);
        var column = Screen.column;
        GUI.Label(new Rect(column.x, 0, column.width, s), text, _style);
    }
}
