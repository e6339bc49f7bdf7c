/*
 * Shakes cameras after the late updates and before drawing, applying registered shakers in order
 * of registration with the frame's game time.
 */
namespace Quorrel.Engine;

public sealed partial class Runtime
{
    private readonly List<CameraShaker> _shakers = new();

    internal void RegisterShaker(CameraShaker s)
    {
        if (_shakers.Count == 0) AddLateSystem((dt, _) => ShakeCameras(dt));
        _shakers.Add(s);
    }

    private void ShakeCameras(float dt)
    {
        // Dropped before the loop, so Apply never runs on a shaker destroyed in an earlier frame.
        _shakers.RemoveAll(static s => s.isDestroyed);
        foreach (var s in _shakers) s.Apply(dt);
    }
}
