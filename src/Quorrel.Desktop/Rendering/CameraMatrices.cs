using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Desktop.Rendering;

/// <summary>
/// The view and projection of a camera for OpenGL, in System.Numerics' row-vector form (a point p lands at
/// p * View * Projection in clip space).
///
/// The engine is left-handed: a camera looks along its +Z with +Y up and +X right. OpenGL's eye space is
/// right-handed and looks along −Z. The view therefore takes a world point into the camera's own axes and then
/// negates Z; X and Y keep their signs, so the picture agrees with <see cref="Camera.WorldToScreenPoint"/>.
/// Negating one axis mirrors the winding: a face whose outward normal points at the camera (cross product of
/// its edges, as the meshes are built) turns clockwise on the screen, which OpenGL calls a back face. The
/// renderer culls OpenGL's front faces for that reason.
/// </summary>
public static class CameraMatrices
{
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Quaternion.Normalize(rotation)))
        * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// An orthographic box <paramref name="halfHeight"/> high each way from the centre and aspect times as wide,
    /// from <paramref name="near"/> to <paramref name="far"/> ahead; depth runs from −1 at near to 1 at far.
    /// </summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        if (!(halfHeight > 0)) halfHeight = 1e-3f;
        if (!(aspect > 0)) aspect = 1f;
        if (!(far > near)) far = near + 1e-3f;
        float halfWidth = halfHeight * aspect;
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    public static Matrix4x4 View(Camera camera) => View(camera.transform.position, camera.transform.rotation);

    /// <summary>The camera's projection for a picture of that size in pixels.</summary>
    public static Matrix4x4 Projection(Camera camera, int width, int height) =>
        Orthographic(camera.orthographicSize, height > 0 ? (float)width / height : 1f, camera.nearClipPlane, camera.farClipPlane);

    /// <summary>Pixels (origin bottom left) and depth (−1 near, 1 far) of a world point under a view-projection.</summary>
    public static Vector3 ToPixels(Vector3 world, Matrix4x4 viewProjection, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X * 0.5f + 0.5f) * width, (ndc.Y * 0.5f + 0.5f) * height, ndc.Z);
    }

    /// <summary>Raylib keeps matrices in the transposed layout of System.Numerics.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
