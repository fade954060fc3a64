/*
 * Checks the mesh builder by geometry rather than by stored meshes: triangle counts, outward
 * normals, closed surfaces, volumes and bounds. AddPrimitive builds a shape by name for the counts
 * in ClosedPrimitives, and the main theory repeats each shape in a plain, a tilted and a mirrored
 * frame. Frames are set with Push, whose result restores the earlier frame when disposed, so the
 * using blocks mark what a frame applies to. The other tests cover single faces, boxes, combining
 * and index checks.
 */
using System.Numerics;
using Keepfall.Engine;
using Keepfall.Engine.Art;
using static Keepfall.Engine.Tests.MeshChecks;

namespace Keepfall.Engine.Tests;

public sealed class ArtTests
{
    static readonly Color Paint = Color.FromHex("#3568C0");
    static readonly Color Other = Color.FromHex("#B8322F");

    // A tilted, unevenly scaled and a mirrored frame: orientation must survive both.
    static readonly Matrix4x4 Tilted = Xf.Trs(new Vector3(3, -1, 2), new Vector3(30, 50, -20), new Vector3(1.5f, 0.7f, 2f));
    /// <summary>
    /// Row vectors apply the left matrix first: mirror in x, then move by (1, 2, 3). The negative
    /// determinant reverses the winding unless the builder makes up for it.
    /// </summary>
    static readonly Matrix4x4 Mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Xf.At(1, 2, 3);

    /// <summary>
    /// Counts are written as sides plus caps: an 8-sided cylinder has 8 * 2 side triangles and two
    /// caps of 8 - 2 = 6. A capsule with 6 sides and 2 cap rings has 12 for the wall and 6 + 12 for
    /// each cap, which is 48.
    /// </summary>
    public static TheoryData<string, int> ClosedPrimitives => new()
    {
        { "box", 12 },
        { "cylinder", 8 * 2 + 6 * 2 },
        { "tapered", 6 * 2 + 4 * 2 },
        { "cone", 7 + 5 },
        { "sphere0", 20 },
        { "sphere1", 80 },
        { "capsule", 6 * 2 * 4 },
        { "wedge", 8 },
        { "prism", 5 * 2 + 3 * 2 },
        { "tube", 2 * 4 * 2 + 2 * 2 },
    };

    /// <summary>
    /// The sides, rings and detail given here determine the counts in ClosedPrimitives, so the two
    /// must change together.
    /// </summary>
    static void AddPrimitive(MeshBuilder b, string name)
    {
        switch (name)
        {
            case "box": b.Box(new Vector3(0.2f, 0.5f, -0.1f), new Vector3(1, 2, 3), Paint); break;
            case "cylinder": b.Cylinder(Vector3.Zero, 0.5f, 2f, Paint, sides: 8); break;
            case "tapered": b.Cylinder(Vector3.Zero, 0.5f, 1f, Paint, sides: 6, topRadius: 0.2f); break;
            case "cone": b.Cone(Vector3.Zero, 0.6f, 1.2f, Paint, sides: 7); break;
            case "sphere0": b.Sphere(Vector3.One, 0.7f, Paint, detail: 0); break;
            case "sphere1": b.Sphere(Vector3.Zero, 1f, Paint, detail: 1); break;
            case "capsule": b.Capsule(Vector3.Zero, 0.3f, 1.8f, Paint, sides: 6, capRings: 2); break;
            case "wedge": b.Wedge(Vector3.Zero, new Vector3(2, 1, 1.5f), Paint, ridge: 0.3f); break;
            case "prism": b.Prism([new(0, 1), new(1, 0.2f), new(0.6f, -1), new(-0.6f, -1), new(-1, 0.2f)], 0.3f, Vector3.Zero, Paint); break;
            case "tube": b.Tube([new(0, 0, 0), new(0, 1, 0), new(0, 2, 0)], 0.2f, Paint, sides: 4); break;
        }
    }

    /// <summary>
    /// The mean of the vertices lies inside a convex shape, which is all the outward test needs; it
    /// need not be the true centre. A shape with a hollow could fail that test with correct
    /// normals.
    /// </summary>
    static Vector3 MeanPosition(Mesh m)
    {
        Vector3 c = Vector3.Zero;
        foreach (var p in m.Positions) c += p;
        return c / m.VertexCount;
    }

    [Theory]
    [MemberData(nameof(ClosedPrimitives))]
    public void Closed_primitives_face_outwards_and_enclose_their_volume_in_any_frame(string name, int triangles)
    {
        foreach (var frame in new[] { Matrix4x4.Identity, Tilted, Mirrored })
        {
            var b = new MeshBuilder(name);
            using (b.Push(frame)) AddPrimitive(b, name);
            Mesh m = b.Build();

            Assert.Equal(triangles, m.TriangleCount);
            AssertWindingMatchesNormals(m);
            Vector3 centre = MeanPosition(m);
            Vector3 flux = Vector3.Zero;
            for (int t = 0; t < m.TriangleCount; t++)
            {
                var (p, q, r) = m.Triangle(t);
                // The normal of the first corner stands for the whole triangle.
                Vector3 n = m.Normals[m.Indices[3 * t]];
                Assert.True(Vector3.Dot(n, (p + q + r) / 3 - centre) > 0, $"{name}: triangle {t} faces inwards");
                // Normals weighted by area cancel out over a closed surface; a missing face leaves
                // its own area behind. The limit below grows with the size squared, as areas do.
                flux += n * Area(m, t);
            }
            // A closed surface has no net outward area.
            Assert.True(flux.Length() < 1e-3f * m.Size.LengthSquared(), $"{name}: surface is not closed ({flux})");
        }
    }

    [Theory]
    [InlineData(4, 0.5f, 2f)]
    [InlineData(8, 1f, 1f)]
    public void A_cylinder_encloses_the_volume_of_its_polygonal_prism(int sides, float radius, float height)
    {
        Mesh m = new MeshBuilder().Cylinder(Vector3.Zero, radius, height, Paint, sides).Build();
        float volume = 0;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var (a, b, c) = m.Triangle(t);
            // Signed volume of the tetrahedron from the origin to this triangle: height along the
            // normal times area over 3. Triangles facing away from the origin add and the others
            // subtract, so a normal turned the wrong way changes the sum.
            volume += Vector3.Dot(a, m.Normals[m.Indices[3 * t]]) * Area(m, t) / 3;
        }
        // The base is as many isosceles triangles as there are sides, each r * r * sin(angle) / 2.
        // For 4 sides, radius 0.5 and height 2 this gives 2 * 0.25 * 1 * 2 = 1.
        float expected = sides / 2f * radius * radius * MathF.Sin(2 * MathF.PI / sides) * height;
        Assert.Equal(expected, volume, 3);
        // The base stands at y = 0, so the top is at the full height. The corners reach the radius
        // on both x and z because 4 and 8 sides put a corner on each axis.
        Assert.Equal(new Vector3(radius, height, radius), m.BoundsMax, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void A_face_fronts_the_side_it_winds_counter_clockwise_on_even_in_a_mirrored_frame()
    {
        // Counter-clockwise seen from a viewer at -z looking forward (x right, y up).
        Vector3[] quad = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
        foreach (var frame in new[] { Matrix4x4.Identity, Mirrored })
        {
            var b = new MeshBuilder();
            using (b.Push(frame)) b.Face(quad, Paint);
            Mesh m = b.Build();
            Assert.Equal(2, m.TriangleCount);
            // The same normal is right for both frames: mirroring x leaves z alone. It is opposite
            // to the usual cross product of the edges, which would give +z here.
            Assert.Equal(-Vector3.UnitZ, m.Normals[0]);
            AssertWindingMatchesNormals(m);
        }
    }

    [Fact]
    public void Box_faces_can_be_left_out_and_faces_are_flat_with_own_vertices()
    {
        // Five faces remain, with two triangles and four corners each.
        Mesh open = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Paint, BoxFaces.NoTop).Build();
        Assert.Equal(10, open.TriangleCount);
        Assert.Equal(20, open.VertexCount); // four corners per face, none shared between faces
        for (int t = 0; t < open.TriangleCount; t++)
            Assert.True(open.Normals[open.Indices[3 * t]].Y < 0.5f);
    }

    [Fact]
    public void Combine_keeps_counts_colours_and_places_by_the_current_frame()
    {
        Mesh a = new MeshBuilder("a").Box(Vector3.Zero, Vector3.One, Paint).Build();
        Mesh c = new MeshBuilder("c").Sphere(Vector3.Zero, 1f, Other, detail: 0).Build();
        var b = new MeshBuilder("ab");
        b.Combine(a);
        // Only the sphere gets the mirrored frame; the box went in before it was pushed.
        using (b.Push(Mirrored)) b.Combine(c);
        Mesh m = b.Build();

        Assert.Equal(a.TriangleCount + c.TriangleCount, m.TriangleCount);
        Assert.Equal(a.VertexCount + c.VertexCount, m.VertexCount);
        // The first vertex comes from the box and the last from the sphere, so meshes are appended
        // in the order of the calls.
        Assert.Equal(Rgba.From(Paint), m.Colors[0]);
        Assert.Equal(Rgba.From(Other), m.Colors[m.VertexCount - 1]);
        AssertWindingMatchesNormals(m);
        Assert.Equal(2 + c.BoundsMax.Y, m.BoundsMax.Y, 4); // the sphere, moved up by 2

        Mesh both = Mesh.Combine("both", a, c);
        Assert.Equal(a.TriangleCount + c.TriangleCount, both.TriangleCount);
    }

    [Fact]
    public void A_mesh_rejects_out_of_range_indices()
    {
        Assert.Throws<ArgumentException>(() =>
            new Mesh("bad", [Vector3.Zero], [Vector3.UnitY], [default], [0, 0, 1]));
    }

    [Fact]
    public void Push_scopes_nest_and_restore_the_frame()
    {
        var b = new MeshBuilder();
        using (b.Push(new Vector3(1, 0, 0)))
        {
            // The inner frame adds to the outer one rather than replacing it.
            using (b.Push(new Vector3(0, 2, 0))) Assert.Equal(new Vector3(1, 2, 0), b.Transform.Translation);
            Assert.Equal(new Vector3(1, 0, 0), b.Transform.Translation);
        }
        Assert.Equal(Matrix4x4.Identity, b.Transform);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a hash of
        /// the coordinates would not ensure.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
