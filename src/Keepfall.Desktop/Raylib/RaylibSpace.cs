using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Desktop.Raylib;

/// <summary>
/// The one place where the game's left-handed frame (x right, y up, z forward) becomes the window's
/// right-handed one: z is mirrored. Meshes are uploaded with z mirrored, so a placement matrix M becomes
/// S·M·S (S mirrors z); its determinant keeps its sign and the faces keep their winding (see the art
/// library's mesh notes). Matrices here are row-vector System.Numerics ones; <see cref="ToGl"/> turns one into
/// the layout raylib and GLSL read.
/// </summary>
internal static class RaylibSpace
{

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    // S·M·S flips the sign of every element in exactly one of z's row and column: the same numbers as the products.
    public static Matrix4x4 Placement(Matrix4x4 m)
    {
        m.M13 = -m.M13; m.M23 = -m.M23; m.M43 = -m.M43;
        m.M31 = -m.M31; m.M32 = -m.M32; m.M34 = -m.M34;
        return m;
    }

    /// <summary>raylib's column-vector matrices are the transposes of System.Numerics' row-vector ones.</summary>
    public static Matrix4x4 ToGl(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>World (raylib frame) to view space, looking down -z as OpenGL does.</summary>
    public static Matrix4x4 View(Camera cam)
    {
        Transform t = cam.Transform;
        Vector3 eye = Point(t.Position);
        Vector3 forward = Direction(t.Forward), up = Direction(t.Up);
        return Matrix4x4.CreateLookAt(eye, eye + forward, up);
    }

    /// <summary>OpenGL clip space (depth -1..1) for a camera drawing into a rectangle of this aspect.</summary>
    public static Matrix4x4 Projection(Camera cam, float aspect)
    {
        float n = MathF.Max(1e-3f, cam.Near), f = MathF.Max(n + 1e-3f, cam.Far);
        aspect = aspect <= 0 || float.IsNaN(aspect) ? 1f : aspect;
        var m = new Matrix4x4();
        if (cam.Orthographic)
        {
            float hh = MathF.Max(1e-4f, cam.OrthographicSize), hw = hh * aspect;
            m.M11 = 1f / hw;
            m.M22 = 1f / hh;
            m.M33 = -2f / (f - n);
            m.M43 = -(f + n) / (f - n);
            m.M44 = 1f;
        }
        else
        {
            float fov = Math.Clamp(cam.FieldOfView, 1f, 179f) * MathX.Deg2Rad;
            float k = 1f / MathF.Tan(fov * 0.5f);
            m.M11 = k / aspect;
            m.M22 = k;
            m.M33 = (f + n) / (n - f);
            m.M34 = -1f;
            m.M43 = 2f * f * n / (n - f);
        }
        return m;
    }

    /// <summary>Pixels (origin bottom left) in a target of the given size where a world point lands; null behind the camera.</summary>
    public static Vector2? Project(Vector3 world, Matrix4x4 viewProjection, (float X, float Y, float W, float H) rect)
    {
        Vector4 clip = Vector4.Transform(new Vector4(Point(world), 1f), viewProjection);
        if (clip.W <= 1e-6f) return null;
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector2(rect.X + (nx + 1f) * 0.5f * rect.W, rect.Y + (ny + 1f) * 0.5f * rect.H);
    }

    /// <summary>The six planes (normal, distance) bounding what a view-projection sees, in the raylib frame.</summary>
    public static void FrustumPlanes(Matrix4x4 vp, Span<Vector4> planes)
    {
        var c0 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c1 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c2 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c3 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        planes[0] = c3 + c0;
        planes[1] = c3 - c0;
        planes[2] = c3 + c1;
        planes[3] = c3 - c1;
        planes[4] = c3 + c2;
        planes[5] = c3 - c2;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 0) planes[i] /= len;
        }
    }

    public static bool SphereVisible(ReadOnlySpan<Vector4> planes, Vector3 center, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            Vector4 p = planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }
}
