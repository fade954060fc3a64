using System.Numerics;
using Keepfall.Engine.Art;

namespace Keepfall.Engine.Tests;

/// <summary>Checks every built mesh must pass, shared by the engine's builder tests and the game's model tests.</summary>
internal static class MeshChecks
{
    public static float Area(Mesh m, int t)
    {
        var (a, b, c) = m.Triangle(t);
        return Vector3.Cross(b - a, c - a).Length() / 2;
    }

    /// <summary>Every stored normal is unit length, matches the documented winding and agrees across the face's corners.</summary>
    public static void AssertWindingMatchesNormals(Mesh m)
    {
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var (a, b, c) = m.Triangle(t);
            Vector3 fromWinding = Vector3.Normalize(Vector3.Cross(c - a, b - a));
            for (int k = 0; k < 3; k++)
            {
                Vector3 n = m.Normals[m.Indices[3 * t + k]];
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                Assert.True(Vector3.Dot(n, fromWinding) > 0.999f, $"{m.Name}: triangle {t} winds against its normal");
            }
        }
    }

    public static void AssertSound(Mesh m)
    {
        Assert.True(m.TriangleCount > 0, $"{m.Name} is empty");
        Assert.True(m.VertexCount <= MeshBuilder.MaxVertices);
        foreach (ushort i in m.Indices) Assert.True(i < m.VertexCount, $"{m.Name}: index {i} out of range");
        foreach (var p in m.Positions) Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{m.Name}: position {p}");
        for (int t = 0; t < m.TriangleCount; t++) Assert.True(Area(m, t) > 1e-7f, $"{m.Name}: triangle {t} is degenerate");
        AssertWindingMatchesNormals(m);
    }
}
