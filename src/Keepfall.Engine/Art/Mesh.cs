using System.Numerics;

namespace Keepfall.Engine.Art;

/// <summary>
/// An immutable, flat-shaded, indexed triangle mesh: every face has its own vertices carrying the face normal
/// and the face colour.
/// </summary>
/// <remarks>
/// Frame: x right, y up, z forward (left-handed). Winding: seen from outside, in that frame, the three corners
/// of a triangle run counter-clockwise. Because <see cref="Vector3.Cross"/> is the right-hand formula, the
/// outward normal of a triangle (a, b, c) is normalize(Cross(c - a, b - a)). A renderer in a right-handed
/// frame mirrors z of positions and normals and keeps the index order: the faces are then counter-clockwise
/// there too.
/// </remarks>
public sealed class Mesh
{
    readonly Vector3[] _positions;
    readonly Vector3[] _normals;
    readonly Rgba[] _colors;
    readonly ushort[] _indices;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Rgba[] colors, ushort[] indices)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (normals.Length != positions.Length || colors.Length != positions.Length)
            throw new ArgumentException($"mesh '{name}': positions, normals and colours differ in length");
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"mesh '{name}': index count {indices.Length} is not a multiple of 3");
        foreach (ushort i in indices)
            if (i >= positions.Length)
                throw new ArgumentException($"mesh '{name}': index {i} is out of range ({positions.Length} vertices)");

        Name = name;
        _positions = positions;
        _normals = normals;
        _colors = colors;
        _indices = indices;

        if (positions.Length > 0)
        {
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var p in positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            BoundsMin = min;
            BoundsMax = max;
        }
    }

    public string Name { get; }
    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Rgba> Colors => _colors;
    public ReadOnlySpan<ushort> Indices => _indices;

    public int VertexCount => _positions.Length;
    public int TriangleCount => _indices.Length / 3;

    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public Vector3 Size => BoundsMax - BoundsMin;
    public Vector3 Center => (BoundsMin + BoundsMax) * 0.5f;

    /// <summary>Corners of triangle <paramref name="i"/>, in winding order.</summary>
    public (Vector3 A, Vector3 B, Vector3 C) Triangle(int i) =>
        (_positions[_indices[3 * i]], _positions[_indices[3 * i + 1]], _positions[_indices[3 * i + 2]]);

    /// <summary>This mesh moved by <paramref name="transform"/>.</summary>
    public Mesh Transformed(Matrix4x4 transform, string? name = null)
    {
        var b = new MeshBuilder(name ?? Name);
        using (b.Push(transform)) b.Combine(this);
        return b.Build();
    }

    /// <summary>All <paramref name="meshes"/> in one mesh, as they are.</summary>
    public static Mesh Combine(string name, params IEnumerable<Mesh> meshes)
    {
        var b = new MeshBuilder(name);
        foreach (var m in meshes) b.Combine(m);
        return b.Build();
    }

    public override string ToString() => $"{Name} ({TriangleCount} triangles)";
}
