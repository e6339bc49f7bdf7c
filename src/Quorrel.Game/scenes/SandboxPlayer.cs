using System.Globalization;
using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game.Scenes;

/// <summary>
/// Moves its object in X and Y by the pointer's motion on the screen while the pointer is held, at the scale
/// at which the view shows the field. Counts the presses in the preferences, so that a run shows saved state.
/// </summary>
public sealed class SandboxPlayer : Behaviour
{
    /// <summary>World units across the whole screen width.</summary>
    public const float ViewWidth = 7.5f;
    public const string PressesKey = "sandboxPresses";

    private Vector3 _lastPointer;
    private bool _tracking;

    protected override void Update()
    {
        var pointer = Input.pointerPosition;
        if (Input.GetPointerDown())
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"pointer down at {pointer.X:0.##} {pointer.Y:0.##}"));
            _lastPointer = pointer;
            _tracking = true;
            var prefs = Runtime.Current.prefs;
            prefs.SetInt(PressesKey, prefs.GetInt(PressesKey, 0) + 1);
        }
        if (!Input.GetPointer())
        {
            _tracking = false;
            return;
        }
        if (!_tracking) return;
        var delta = pointer - _lastPointer;
        _lastPointer = pointer;
        float unitsPerPixel = ViewWidth / Math.Max(1, Screen.column.width);
        transform.position += new Vector3(delta.X, delta.Y, 0) * unitsPerPixel;
    }
}
