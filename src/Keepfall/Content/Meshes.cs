using System.Collections.Concurrent;
using System.Numerics;
using Keepfall.Battle;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;

namespace Keepfall.Content;

/// <summary>
/// The game's one mesh cache: every model is built once per process (the art library makes a fresh mesh on every
/// call). The menus and the campaign keep their builders and cache through <see cref="Get"/> under their own prefix.
/// </summary>
public static class Meshes
{
    static readonly ConcurrentDictionary<string, object> Cache = new();

    static T Cached<T>(string key, Func<T> build) where T : class => (T)Cache.GetOrAdd(key, _ => build());

    public static Mesh Get(string key, Func<Mesh> build) => Cached(key, build);

    public static Color Side(bool player) => player ? Palette.Player : Palette.Enemy;

    public static SoldierModel Soldier(SoldierKind kind, bool player) =>
        Cached($"soldier.{kind}.{player}", () => Models.Soldier(kind, Side(player)));

    public static Mesh SoldierLow(SoldierKind kind, bool player) =>
        Get($"low.{kind}.{player}", () => Models.SoldierLow(kind, Side(player)));

    /// <summary>A soldier's far form as pictures: mid-stride, and mid-swing of its attack.</summary>
    public static Impostor SoldierImpostor(SoldierKind kind, bool player) =>
        Cached($"impostor.{kind}.{player}", () =>
        {
            SoldierModel m = Soldier(kind, player);
            var (right, left, _, lean) = SoldierPose.AttackAngles(kind, 0.3f);
            Mesh[] frames =
            [
                m.Posed(-26, 26, 18, -18, 6, $"{kind}.walk"),
                m.Posed(0, 0, left, right, lean, $"{kind}.attack"),
            ];
            float radius = frames.Max(f => MathF.Max(
                MathF.Max(MathF.Abs(f.BoundsMin.X), MathF.Abs(f.BoundsMax.X)),
                MathF.Max(MathF.Abs(f.BoundsMin.Z), MathF.Abs(f.BoundsMax.Z))));
            float height = frames.Max(f => f.BoundsMax.Y);
            return new Impostor($"{kind}.{player}", frames, height, radius);
        });

    public static Mesh Tower(bool player) => Get($"tower.{player}", () => Models.Tower(Side(player)));
    public static Mesh Gate(bool player) => Get($"gate.{player}", () => Models.Gate(Side(player)));
    public static Mesh Keep(bool player) => Get($"keep.{player}", () => Models.Keep(Side(player)));
    public static Mesh Wall() => Get("wall", () => Models.WallSegment());
    public static Mesh Rubble(int v) => Get($"rubble.{v % 6}", () => Models.Rubble(v % 6));
    public static Mesh Tree(int v) => Get($"tree.{v % 8}", () => Models.Tree(v % 8));
    public static Mesh Rock(int v) => Get($"rock.{v % 6}", () => Models.Rock(v % 6));
    public static Mesh Banner(bool player) => Get($"banner.{player}", () => Models.Banner(Side(player)));
    public static Mesh Tent(bool player) => Get($"tent.{player}", () => Models.Tent(Side(player)));
    public static Mesh Palisade() => Get("palisade", () => Models.Palisade(4f));

    /// <summary>A flat ring on the ground (selection markers, deploy rings, shock waves), 1 unit in radius.</summary>
    public static Mesh Ring(Color color) => Ring(color, 0.8f, 24);

    /// <summary>A flat ring on the ground, 1 unit in outer radius, <paramref name="inner"/> inside.</summary>
    public static Mesh Ring(Color color, float inner, int n) => Get($"ring.{color}.{inner}.{n}", () =>
    {
        var b = new MeshBuilder("ring");
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            Vector3 O(float a, float r) => new(MathF.Sin(a) * r, 0.02f, MathF.Cos(a) * r);
            quad[0] = O(a0, inner);
            quad[1] = O(a1, inner);
            quad[2] = O(a1, 1f);
            quad[3] = O(a0, 1f);
            b.Face(quad, color);
        }
        return b.Build();
    });

    /// <summary>A flat disc 1 unit in radius (health-bar backs, shadows of markers).</summary>
    public static Mesh Bar(Color color) => Get($"bar.{color}", () =>
        new MeshBuilder("bar").Box(new Vector3(0.5f, 0, 0), new Vector3(1f, 0.12f, 0.04f), color).Build());

    /// <summary>An arrow along +z, its tip at the origin's front: shaft, steel head and fletching.</summary>
    public static Mesh Arrow() => Get("arrow", () =>
    {
        var b = new MeshBuilder("arrow");
        using (b.Push(new Vector3(0, 0, -0.45f), new Vector3(90, 0, 0)))
            b.Cylinder(Vector3.Zero, 0.025f, 0.8f, Palette.Wood, sides: 4);
        using (b.Push(new Vector3(0, 0, 0.35f), new Vector3(90, 0, 0)))
            b.Cone(Vector3.Zero, 0.06f, 0.16f, Palette.SteelDark, sides: 4);
        b.Box(new Vector3(0, 0.04f, -0.4f), new Vector3(0.01f, 0.08f, 0.14f), Palette.Parchment);
        b.Box(new Vector3(0.04f, 0, -0.4f), new Vector3(0.08f, 0.01f, 0.14f), Palette.Parchment);
        return b.Build();
    });

    /// <summary>A move-order marker: a gold pin over a ring.</summary>
    public static Mesh OrderMarker() => Get("marker", () =>
    {
        var b = new MeshBuilder("marker");
        b.Combine(Ring(Palette.Gold).Transformed(Matrix4x4.CreateScale(0.9f)));
        using (b.Push(new Vector3(0, 2.2f, 0), new Vector3(180, 0, 0)))
            b.Cone(Vector3.Zero, 0.35f, 1.2f, Palette.Gold, sides: 4);
        b.Sphere(new Vector3(0, 2.45f, 0), 0.3f, Palette.Gold, detail: 0);
        return b.Build();
    });

    /// <summary>The battlefield: faceted triangles in soft patches of the two grass tones.</summary>
    public static Mesh Ground(float halfX, float halfZ) => Get($"ground.{halfX}.{halfZ}", () =>
    {
        var b = new MeshBuilder("ground");
        const float tile = 4f;
        Span<Vector3> t = stackalloc Vector3[3];
        int k = 0;
        Color Tone(float cx, float cz)
        {
            float n = MathF.Sin(cx / 13f) + MathF.Sin(cz / 9f + cx / 21f) + 0.8f * MathF.Sin((cx - cz) / 7f);
            float f = Math.Clamp(0.5f + 0.35f * n, 0f, 1f) + 0.12f * (CastleContent.Hash(k++, 41) - 0.5f);
            return Color.Lerp(Palette.GrassDark, Palette.GrassLight, MathF.Round(Math.Clamp(f, 0, 1) * 4) / 4);
        }
        for (float x = -halfX; x < halfX - 1e-3f; x += tile)
        for (float z = -halfZ; z < halfZ - 1e-3f; z += tile)
        {
            Vector3 a = new(x, 0, z), bb = new(x + tile, 0, z), c = new(x + tile, 0, z + tile), d = new(x, 0, z + tile);
            t[0] = a; t[1] = bb; t[2] = c;
            b.Face(t, Tone(x + tile * 0.66f, z + tile * 0.33f));
            t[0] = a; t[1] = c; t[2] = d;
            b.Face(t, Tone(x + tile * 0.33f, z + tile * 0.66f));
        }
        return b.Build();
    });

    /// <summary>How far the grass goes on past the field on every side: beyond the camera's far plane from any border.</summary>
    public const float SkirtReach = 720f;

    /// <summary>
    /// Grass round the field out to <see cref="SkirtReach"/>, in broad tiles of two tones, with a hole where the
    /// field lies: wherever the camera may go, it sees ground to the fog and never its edge against the sky.
    /// </summary>
    public static Mesh GroundSkirt(float halfX, float halfZ, Color dark, Color light) =>
        Get($"ground-skirt.{halfX}.{halfZ}.{dark}.{light}", () =>
    {
        var b = new MeshBuilder("ground-skirt");
        const float tile = 24f;
        float ex = halfX + SkirtReach, ez = halfZ + SkirtReach;
        void Region(float x0, float x1, float z0, float z1)
        {
            Span<Vector3> t = stackalloc Vector3[3];
            for (float x = x0; x < x1 - 1e-3f; x += tile)
            for (float z = z0; z < z1 - 1e-3f; z += tile)
            {
                float xe = MathF.Min(x + tile, x1), ze = MathF.Min(z + tile, z1);
                float n = MathF.Sin(x / 61f) + MathF.Sin(z / 47f + x / 83f);
                Color c = Color.Lerp(dark, light, MathF.Round(Math.Clamp(0.5f + 0.3f * n, 0f, 1f) * 3) / 3);
                Vector3 a = new(x, 0, z), bb = new(xe, 0, z), cc = new(xe, 0, ze), d = new(x, 0, ze);
                t[0] = a; t[1] = bb; t[2] = cc;
                b.Face(t, c);
                t[0] = a; t[1] = cc; t[2] = d;
                b.Face(t, c);
            }
        }
        // Four strips round the field, none over it: left and right the whole depth, front and back between them.
        Region(-ex, -halfX, -ez, ez);
        Region(halfX, ex, -ez, ez);
        Region(-halfX, halfX, halfZ, ez);
        Region(-halfX, halfX, -ez, -halfZ);
        return b.Build();
    });

    /// <summary>The earth road between the two gates, winding a little, with darker worn edges.</summary>
    public static Mesh Road(float halfLength) => Get($"road.{halfLength}", () =>
    {
        var b = new MeshBuilder("road");
        var q = new Vector3[4];
        Color edge = Color.Lerp(Palette.Earth, Palette.GrassDark, 0.45f);
        float Mid(float x) => 1.6f * MathF.Sin(x / 9f) * MathF.Min(1f, (halfLength - MathF.Abs(x)) / 8f);
        const float step = 2f;
        for (float x = -halfLength; x < halfLength - 1e-3f; x += step)
        {
            float x1 = x + step, m0 = Mid(x), m1 = Mid(x1);
            void Band(float from, float to, Color c, float y)
            {
                q[0] = new Vector3(x, y, m0 + from);
                q[1] = new Vector3(x1, y, m1 + from);
                q[2] = new Vector3(x1, y, m1 + to);
                q[3] = new Vector3(x, y, m0 + to);
                b.Face(q, c);
            }
            Band(-4.2f, 4.2f, edge, 0.015f);
            Band(-3.4f, 3.4f, Palette.Earth, 0.03f);
        }
        return b.Build();
    });
}
