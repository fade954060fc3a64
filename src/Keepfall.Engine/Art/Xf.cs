using System.Numerics;

namespace Keepfall.Engine.Art;

/// <summary>
/// Placement helpers for building models. Angles in degrees; System.Numerics row vectors, so a matrix made
/// here scales, then rotates (roll about z, pitch about x, yaw about y), then translates.
/// In our frame a positive yaw turns forward (+z) towards right (+x); a positive pitch turns a limb hanging
/// down (-y) backwards (towards -z).
/// </summary>
public static class Xf
{
    // one Euler convention for models and scene objects alike
    public static Quaternion Euler(Vector3 degrees) => MathX.Euler(degrees);

    public static Quaternion Euler(float x, float y, float z) => MathX.Euler(x, y, z);

    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 Trs(Vector3 position, Vector3 eulerDegrees, Vector3 scale) =>
        Trs(position, Euler(eulerDegrees), scale);

    public static Matrix4x4 Trs(Vector3 position, Vector3 eulerDegrees) => Trs(position, Euler(eulerDegrees), Vector3.One);

    public static Matrix4x4 At(Vector3 position) => Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    public static Matrix4x4 Scale(float s) => Matrix4x4.CreateScale(s);
}
