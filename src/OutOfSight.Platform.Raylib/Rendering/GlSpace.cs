using System.Numerics;

namespace OutOfSight.Platform.Raylib.Rendering;

/// <summary>
/// The one place where the world's left-handed space meets OpenGL's right-handed one: Z is mirrored. Matrices here
/// are System.Numerics row-vector matrices; <see cref="ToRaylib"/> turns one into raylib's layout.
/// </summary>
internal static class GlSpace
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);
    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>S·M·S with S = diag(1, 1, -1, 1): the same transform expressed in mirrored space.</summary>
    public static Matrix4x4 Mirror(Matrix4x4 m)
    {
        m.M13 = -m.M13; m.M23 = -m.M23; m.M43 = -m.M43;
        m.M31 = -m.M31; m.M32 = -m.M32; m.M34 = -m.M34;
        return m;
    }

    /// <summary>raylib keeps matrices for column vectors: the transpose of a row-vector matrix.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>An OpenGL perspective projection (clip depth -1..1) as a row-vector matrix.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>An OpenGL orthographic projection (clip depth -1..1) as a row-vector matrix.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 2f / (right - left);
        m.M22 = 2f / (top - bottom);
        m.M33 = -2f / (far - near);
        m.M41 = -(right + left) / (right - left);
        m.M42 = -(top + bottom) / (top - bottom);
        m.M43 = -(far + near) / (far - near);
        return m;
    }
}
