namespace Quorrel.Engine;

public sealed partial class Engine
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();

    /// <summary>
    /// Tells the behaviours of an object when no camera sees its renderer any more (it was seen before).
    /// Runs headless too, so that objects that scroll out of view are cleaned up the same way in tests.
    /// </summary>
    private void UpdateVisibility()
    {
        if (_renderers.Count == 0) return;
        _cameras.Clear();
        foreach (var r in Roots) CollectCameras(r);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.isDestroyed || !r.isActiveAndEnabled) continue;
            bool seen = false;
            if (_cameras.Count > 0)
            {
                var b = r.bounds;
                foreach (var cam in _cameras) if (cam.Sees(b)) { seen = true; break; }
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

    private void CollectCameras(SceneObject o)
    {
        if (!o.activeInHierarchy) return;
        foreach (var c in o.components) if (c is Camera cam && cam.isActiveAndEnabled) _cameras.Add(cam);
        foreach (var child in o.transform.children) CollectCameras(child.gameObject);
    }
}
