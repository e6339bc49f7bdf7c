using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>The game's two camera shakes: the ball bursting on an enemy, and the ball falling.</summary>
public static class CameraShakePresets
{
    public static readonly CameraShakePreset Bump = new(4f, 15f, 0f, 0.5f, new Vector3(0.05f, 0.05f, 0.05f), new Vector3(1f, 1f, 1f));
    public static readonly CameraShakePreset Drop = new(0.4f, 20f, 0f, 0.5f, new Vector3(0f, 0.15f, 0f), new Vector3(1.25f, 0f, 4f));
}
