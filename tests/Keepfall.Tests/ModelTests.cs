/*
 * Builds soldiers and props in code and checks the resulting meshes by their numbers, without
 * drawing anything. Theories run over every SoldierKind and over the names in Props, which Prop
 * turns into builder calls. AssertSound, imported from MeshChecks, covers the general health of a
 * mesh, while the tests here add triangle budgets, sizes, pivots and colours. InTriangle serves
 * the signboard test alone.
 */
using System.Numerics;
using Keepfall.Content;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;
using static Keepfall.Engine.Tests.MeshChecks;

namespace Keepfall.Tests;

public sealed class ModelTests
{
    /// <summary>
    /// Taken from the enum, so a newly added kind is tested at once and has to meet the same
    /// budgets.
    /// </summary>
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
        // Height is the top of the body mesh alone; a weapon that reaches above it does not count.
        Assert.Equal(s.Body.BoundsMax.Y, s.Height);

        foreach (var part in s.Parts)
        {
            AssertSound(part.Mesh);
            Assert.Contains("." + part.Name, part.Mesh.Name);
        }
        // Limbs hang from their pivots; feet reach the ground at rest.
        Assert.InRange(s.LegL.BoundsMax.Y, -0.01f, 0.01f);
        // A leg mesh has its pivot at zero and extends downwards, so the foot lies at hip height
        // plus the lowest point of the mesh: a hip at 0.9 needs a leg reaching down to about -0.9.
        Assert.InRange(s.HipL.Y + s.LegL.BoundsMin.Y, -0.01f, 0.01f);
        Assert.True(s.HipL.X < 0 && s.HipR.X > 0 && s.ShoulderL.X < 0 && s.ShoulderR.X > 0);
        Assert.True(s.ShoulderL.Y > s.HipL.Y && s.ShoulderL.Y < s.Height);
        // The weapon tip lies on the right arm's mesh, not somewhere in the air.
        Vector3 lo = s.ArmR.BoundsMin - new Vector3(0.05f), hi = s.ArmR.BoundsMax + new Vector3(0.05f);
        // Clamp leaves a point unchanged only if it is already inside the box, so equality means
        // inside. The tip is given in the arm mesh's own space, and the box is widened by 0.05 on
        // each side.
        Assert.True(Vector3.Clamp(s.WeaponTip, lo, hi) == s.WeaponTip, $"{kind}: weapon tip {s.WeaponTip} is off the arm");

        Mesh low = Models.SoldierLow(kind, Palette.Enemy);
        AssertSound(low);
        Assert.InRange(low.TriangleCount, 15, 60);
        // The simple form may differ in height, but within limits: for a soldier 2 high, from 1.6
        // to 2.8.
        Assert.InRange(low.Size.Y, s.Height * 0.8f, s.Height * 1.4f);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_far_form_pictures_the_whole_soldier_walking_and_attacking(SoldierKind kind)
    {
        SoldierModel s = Meshes.Soldier(kind, true);
        Impostor far = Meshes.SoldierImpostor(kind, true);
        Assert.Equal(2, far.Frames.Count);
        Assert.InRange(far.Height, s.Height * 0.95f, s.Height * 1.6f); // a raised weapon may stand above the head
        Assert.InRange(far.Radius, 0.2f, s.Height);
        Mesh walk = far.Frames[Impostor.Walking], attack = far.Frames[Impostor.Attacking];
        // Equal counts show that the walking frame contains every part of the full model.
        Assert.Equal(s.TriangleCount, walk.TriangleCount);
        // Two equal frames would make an attacking soldier look like a walking one from afar.
        Assert.NotEqual(walk.Positions.ToArray(), attack.Positions.ToArray());
        Assert.Contains(Rgba.From(Palette.Player), walk.Colors.ToArray());
    }

    [Fact]
    public void Each_soldier_type_has_its_own_silhouette()
    {
        var boxes = Enum.GetValues<SoldierKind>()
            .Select(k => Models.Soldier(k, Palette.Player).RestPose().Size)
            .Select(v => (MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2)))
            .ToList();
        // Sizes are rounded to two decimals first, so two kinds whose boxes differ by less than
        // about a hundredth on every axis can collapse into one and fail.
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

    /// <summary>
    /// Any name without an arm of its own becomes rubble, so a new entry in Props needs an arm here
    /// or rubble is tested in its place. The variant matters only to tree, rock and rubble.
    /// </summary>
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
            // Rocks must reach 0.01 to 0.6 below the ground. Coin and rubble have no ground check,
            // and the other props must stand within 0.05 of it.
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
        // Two separate builds of variant 3 must agree in every vertex, so a variant number always
        // stands for the same shape.
        Assert.Equal(Prop(name, 3).Positions.ToArray(), Prop(name, 3).Positions.ToArray());
        var sizes = Enumerable.Range(0, 8).Select(v => Prop(name, v).Size).Distinct().Count();
        // Only the bounding sizes are compared, and two of the eight may coincide with others.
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
            // Three indices make a triangle, so its first corner is at 3 * t. A triangle is
            // skipped if that corner's normal points away from +Z or the corner lies off the face
            // plane.
            if (m.Normals[m.Indices[3 * t]].Z < 0.99f || MathF.Abs(a.Z - face.Center.Z) > 1e-3f) continue;
            found = InTriangle(new Vector2(face.Center.X, face.Center.Y), a, b, c);
        }
        Assert.True(found);
    }

    [Fact]
    public void No_palette_colour_is_pure_black_or_white()
    {
        // Reflection picks up each public field, so new colours are covered without a change here.
        // They must be static and of type Color, or GetValue or the cast throws.
        foreach (var field in typeof(Palette).GetFields())
        {
            var c = (Color)field.GetValue(null)!;
            Assert.False(c is { R: 0, G: 0, B: 0 } or { R: 1, G: 1, B: 1 }, $"{field.Name} is pure black or white");
        }
    }

    static bool InTriangle(Vector2 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // The sign tells on which side of the line from u to v the point lies, and zero means on
        // the line.
        static float Side(Vector2 p, Vector3 u, Vector3 v) => (v.X - u.X) * (p.Y - u.Y) - (v.Y - u.Y) * (p.X - u.X);
        float s1 = Side(p, a, b), s2 = Side(p, b, c), s3 = Side(p, c, a);
        // The point is inside if no two signs oppose, which works for either winding and includes
        // the edges. For corners (0,0), (2,0), (0,2), the point (0.5,0.5) gives 1, 2, 1 and is
        // inside, while (2,2) gives 4 and then -4 and is outside.
        return (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
    }
}
