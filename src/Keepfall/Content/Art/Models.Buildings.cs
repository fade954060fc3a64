using System.Numerics;
using Keepfall.Engine;
using Keepfall.Engine.Art;

namespace Keepfall.Content.Art;

// Castle parts, scenery and props.
public static partial class Models
{
    // ---------------------------------------------------------------- castle

    /// <summary>A round tower with a dark plinth, corbelled battlements and a conical roof in the side colour.</summary>
    public static Mesh Tower(Color side)
    {
        var b = new MeshBuilder("tower");
        const float r = TowerRadius, h = TowerHeight;
        b.Cylinder(Vector3.Zero, r + 0.2f, 0.8f, Palette.StoneDark, capBottom: false);
        b.Cylinder(new Vector3(0, 0.8f, 0), r, h - 0.8f, Palette.StoneLight, capBottom: false, capTop: false);
        b.Cylinder(new Vector3(0, h, 0), r + 0.25f, 0.5f, Palette.StoneDark);
        for (int i = 0; i < 8; i++)
        {
            float yaw = 360f / 8 * i + 22.5f;
            Vector3 at = Vector3.Transform(new Vector3(0, h + 0.8f, r + 0.05f), Xf.Euler(0, yaw, 0));
            using (b.Push(at, new Vector3(0, yaw, 0)))
                b.Box(Vector3.Zero, new Vector3(0.75f, 0.6f, 0.35f), Palette.StoneLight, BoxFaces.NoBottom);
        }
        b.Cone(new Vector3(0, h + 0.5f, 0), r - 0.05f, 3.4f, side);
        b.Sphere(new Vector3(0, h + 3.95f, 0), 0.14f, Palette.Gold, detail: 0);
        // Arrow slits facing front and sides.
        foreach (float yaw in new[] { 0f, 90f, -90f })
        {
            Vector3 at = Vector3.Transform(new Vector3(0, h * 0.62f, r - 0.01f), Xf.Euler(0, yaw, 0));
            using (b.Push(at, new Vector3(0, yaw, 0)))
                b.Box(Vector3.Zero, new Vector3(0.16f, 0.8f, 0.06f), Palette.Shadow, BoxFaces.All & ~BoxFaces.Back);
        }
        return b.Build();
    }

    /// <summary>A curtain wall along x (centred), battlements on its front (+z) edge and a parapet behind.</summary>
    public static Mesh WallSegment(float length = WallLength)
    {
        length = MathF.Max(1f, length);
        var b = new MeshBuilder("wall");
        const float h = WallHeight, t = WallThickness;
        b.Box(new Vector3(0, 0.4f, 0), new Vector3(length, 0.8f, t + 0.3f), Palette.StoneDark, BoxFaces.NoBottom);
        b.Box(new Vector3(0, h / 2, 0), new Vector3(length, h, t), Palette.StoneLight, BoxFaces.NoBottom);
        b.Box(new Vector3(0, h * 0.72f, 0), new Vector3(length + 0.02f, 0.16f, t + 0.06f), Palette.StoneDark, BoxFaces.NoBottom);
        int merlons = Math.Max(2, (int)MathF.Round(length / 1.2f));
        float pitch = length / merlons;
        for (int i = 0; i < merlons; i++)
            b.Box(new Vector3(-length / 2 + pitch * (i + 0.5f), h + 0.35f, t / 2 - 0.2f), new Vector3(pitch * 0.55f, 0.7f, 0.4f),
                  Palette.StoneLight, BoxFaces.NoBottom);
        b.Box(new Vector3(0, h + 0.15f, -t / 2 + 0.12f), new Vector3(length, 0.3f, 0.24f), Palette.StoneLight, BoxFaces.NoBottom);
        return b.Build();
    }

    /// <summary>A gatehouse across x: two piers, a lintel, wooden doors, battlements and banners on the front.</summary>
    public static Mesh Gate(Color side)
    {
        var b = new MeshBuilder("gate");
        const float w = GateWidth, h = GateHeight, d = 2.4f, opening = 2.4f, openH = 3.8f;
        float pier = (w - opening) / 2;
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * (opening / 2 + pier / 2);
            b.Box(new Vector3(x, 0.4f, 0), new Vector3(pier + 0.2f, 0.8f, d + 0.2f), Palette.StoneDark, BoxFaces.NoBottom);
            b.Box(new Vector3(x, h / 2, 0), new Vector3(pier, h, d), Palette.StoneLight, BoxFaces.NoBottom);
            b.Prism([new(-0.45f, 0f), new(0.45f, 0f), new(0.45f, -1.5f), new(0f, -1.9f), new(-0.45f, -1.5f)],
                0.05f, new Vector3(x, h - 0.5f, d / 2 + 0.04f), side, Palette.Gold);
        }
        b.Box(new Vector3(0, (openH + h) / 2, 0), new Vector3(opening, h - openH, d), Palette.StoneLight, BoxFaces.All & ~BoxFaces.Left & ~BoxFaces.Right);
        b.Box(new Vector3(0, openH + 0.18f, d / 2 + 0.03f), new Vector3(opening + 0.5f, 0.36f, 0.08f), Palette.StoneDark, BoxFaces.All & ~BoxFaces.Back);
        b.Box(new Vector3(0, openH / 2, 0.15f), new Vector3(opening, openH, 0.2f), Palette.Wood, BoxFaces.Front | BoxFaces.Back);
        b.Box(new Vector3(0, openH / 2, 0.26f), new Vector3(0.06f, openH, 0.02f), Palette.Leather, BoxFaces.Front);
        foreach (float y in new[] { 1.0f, 2.8f })
            b.Box(new Vector3(0, y, 0.27f), new Vector3(opening, 0.14f, 0.04f), Palette.SteelDark, BoxFaces.All & ~BoxFaces.Back);
        b.Box(new Vector3(0, 0.01f, 0), new Vector3(opening, 0.02f, d), Palette.Earth, BoxFaces.Top);
        for (int edge = -1; edge <= 1; edge += 2)
            for (int i = 0; i < 5; i++)
                b.Box(new Vector3(-w / 2 + w / 5 * (i + 0.5f), h + 0.35f, edge * (d / 2 - 0.2f)), new Vector3(w / 5 * 0.55f, 0.7f, 0.4f),
                      Palette.StoneLight, BoxFaces.NoBottom);
        return b.Build();
    }

    /// <summary>The square keep: corner turrets with roofs in the side colour, a pyramid roof, door on the front, a flag.</summary>
    public static Mesh Keep(Color side)
    {
        var b = new MeshBuilder("keep");
        const float s = KeepSize, h = KeepHeight;
        b.Box(new Vector3(0, 0.5f, 0), new Vector3(s + 0.6f, 1f, s + 0.6f), Palette.StoneDark, BoxFaces.NoBottom);
        b.Box(new Vector3(0, h / 2, 0), new Vector3(s, h, s), Palette.StoneLight, BoxFaces.NoBottom);
        b.Box(new Vector3(0, h + 0.2f, 0), new Vector3(s + 0.5f, 0.4f, s + 0.5f), Palette.StoneDark);
        for (int face = 0; face < 4; face++)
        {
            Quaternion turn = Xf.Euler(0, 90f * face, 0);
            using (b.Push(Xf.Trs(Vector3.Zero, turn, Vector3.One)))
            {
                for (int i = 0; i < 3; i++)
                    b.Box(new Vector3(-1.2f + 1.2f * i, h + 0.75f, s / 2 + 0.05f), new Vector3(0.65f, 0.7f, 0.35f), Palette.StoneLight, BoxFaces.NoBottom);
                foreach (float x in new[] { -1.2f, 1.2f })
                    b.Box(new Vector3(x, h * 0.62f, s / 2 + 0.01f), new Vector3(0.4f, 0.9f, 0.04f), Palette.Shadow, BoxFaces.All & ~BoxFaces.Back);
            }
            Vector3 corner = Vector3.Transform(new Vector3(s / 2, 0, s / 2), turn);
            b.Cylinder(corner + new Vector3(0, h - 3f, 0), 0.9f, 4.4f, Palette.StoneLight, sides: 6, capBottom: false);
            b.Cylinder(corner + new Vector3(0, h - 3.4f, 0), 0.6f, 0.4f, Palette.StoneDark, sides: 6, topRadius: 0.9f, capTop: false);
            b.Cone(corner + new Vector3(0, h + 1.4f, 0), 1.05f, 2.2f, side, sides: 6);
        }
        using (b.Push(new Vector3(0, h + 0.4f, 0), new Vector3(0, 45, 0)))
            b.Cone(Vector3.Zero, s * 0.6f, 3f, side, sides: 4);
        b.Box(new Vector3(0, 1.1f + 1.1f, s / 2 + 0.05f), new Vector3(1.4f, 2.2f, 0.1f), Palette.Wood, BoxFaces.All & ~BoxFaces.Back);
        b.Cylinder(new Vector3(0, h + 2.8f, 0), 0.05f, 2.2f, Palette.Wood, sides: 4);
        b.Prism([new(0f, 0f), new(1.1f, -0.1f), new(1.1f, -0.6f), new(0f, -0.7f)], 0.04f, new Vector3(0.05f, h + 4.9f, 0), side);
        return b.Build();
    }

    /// <summary>Broken stone for castle collapse: an irregular chunk centred on the origin, about 0.4 to 0.8 across.</summary>
    public static Mesh Rubble(int variant)
    {
        var v = new Variety(variant, 0x5EB1u);
        var b = new MeshBuilder($"rubble-{variant}");
        float size = v.Range(0.2f, 0.4f);
        Blob(b, Vector3.Zero, new Vector3(size * v.Range(0.9f, 1.3f), size * v.Range(0.6f, 1f), size), 0, 0.3f,
             Palette.StoneLight, Palette.StoneDark, ref v);
        return b.Build();
    }

    // ---------------------------------------------------------------- scenery and props

    /// <summary>A tree: a pine of stacked cones or a broadleaf of lumpy crowns, sized, leaned and tinted by the variant.</summary>
    public static Mesh Tree(int variant)
    {
        var v = new Variety(variant, 0x7EEu);
        var b = new MeshBuilder($"tree-{variant}");
        float scale = v.Range(0.85f, 1.2f);
        Color leaves = Color.Lerp(Palette.Foliage, Palette.GrassDark, v.Range(0f, 0.7f));
        Color leavesDark = Color.Lerp(Palette.FoliageDark, Palette.GrassDark, v.Range(0f, 0.4f));
        using (b.Push(Vector3.Zero, new Vector3(v.Range(-4f, 4f), v.Range(0f, 360f), v.Range(-4f, 4f)), new Vector3(scale)))
        {
            if (v.Next() < 0.4f)
            {
                b.Cylinder(Vector3.Zero, 0.22f, 1.4f, Palette.Wood, sides: 6, topRadius: 0.14f, capBottom: false, capTop: false);
                float[] radius = { 1.5f, 1.15f, 0.8f }, at = { 1.0f, 2.0f, 2.9f }, height = { 1.6f, 1.45f, 1.3f };
                for (int i = 0; i < 3; i++)
                    b.Cone(new Vector3(0, at[i], 0), radius[i], height[i], i % 2 == 0 ? leavesDark : leaves, sides: 7);
            }
            else
            {
                b.Cylinder(Vector3.Zero, 0.24f, 2.1f, Palette.Wood, sides: 6, topRadius: 0.16f, capBottom: false, capTop: false);
                Blob(b, new Vector3(0, 2.7f, 0), new Vector3(1.3f, 1.15f, 1.3f), 1, 0.12f, leaves, leavesDark, ref v);
                int extra = v.Next() < 0.5f ? 1 : 2;
                for (int i = 0; i < extra; i++)
                {
                    Vector3 off = Vector3.Transform(new Vector3(0, 0, 0.9f), Xf.Euler(0, v.Range(0f, 360f), 0));
                    Blob(b, new Vector3(off.X, v.Range(2.0f, 2.6f), off.Z), new Vector3(0.7f), 0, 0.12f, leaves, leavesDark, ref v);
                }
            }
        }
        return b.Build();
    }

    /// <summary>A weathered boulder about 1 to 2 units across, set a little into the ground.</summary>
    public static Mesh Rock(int variant)
    {
        var v = new Variety(variant, 0x50CCu);
        var b = new MeshBuilder($"rock-{variant}");
        float size = v.Range(0.6f, 1.0f);
        var radii = new Vector3(size * v.Range(1f, 1.4f), size * v.Range(0.55f, 0.8f), size);
        using (b.Push(Vector3.Zero, new Vector3(0, v.Range(0f, 360f), 0)))
            Blob(b, new Vector3(0, radii.Y * 0.6f, 0), radii, 1, 0.22f, Palette.StoneLight, Palette.StoneDark, ref v);
        return b.Build();
    }

    /// <summary>A side-coloured hanging banner on a wooden pole with a gold finial.</summary>
    public static Mesh Banner(Color side)
    {
        var b = new MeshBuilder("banner");
        const float pole = 3.3f;
        b.Cylinder(Vector3.Zero, 0.06f, pole, Palette.Wood, sides: 6, capBottom: false);
        b.Box(new Vector3(0.35f, pole - 0.25f, 0), new Vector3(0.9f, 0.06f, 0.06f), Palette.Wood);
        b.Prism([new(-0.4f, 0f), new(0.4f, 0f), new(0.4f, -1.1f), new(0f, -1.4f), new(-0.4f, -1.1f)],
                0.04f, new Vector3(0.38f, pole - 0.28f, 0), side, Color.Lerp(side, Palette.Shadow, 0.3f));
        b.Prism([new(0f, 0.2f), new(0.16f, 0f), new(0f, -0.2f), new(-0.16f, 0f)], 0.02f, new Vector3(0.38f, pole - 0.85f, 0.03f), Palette.Gold);
        b.Sphere(new Vector3(0, pole + 0.06f, 0), 0.1f, Palette.Gold, detail: 0);
        return b.Build();
    }

    /// <summary>A six-sided striped pavilion, its door flap on the front.</summary>
    public static Mesh Tent(Color side)
    {
        var b = new MeshBuilder("tent");
        const int n = 6;
        const float r = 1.6f, wall = 1.5f, roof = 1.6f, roofR = 1.85f;
        Vector3 inside = new(0, wall / 2, 0);
        Span<Vector3> quad = stackalloc Vector3[4];
        Span<Vector3> tri = stackalloc Vector3[3];
        Vector3 apex = new(0, wall + roof, 0);
        for (int i = 0; i < n; i++)
        {
            Vector3 a = MeshBuilder.Around(i, n), c = MeshBuilder.Around((i + 1) % n, n);
            Color stripe = i % 2 == 0 ? side : Palette.Parchment;
            quad[0] = a * r; quad[1] = c * r; quad[2] = c * r + new Vector3(0, wall, 0); quad[3] = a * r + new Vector3(0, wall, 0);
            b.FaceAway(quad, inside, stripe);
            tri[0] = a * roofR + new Vector3(0, wall - 0.1f, 0); tri[1] = c * roofR + new Vector3(0, wall - 0.1f, 0); tri[2] = apex;
            b.FaceAway(tri, inside, stripe);
        }
        Span<Vector3> eaves = stackalloc Vector3[n];
        for (int i = 0; i < n; i++) eaves[i] = MeshBuilder.Around(i, n) * roofR + new Vector3(0, wall - 0.1f, 0);
        b.FaceAway(eaves, apex, Palette.Parchment);
        // Door flap: a dark triangle just proud of the front wall (corner 0 of the wall sits on +z).
        Vector3 f0 = MeshBuilder.Around(n - 1, n) * r, f1 = MeshBuilder.Around(1, n) * r;
        Vector3 front = Vector3.Lerp(f0, MeshBuilder.Around(0, n) * r, 0.5f);
        Vector3 outward = Vector3.Normalize(front) * 0.02f;
        Vector3 mid = MeshBuilder.Around(0, n) * r;
        tri[0] = Vector3.Lerp(mid, f0, 0.35f) + outward; tri[1] = Vector3.Lerp(mid, f1, 0.35f) + outward; tri[2] = mid + new Vector3(0, wall * 0.85f, 0) + outward;
        b.FaceAway(tri, inside, Palette.Shadow);
        b.Cylinder(apex - new Vector3(0, 0.05f, 0), 0.04f, 0.5f, Palette.Wood, sides: 4);
        b.Prism([new(0f, 0f), new(0.45f, -0.1f), new(0f, -0.25f)], 0.02f, apex + new Vector3(0.03f, 0.45f, 0), side);
        return b.Build();
    }

    /// <summary>A fence of sharpened logs along x (centred), tied by two rails behind (-z).</summary>
    public static Mesh Palisade(float length = 4f)
    {
        length = MathF.Max(0.5f, length);
        var b = new MeshBuilder("palisade");
        var v = new Variety((int)(length * 100), 0xFE11u);
        int logs = Math.Max(1, (int)MathF.Round(length / 0.42f));
        float pitch = length / logs;
        for (int i = 0; i < logs; i++)
        {
            float h = v.Range(1.9f, 2.3f);
            Color wood = i % 2 == 0 ? Palette.Wood : Palette.Wood * 0.86f;
            var foot = new Vector3(-length / 2 + pitch * (i + 0.5f), 0, 0);
            b.Cylinder(foot, pitch * 0.48f, h, wood, sides: 6, capBottom: false, capTop: false);
            b.Cone(foot + new Vector3(0, h, 0), pitch * 0.48f, 0.42f, Color.Lerp(wood, Palette.Earth, 0.35f), sides: 6, capBase: false);
        }
        foreach (float y in new[] { 0.6f, 1.5f })
            b.Box(new Vector3(0, y, -pitch * 0.5f - 0.06f), new Vector3(length, 0.16f, 0.12f), Palette.Leather);
        return b.Build();
    }

    /// <summary>Where a signboard's label goes: the centre of its front face (facing +z) and its size.</summary>
    public readonly record struct BoardFace(Vector3 Center, Vector2 Size, Vector3 Normal);

    public static BoardFace SignboardFace(float width, float height) =>
        new(new Vector3(0, SignboardLift + height / 2, SignboardDepth / 2), new Vector2(width, height), Vector3.UnitZ);

    /// <summary>
    /// A wooden board on two posts, for menu buttons: a light plank face (dark text reads on it, see
    /// <see cref="SignboardFace"/>) in a dark frame, its lower edge <see cref="SignboardLift"/> above the ground.
    /// </summary>
    public static Mesh Signboard(float width, float height)
    {
        width = MathF.Max(0.4f, width);
        height = MathF.Max(0.2f, height);
        var b = new MeshBuilder("signboard");
        float mid = SignboardLift + height / 2;
        Color face = Color.Lerp(Palette.Wood, Palette.Parchment, 0.5f);
        b.Box(new Vector3(0, mid, 0), new Vector3(width, height, SignboardDepth), face);
        b.Box(new Vector3(0, mid, -0.03f), new Vector3(width + 0.16f, height + 0.16f, SignboardDepth), Palette.ParchmentBorder);
        foreach (float x in new[] { -1f, 1f })
        {
            float px = x * (width / 2 - MathF.Min(0.15f, width * 0.2f));
            b.Box(new Vector3(px, (SignboardLift + height + 0.2f) / 2, -SignboardDepth - 0.04f),
                  new Vector3(0.14f, SignboardLift + height + 0.2f, 0.12f), Palette.Wood, BoxFaces.NoBottom);
            b.Cone(new Vector3(px, SignboardLift + height + 0.2f, -SignboardDepth - 0.04f), 0.1f, 0.12f, Palette.Wood * 0.85f, sides: 4);
        }
        return b.Build();
    }

    /// <summary>A gold coin standing upright, its faces towards ±z, 1 across; spin it about y.</summary>
    public static Mesh Coin()
    {
        var b = new MeshBuilder("coin");
        const int n = 10;
        const float r = 0.5f, t = 0.12f;
        using (b.Push(Vector3.Zero, new Vector3(90, 0, 0)))
        {
            b.Cylinder(new Vector3(0, -t / 2, 0), r, t, Palette.Gold * 0.82f, sides: n, capBottom: false, capTop: false);
            Span<Vector3> cap = stackalloc Vector3[n];
            for (int side = -1; side <= 1; side += 2)
            {
                for (int i = 0; i < n; i++) cap[i] = MeshBuilder.Around(i, n) * r + new Vector3(0, side * t / 2, 0);
                b.FaceAway(cap, Vector3.Zero, Palette.Gold);
                b.Cylinder(new Vector3(0, side * t / 2, 0), 0.28f, side * 0.025f, Palette.Gold * 0.92f, sides: 5, capBottom: false);
            }
        }
        return b.Build();
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>A lumpy sphere: icosphere corners pushed in or out, each face one of two tones.</summary>
    static void Blob(MeshBuilder b, Vector3 center, Vector3 radii, int detail, float jitter, Color a, Color c, ref Variety v)
    {
        var (verts, tris) = MeshBuilder.Icosphere(detail);
        var moved = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++)
            moved[i] = center + verts[i] * radii * (1f + v.Range(-jitter, jitter));
        Span<Vector3> tri = stackalloc Vector3[3];
        Rgba ra = Rgba.From(a), rc = Rgba.From(c);
        for (int t = 0; t < tris.Length; t += 3)
        {
            tri[0] = moved[tris[t]]; tri[1] = moved[tris[t + 1]]; tri[2] = moved[tris[t + 2]];
            b.FaceAway(tri, center, v.Next() < 0.5f ? ra : rc);
        }
    }

    /// <summary>Deterministic variety from a variant number (splitmix32), so models never touch a shared generator.</summary>
    struct Variety
    {
        uint _state;

        public Variety(int seed, uint salt) => _state = (uint)seed * 0x9E3779B9u ^ salt;

        public float Next()
        {
            _state += 0x9E3779B9u;
            uint z = _state;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            z ^= z >> 16;
            return (z >> 8) / 16777216f;
        }

        public float Range(float min, float max) => min + (max - min) * Next();
    }
}
