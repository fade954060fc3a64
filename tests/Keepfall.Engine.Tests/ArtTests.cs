using System.Numerics;
using Keepfall.Engine;
using Keepfall.Engine.Art;

namespace Keepfall.Engine.Tests;

public sealed class ArtTests
{
    static readonly Color Paint = Palette.Player;

    // A tilted, unevenly scaled and a mirrored frame: orientation must survive both.
    static readonly Matrix4x4 Tilted = Xf.Trs(new Vector3(3, -1, 2), new Vector3(30, 50, -20), new Vector3(1.5f, 0.7f, 2f));
    static readonly Matrix4x4 Mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Xf.At(1, 2, 3);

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

    static Vector3 MeanPosition(Mesh m)
    {
        Vector3 c = Vector3.Zero;
        foreach (var p in m.Positions) c += p;
        return c / m.VertexCount;
    }

    static float Area(Mesh m, int t)
    {
        var (a, b, c) = m.Triangle(t);
        return Vector3.Cross(b - a, c - a).Length() / 2;
    }

    /// <summary>Every stored normal is unit length, matches the documented winding and agrees across the face's corners.</summary>
    static void AssertWindingMatchesNormals(Mesh m)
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
                Vector3 n = m.Normals[m.Indices[3 * t]];
                Assert.True(Vector3.Dot(n, (p + q + r) / 3 - centre) > 0, $"{name}: triangle {t} faces inwards");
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
            volume += Vector3.Dot(a, m.Normals[m.Indices[3 * t]]) * Area(m, t) / 3;
        }
        float expected = sides / 2f * radius * radius * MathF.Sin(2 * MathF.PI / sides) * height;
        Assert.Equal(expected, volume, 3);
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
            Assert.Equal(-Vector3.UnitZ, m.Normals[0]);
            AssertWindingMatchesNormals(m);
        }
    }

    [Fact]
    public void Box_faces_can_be_left_out_and_faces_are_flat_with_own_vertices()
    {
        Mesh open = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Paint, BoxFaces.NoTop).Build();
        Assert.Equal(10, open.TriangleCount);
        Assert.Equal(20, open.VertexCount); // four corners per face, none shared between faces
        for (int t = 0; t < open.TriangleCount; t++)
            Assert.True(open.Normals[open.Indices[3 * t]].Y < 0.5f);
    }

    [Fact]
    public void Combine_keeps_counts_colours_and_places_by_the_current_frame()
    {
        Mesh a = new MeshBuilder("a").Box(Vector3.Zero, Vector3.One, Palette.Gold).Build();
        Mesh c = new MeshBuilder("c").Sphere(Vector3.Zero, 1f, Palette.Enemy, detail: 0).Build();
        var b = new MeshBuilder("ab");
        b.Combine(a);
        using (b.Push(Mirrored)) b.Combine(c);
        Mesh m = b.Build();

        Assert.Equal(a.TriangleCount + c.TriangleCount, m.TriangleCount);
        Assert.Equal(a.VertexCount + c.VertexCount, m.VertexCount);
        Assert.Equal(Rgba.From(Palette.Gold), m.Colors[0]);
        Assert.Equal(Rgba.From(Palette.Enemy), m.Colors[m.VertexCount - 1]);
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
            using (b.Push(new Vector3(0, 2, 0))) Assert.Equal(new Vector3(1, 2, 0), b.Transform.Translation);
            Assert.Equal(new Vector3(1, 0, 0), b.Transform.Translation);
        }
        Assert.Equal(Matrix4x4.Identity, b.Transform);
    }

    public static TheoryData<SoldierKind> Kinds => new(Enum.GetValues<SoldierKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Soldiers_keep_their_budget_height_and_a_sound_mesh(SoldierKind kind)
    {
        SoldierModel s = Models.Soldier(kind, Palette.Enemy);
        Assert.Equal(kind, s.Kind);
        Assert.InRange(s.TriangleCount, 60, 120);
        if (kind == SoldierKind.Giant) Assert.InRange(s.Height, 3.3f, 3.9f);
        else Assert.InRange(s.Height, 1.65f, 2.15f);
        Assert.Equal(s.Body.BoundsMax.Y, s.Height);

        foreach (var part in s.Parts)
        {
            AssertSound(part.Mesh);
            Assert.Contains("." + part.Name, part.Mesh.Name);
        }
        // Limbs hang from their pivots; feet reach the ground at rest.
        Assert.InRange(s.LegL.BoundsMax.Y, -0.01f, 0.01f);
        Assert.InRange(s.HipL.Y + s.LegL.BoundsMin.Y, -0.01f, 0.01f);
        Assert.True(s.HipL.X < 0 && s.HipR.X > 0 && s.ShoulderL.X < 0 && s.ShoulderR.X > 0);
        Assert.True(s.ShoulderL.Y > s.HipL.Y && s.ShoulderL.Y < s.Height);
        // The weapon tip lies on the right arm's mesh, not somewhere in the air.
        Vector3 lo = s.ArmR.BoundsMin - new Vector3(0.05f), hi = s.ArmR.BoundsMax + new Vector3(0.05f);
        Assert.True(Vector3.Clamp(s.WeaponTip, lo, hi) == s.WeaponTip, $"{kind}: weapon tip {s.WeaponTip} is off the arm");

        Mesh low = Models.SoldierLow(kind, Palette.Enemy);
        AssertSound(low);
        Assert.InRange(low.TriangleCount, 15, 32);
        Assert.InRange(low.Size.Y, s.Height * 0.8f, s.Height * 1.4f);
    }

    [Fact]
    public void Each_soldier_type_has_its_own_silhouette()
    {
        var boxes = Enum.GetValues<SoldierKind>()
            .Select(k => Models.Soldier(k, Palette.Player).RestPose().Size)
            .Select(v => (MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2)))
            .ToList();
        Assert.Equal(boxes.Count, boxes.Distinct().Count());
    }

    [Fact]
    public void The_side_colour_shows_on_every_soldier()
    {
        var side = Rgba.From(Palette.Player);
        foreach (var kind in Enum.GetValues<SoldierKind>())
        {
            Mesh rest = Models.Soldier(kind, Palette.Player).RestPose();
            Assert.Contains(side, rest.Colors.ToArray());
        }
    }

    public static TheoryData<string> Props => new()
    {
        "tower", "wall", "gate", "keep", "banner", "tent", "palisade", "signboard", "coin", "tree", "rock", "rubble",
    };

    static Mesh Prop(string name, int variant = 0) => name switch
    {
        "tower" => Models.Tower(Palette.Player),
        "wall" => Models.WallSegment(),
        "gate" => Models.Gate(Palette.Enemy),
        "keep" => Models.Keep(Palette.Player),
        "banner" => Models.Banner(Palette.Enemy),
        "tent" => Models.Tent(Palette.Player),
        "palisade" => Models.Palisade(),
        "signboard" => Models.Signboard(3f, 1f),
        "coin" => Models.Coin(),
        "tree" => Models.Tree(variant),
        "rock" => Models.Rock(variant),
        _ => Models.Rubble(variant),
    };

    [Theory]
    [MemberData(nameof(Props))]
    public void Props_are_sound_meshes_in_a_sensible_size(string name)
    {
        for (int variant = 0; variant < 6; variant++)
        {
            Mesh m = Prop(name, variant);
            AssertSound(m);
            Assert.InRange(m.TriangleCount, 8, 1500);
            Assert.InRange(m.Size.Y, 0.1f, 15f);
            if (name == "rock") Assert.InRange(m.BoundsMin.Y, -0.6f, -0.01f); // set into the ground
            else if (name is not ("coin" or "rubble")) Assert.InRange(m.BoundsMin.Y, -0.05f, 0.05f);
        }
    }

    [Theory]
    [InlineData("tree")]
    [InlineData("rock")]
    [InlineData("rubble")]
    public void Variants_repeat_exactly_and_differ_from_each_other(string name)
    {
        Assert.Equal(Prop(name, 3).Positions.ToArray(), Prop(name, 3).Positions.ToArray());
        var sizes = Enumerable.Range(0, 8).Select(v => Prop(name, v).Size).Distinct().Count();
        Assert.True(sizes >= 6, $"{name}: only {sizes} distinct variants of 8");
    }

    [Fact]
    public void The_signboard_face_is_the_front_of_the_board()
    {
        Mesh m = Models.Signboard(2.5f, 0.8f);
        var face = Models.SignboardFace(2.5f, 0.8f);
        Assert.Equal(Vector3.UnitZ, face.Normal);
        Assert.Equal(m.BoundsMax.Z, face.Center.Z, 3);
        // Some front-facing triangle of the board contains the face centre.
        bool found = false;
        for (int t = 0; t < m.TriangleCount && !found; t++)
        {
            var (a, b, c) = m.Triangle(t);
            if (m.Normals[m.Indices[3 * t]].Z < 0.99f || MathF.Abs(a.Z - face.Center.Z) > 1e-3f) continue;
            found = InTriangle(new Vector2(face.Center.X, face.Center.Y), a, b, c);
        }
        Assert.True(found);
    }

    [Fact]
    public void No_palette_colour_is_pure_black_or_white()
    {
        foreach (var field in typeof(Palette).GetFields())
        {
            var c = (Color)field.GetValue(null)!;
            Assert.False(c is { R: 0, G: 0, B: 0 } or { R: 1, G: 1, B: 1 }, $"{field.Name} is pure black or white");
        }
    }

    static bool InTriangle(Vector2 p, Vector3 a, Vector3 b, Vector3 c)
    {
        static float Side(Vector2 p, Vector3 u, Vector3 v) => (v.X - u.X) * (p.Y - u.Y) - (v.Y - u.Y) * (p.X - u.X);
        float s1 = Side(p, a, b), s2 = Side(p, b, c), s3 = Side(p, c, a);
        return (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
    }

    static void AssertSound(Mesh m)
    {
        Assert.True(m.TriangleCount > 0, $"{m.Name} is empty");
        Assert.True(m.VertexCount <= MeshBuilder.MaxVertices);
        foreach (ushort i in m.Indices) Assert.True(i < m.VertexCount, $"{m.Name}: index {i} out of range");
        foreach (var p in m.Positions) Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{m.Name}: position {p}");
        for (int t = 0; t < m.TriangleCount; t++) Assert.True(Area(m, t) > 1e-7f, $"{m.Name}: triangle {t} is degenerate");
        AssertWindingMatchesNormals(m);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
