using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game;

public static partial class ExtensionMethods
{
    public static void SetLocalScaleX(this Transform t, float x) { var s = t.localScale; s.X = x; t.localScale = s; }
    public static void SetLocalScaleY(this Transform t, float y) { var s = t.localScale; s.Y = y; t.localScale = s; }
    public static void SetLocalScaleZ(this Transform t, float z) { var s = t.localScale; s.Z = z; t.localScale = s; }

    /// <summary>Replaces one coordinate of the world position, whatever the parent's pose.</summary>
    public static void SetPositionX(this Transform t, float x) { var p = t.position; p.X = x; t.position = p; }
    public static void SetPositionY(this Transform t, float y) { var p = t.position; p.Y = y; t.position = p; }
    public static void SetPositionZ(this Transform t, float z) { var p = t.position; p.Z = z; t.position = p; }

    public static void SetLocalPositionX(this Transform t, float x) { var p = t.localPosition; p.X = x; t.localPosition = p; }
    public static void SetLocalPositionY(this Transform t, float y) { var p = t.localPosition; p.Y = y; t.localPosition = p; }
    public static void SetLocalPositionZ(this Transform t, float z) { var p = t.localPosition; p.Z = z; t.localPosition = p; }

    /// <summary>Adds to one coordinate of the world position.</summary>
    public static void AddPositionX(this Transform t, float x) { var p = t.position; p.X += x; t.position = p; }
    public static void AddPositionY(this Transform t, float y) { var p = t.position; p.Y += y; t.position = p; }
    public static void AddPositionZ(this Transform t, float z) { var p = t.position; p.Z += z; t.position = p; }

    /// <summary>Puts the object, and not its children, on the named layer.</summary>
    public static void SetLayer(this SceneObject obj, string layerName)
    {
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0) throw new ArgumentException($"No layer named \"{layerName}\".");
        obj.layer = layer;
    }

    public static Color WithAlpha(this Color color, float alpha) => color with { a = alpha };

    public static bool HasComponent<T>(this SceneObject obj) where T : class => obj.GetComponent<T>() != null;
    public static bool HasComponent<T>(this Component component) where T : class => component.gameObject.HasComponent<T>();

    /// <summary>Switches on every behaviour of that kind on the object; plain components are always on.</summary>
    public static void EnableComponents<T>(this SceneObject obj) where T : class => SetEnabled<T>(obj, true);
    public static void EnableComponents<T>(this Component component) where T : class => SetEnabled<T>(component.gameObject, true);

    /// <summary>Switches off every behaviour of that kind on the object; plain components cannot be switched off.</summary>
    public static void DisableComponents<T>(this SceneObject obj) where T : class => SetEnabled<T>(obj, false);
    public static void DisableComponents<T>(this Component component) where T : class => SetEnabled<T>(component.gameObject, false);

    private static void SetEnabled<T>(SceneObject obj, bool on) where T : class
    {
        foreach (var c in obj.GetComponents<T>())
            if (c is Behaviour b) b.enabled = on;
    }

    /// <summary>
    /// The size of the world bounds of the object's sprite renderer, mesh renderer, 3D collider or 2D collider,
    /// the first it has in that order; without any, the world vector from its local origin to its local (1, 1, 1).
    /// </summary>
    public static Vector3 Size(this SceneObject obj)
    {
        if (obj.GetComponent<SpriteRenderer>() is { } sprite) return sprite.bounds.size;
        if (obj.GetComponent<MeshRenderer>() is { } mesh) return mesh.bounds.size;
        if (obj.GetComponent<Collider>() is { } collider) return collider.bounds.size;
        if (obj.GetComponent<Collider2D>() is { } collider2D) return collider2D.bounds.size;
        var t = obj.transform;
        return t.TransformPoint(Vector3.One) - t.TransformPoint(Vector3.Zero);
    }

    public static Vector3 Size(this Component component) => component.gameObject.Size();

    /// <summary>
    /// A routine that runs the image's fill from <paramref name="initialFill"/> to <paramref name="finalFill"/>
    /// (both clamped to 0 to 1), one step per frame, the first at once. <paramref name="time"/> is in real seconds:
    /// it is multiplied by the time scale when the routine starts and counted in game time from then on.
    /// Bad arguments raise when the routine is first advanced, before the fill changes.
    /// </summary>
    public static IEnumerator fillRateCoroutine(this Image image, float initialFill, float finalFill, float time)
    {
        if (!(time >= float.Epsilon) || float.IsPositiveInfinity(time))
            throw new ArgumentException("Invalid time value: " + time.ToString(CultureInfo.InvariantCulture));
        if (float.IsNaN(initialFill) || float.IsNaN(finalFill))
            throw new ArgumentException("Invalid fill value: NaN");
        initialFill = Mathf.Clamp01(initialFill);
        finalFill = Mathf.Clamp01(finalFill);
        float timeDifference = 0f;
        float fillDifference = finalFill - initialFill;
        time *= Time.timeScale;
        while (timeDifference < time)
        {
            timeDifference += Time.deltaTime;
            // The last step lands on the final fill instead of up to a frame's worth beyond it.
            image.fillAmount = initialFill + fillDifference * MathF.Min(timeDifference / time, 1f);
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
