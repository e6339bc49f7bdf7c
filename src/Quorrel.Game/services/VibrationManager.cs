using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>The haptic patterns a caller may ask for.</summary>
public enum HapticTypes
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
}

/// <summary>
/// The single entry point for haptic feedback. A desktop has no haptics: <see cref="Vibrate"/> consults the
/// vibration setting and produces nothing, so callers may use it at any time.
/// </summary>
public sealed class VibrationManager : Behaviour
{
    public static void Vibrate(HapticTypes type)
    {
        // The setting is read so the call keeps its shape for a device that could vibrate.
        if (!SaveLoadManager.vibrationActive()) return;
        _ = type;
    }
}
