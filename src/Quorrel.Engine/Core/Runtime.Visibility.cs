namespace Quorrel.Engine;

public sealed partial class Runtime
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _seeing = new();

    /// <summary>Every renderer of the loaded scenes, in creation order; destroyed ones leave at the end of the frame.</summary>
    public IReadOnlyList<Renderer> renderers => _renderers;
    /// <summary>Every camera of the loaded scenes, in creation order.</summary>
    public IReadOnlyList<Camera> cameras => _cameras;

    /// <summary>
    /// Tells the behaviours of an object when no camera sees its renderer any more (it was seen before).
    /// Runs headless too, so that objects that scroll out of view are cleaned up the same way in tests.
    /// </summary>
    private void UpdateVisibility()
    {
        if (_renderers.Count == 0) return;
        _seeing.Clear();
        foreach (var cam in _cameras) if (cam.isActiveAndEnabled) _seeing.Add(cam);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.isDestroyed || !r.isActiveAndEnabled) continue;
            bool seen = false;
            if (_seeing.Count > 0)
            {
                var b = r.bounds;
                foreach (var cam in _seeing) if (cam.Sees(b)) { seen = true; break; }
            }
            if (r.wasVisible && !seen)
            {
                foreach (var comp in r.gameObject.components.ToArray())
                    if (comp is Behaviour beh && beh.awakened && !beh.isDestroyed)
                        Call(beh, "OnBecameInvisible", beh.OnBecameInvisible);
            }
            r.wasVisible = seen;
        }
    }
}
