namespace Quorrel.Engine;

public sealed partial class Runtime
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _seeing = new();
    private readonly List<Camera.ViewBox> _views = new();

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
        TakeViews();
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.isDestroyed || !r.isActiveAndEnabled) continue;
            bool seen = false;
            if (_views.Count > 0)
            {
                var b = r.bounds;
                foreach (var view in _views) if (view.Sees(b)) { seen = true; break; }
            }
            if (r.wasVisible && !seen)
            {
                var comps = r.gameObject.components;
                int n = comps.Count;
                var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
                comps.CopyTo(snapshot);
                try
                {
                    for (int k = 0; k < n; k++)
                        if (snapshot[k] is Behaviour beh && beh.awakened && !beh.isDestroyed)
                            Call(beh, "OnBecameInvisible", beh.OnBecameInvisible);
                }
                finally { System.Buffers.ArrayPool<Component>.Shared.Return(snapshot, clearArray: true); }
                // A callback may have moved or changed a camera: the rest of the pass sees it as it is now.
                TakeViews();
            }
            r.wasVisible = seen;
        }
    }

    /// <summary>The view boxes of the seeing cameras as they stand now.</summary>
    private void TakeViews()
    {
        _views.Clear();
        foreach (var cam in _seeing) _views.Add(cam.GetViewBox());
    }
}
