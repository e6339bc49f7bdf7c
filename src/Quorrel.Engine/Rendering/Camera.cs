using System.Numerics;

namespace Quorrel.Engine;

/// <summary>
/// A camera looking along its object's +Z with +Y up on the screen and +X to the right. Orthographic:
/// <see cref="orthographicSize"/> is half the view's height in world units, the width follows the screen's aspect.
/// Screen points are pixels with the origin at the bottom left; the camera draws in the screen's column.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool orthographic { get; set; } = true;
    public float orthographicSize { get; set; } = 5f;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public float nearClipPlane { get; set; } = 0.01f;
    public float farClipPlane { get; set; } = 1000f;
    /// <summary>Cameras draw in ascending depth.</summary>
    public float depth { get; set; }

    /// <summary>The screen pixels the camera draws in: the screen's column (<see cref="ScreenState.column"/>).</summary>
    public Rect pixelRect => Runtime.Current.screen.column;
    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;
    public float aspect => pixelHeight == 0 ? 1f : (float)pixelWidth / pixelHeight;

    /// <summary>World units per screen pixel.</summary>
    public float worldUnitsPerPixel => pixelHeight == 0 ? 0 : 2f * orthographicSize / pixelHeight;

    /// <summary>The first active camera tagged "MainCamera", else the first active camera.</summary>
    public static Camera? main
    {
        get
        {
            var all = Objects.FindObjectsOfType<Camera>();
            return all.FirstOrDefault(c => c.isActiveAndEnabled && c.CompareTag("MainCamera")) ?? all.FirstOrDefault(c => c.isActiveAndEnabled);
        }
    }

    /// <summary>The ray from the view plane through a screen point, along the view direction.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var t = transform;
        float halfH = orthographicSize, halfW = orthographicSize * aspect;
        var at = pixelRect;
        float u = (at.width == 0 ? 0.5f : (screen.X - at.x) / at.width) * 2f - 1f;
        float v = (at.height == 0 ? 0.5f : (screen.Y - at.y) / at.height) * 2f - 1f;
        var origin = t.position + t.right * (u * halfW) + t.up * (v * halfH) + t.forward * nearClipPlane;
        return new Ray(origin, Vector3.Normalize(t.forward));
    }

    /// <summary>Screen pixels of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = transform;
        var local = Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation));
        float halfH = orthographicSize, halfW = orthographicSize * aspect;
        var at = pixelRect;
        return new Vector3(at.x + (local.X / halfW * 0.5f + 0.5f) * at.width, at.y + (local.Y / halfH * 0.5f + 0.5f) * at.height, local.Z);
    }

    /// <summary>The world point on the view plane at a screen point, at the given distance ahead (the screen point's z).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = ScreenPointToRay(screen);
        return r.origin - transform.forward * nearClipPlane + r.direction * screen.Z;
    }

    /// <summary>Whether world bounds lie at least partly inside this camera's view box.</summary>
    public bool Sees(Bounds b) => GetViewBox().Sees(b);

    /// <summary>The view box as the camera stands now, for testing many bounds against it.</summary>
    internal ViewBox GetViewBox()
    {
        var t = transform;
        var inv = Quaternion.Inverse(t.rotation);
        return new ViewBox(t.position, inv, Matrix4x4.CreateFromQuaternion(inv), orthographicSize, orthographicSize * aspect,
            nearClipPlane, farClipPlane);
    }

    internal readonly record struct ViewBox(Vector3 position, Quaternion inverse, Matrix4x4 inverseMatrix,
        float halfH, float halfW, float near, float far)
    {
        public bool Sees(Bounds b)
        {
            var centre = Vector3.Transform(b.center - position, inverse);
            var reach = Bounds.Reach(b.extents, inverseMatrix);
            var lo = centre - reach; var hi = centre + reach;
            return hi.X >= -halfW && lo.X <= halfW && hi.Y >= -halfH && lo.Y <= halfH && hi.Z >= near && lo.Z <= far;
        }
    }
}
