using System.Numerics;

namespace Quorvi.Engine.ThreeD;

/// <summary>
/// View and projection for a left-handed, y-up world (the camera looks along its +z), in the
/// System.Numerics row-vector convention: clip = worldPoint × View × Projection. Clip space is
/// OpenGL's: after the divide by w, x and y run −1..1 (y up) and z runs −1 (near) to 1 (far).
/// OpenGL's clip space is itself left-handed with +z into the screen, so no axis is flipped;
/// the array of a row-vector matrix is the column-major array of its column-vector form, so a
/// host can hand the 16 floats to OpenGL as they are.
/// </summary>
internal static class ProjectionMath
{
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * (MathF.PI / 180f) * 0.5f);
        float depth = far - near;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / depth, 1f,
            0f, 0f, -2f * far * near / depth, 0f);
    }

    /// <summary>World to view: the inverse of the camera's rotation and position (scale ignored).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    /// <summary>
    /// Ray from a screen pixel (x right, y up from the bottom edge) through the view volume,
    /// starting on the near plane.
    /// </summary>
    public static Ray ScreenPointToRay(Vector2 screenPixel, float width, float height, float fieldOfViewDegrees,
        float near, Vector3 cameraPosition, Quaternion cameraRotation)
    {
        float ndcX = 2f * screenPixel.X / width - 1f;
        float ndcY = 2f * screenPixel.Y / height - 1f;
        float tanHalf = MathF.Tan(fieldOfViewDegrees * (MathF.PI / 180f) * 0.5f);
        var viewDir = new Vector3(ndcX * tanHalf * (width / height), ndcY * tanHalf, 1f);
        var rotation = Quaternion.Normalize(cameraRotation);
        var origin = cameraPosition + Vector3.Transform(viewDir * near, rotation);
        return new Ray(origin, Vector3.Transform(viewDir, rotation));
    }

    /// <summary>
    /// Screen pixel (x right, y up from the bottom) of a world point; z is its depth in front of
    /// the camera in world units (negative behind it).
    /// </summary>
    public static Vector3 WorldToScreenPoint(Vector3 world, Matrix4x4 view, Matrix4x4 projection, float width, float height)
    {
        var viewPoint = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(viewPoint, 1f), projection);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-12f) w = w < 0 ? -1e-12f : 1e-12f;
        float ndcX = clip.X / w, ndcY = clip.Y / w;
        return new Vector3((ndcX + 1f) * 0.5f * width, (ndcY + 1f) * 0.5f * height, viewPoint.Z);
    }
}
