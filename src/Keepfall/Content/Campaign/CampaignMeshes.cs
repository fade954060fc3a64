/*
 * Turns fixed measurements and seeded random draws into static low-poly meshes for scenery, siege
 * gear, formations and hero statues. Each public mesh method gives Cached a key and a recipe, and
 * the recipe adds coloured primitives to a fresh MeshBuilder inside nested Push frames that end
 * with their using scope. Recipes may merge finished meshes, as Formation and King do with
 * Standard, so cache lookups can nest and no mesh may depend on itself. Hero recipes share Dais,
 * Figure, Cape and the HeroFeet frame. Sails and flames are separate meshes, which the caller
 * places at SailHub, at BrazierTop or over the campfire.
 */
using System.Numerics;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;

namespace Keepfall.Content.Campaign;

/// <summary>
/// The campaign's scenery pieces, armies and heroes as low-poly meshes, built once per process. Every piece
/// stands on y = 0 and faces +z; variants come from a number, never from a shared generator.
/// </summary>
public static class CampaignMeshes
{
    /// <summary>
    /// The recipe runs on the first request for a key, so whatever changes the shape or colour has
    /// to show in the key; a later request with the same key gets the stored mesh whatever its
    /// arguments. The "campaign." prefix keeps these keys apart from others in the shared Meshes
    /// cache, while the builder itself is named without it.
    /// </summary>
    static Mesh Cached(string key, Func<MeshBuilder, MeshBuilder> build) =>
        Meshes.Get("campaign." + key, () => build(new MeshBuilder(key)).Build());

    static readonly Color Thatch = Color.FromHex("#C39A55");
    static readonly Color Plaster = Color.FromHex("#E3D3B0");
    static readonly Color Hay = Color.FromHex("#D9B65C");
    static readonly Color Iron = Color.FromHex("#4E4A47");
    static readonly Color Charred = Color.FromHex("#463A30");
    static readonly Color Scorch = Color.FromHex("#5E4B38");
    static readonly Color Moss = Color.FromHex("#6E8A3A");
    static readonly Color Forest = Color.FromHex("#3F7A3A");
    static readonly Color DarkRobe = Color.FromHex("#3B2A4F");
    public static readonly Color Flame = Color.FromHex("#FFB347");
    public static readonly Color FlameCore = Color.FromHex("#FFE08A");

    // ---------------------------------------------------------------- meadow

    /// <summary>A rounded shrub of two or three lumps.</summary>
    public static Mesh Bush(int v) => Cached($"bush.{v % 4}", b =>
    {
        // The seed comes from the same reduced number as the key, so a variant has the same shape
        // in every run. Draws are taken in sequence: adding, removing or reordering one reshapes
        // everything drawn after it.
        var r = new Rng(v % 4 + 101);
        Color a = Color.Lerp(Palette.Foliage, Palette.GrassDark, r.Range(0.1f, 0.6f)), c = Palette.FoliageDark;
        // Taking v modulo 4 for the key keeps its parity, so the lump count agrees with the key:
        // variants 0 and 2 have two lumps, 1 and 3 have three.
        int lumps = 2 + v % 2;
        for (int i = 0; i < lumps; i++)
        {
            float s = r.Range(0.55f, 0.85f);
            // The centre sits at 0.7 of the radius, which sinks the lowest 0.3 into the ground so
            // the lump doesn't rest on a point. With s = 0.8 the centre is at 0.56 and the bottom
            // at -0.24.
            b.Sphere(new Vector3(r.Range(-0.6f, 0.6f), s * 0.7f, r.Range(-0.4f, 0.4f)), s, i % 2 == 0 ? a : c, detail: 0);
        }
        return b;
    });

    /// <summary>A patch of wild flowers lying on the grass, about three units across.</summary>
    public static Mesh Flowers(int v) => Cached($"flowers.{v % 3}", b =>
    {
        Color[] petals = { Color.FromHex("#F2D45C"), Color.FromHex("#F4EBD9"), Color.FromHex("#D98AB0"), Color.FromHex("#8FA8E0") };
        var r = new Rng(v % 3 + 7);
        for (int i = 0; i < 16; i++)
        {
            var at = new Vector3(r.Range(-1.5f, 1.5f), 0, r.Range(-1.2f, 1.2f));
            b.Cylinder(at, 0.03f, 0.35f, Palette.GrassDark, sides: 3, capBottom: false);
            // The head reaches from 0.29 to 0.51, so it swallows the top of the 0.35 stem and no
            // gap shows. Sixteen flowers over four colours give four of each.
            b.Sphere(at + new Vector3(0, 0.4f, 0), 0.11f, petals[(i + v) % petals.Length], detail: 0);
        }
        return b;
    });

    // ---------------------------------------------------------------- farmstead

    /// <summary>A stone windmill with a thatched cap; its sails are <see cref="WindmillSails"/>, hung at <see cref="SailHub"/>.</summary>
    public static Mesh Windmill() => Cached("windmill", b =>
    {
        b.Cylinder(Vector3.Zero, 2.3f, 7.2f, Plaster, sides: 8, topRadius: 1.7f, capBottom: false);
        b.Cylinder(Vector3.Zero, 2.45f, 0.7f, Palette.StoneDark, sides: 8, capBottom: false);
        b.Cone(new Vector3(0, 7.1f, 0), 2.1f, 2.6f, Thatch, sides: 8);
        b.Box(new Vector3(0, 0.9f, 2.2f), new Vector3(0.9f, 1.8f, 0.3f), Palette.Wood);
        // The upper window is set further back because the tower narrows from 2.3 to 1.7 over its
        // height: z is 1.95 at y = 3.2 and about 1.70 at y = 5.3. Change the taper and this slope
        // has to follow.
        foreach (float y in new[] { 3.2f, 5.3f })
            b.Box(new Vector3(0, y, 1.95f - (y - 3.2f) * 0.12f), new Vector3(0.5f, 0.7f, 0.2f), Palette.Shadow);
        // The axle stub spans z = 1.4 to 2.4, which ends just behind SailHub at 2.45; move the two
        // together.
        b.Box(new Vector3(0, 7.3f, 1.9f), new Vector3(0.5f, 0.5f, 1.0f), Palette.Wood);
        return b;
    });

    /// <summary>
    /// In the windmill's own space, so the caller must apply the mill's placement to it as well.
    /// The sails reach 5.2 from their hub, which leaves about 2.1 between the lowest tip and the
    /// ground.
    /// </summary>
    public static readonly Vector3 SailHub = new(0, 7.3f, 2.45f);

    /// <summary>Four lattice sails about the origin in the x-y plane (turned about z).</summary>
    public static Mesh WindmillSails() => Cached("windmill-sails", b =>
    {
        b.Cylinder(new Vector3(0, 0, -0.1f), 0.25f, 0.3f, Palette.Wood, sides: 6);
        // Quarter turns from a 20 degree start put the arms at 20, 110, 200 and 290, so the sails
        // don't rest as an upright cross.
        for (int i = 0; i < 4; i++)
            using (b.Push(Vector3.Zero, new Vector3(0, 0, 90 * i + 20)))
            {
                b.Box(new Vector3(0, 2.6f, 0), new Vector3(0.16f, 5.2f, 0.12f), Palette.Wood);
                // The cloth lies to one side of its spar, from x = 0.075 to 1.025. Its inner edge
                // is just inside the spar's half width of 0.08, so the two overlap without a slit.
                b.Box(new Vector3(0.55f, 3.1f, 0.02f), new Vector3(0.95f, 3.8f, 0.04f), Palette.Parchment);
            }
        return b;
    });

    /// <summary>A plastered cottage under a thatched roof, with a chimney.</summary>
    public static Mesh Cottage() => Cached("cottage", b =>
    {
        b.Box(new Vector3(0, 1.2f, 0), new Vector3(5, 2.4f, 3.4f), Plaster, BoxFaces.NoBottom);
        b.Box(new Vector3(0, 0.2f, 0), new Vector3(5.2f, 0.4f, 3.6f), Palette.StoneDark, BoxFaces.NoBottom);
        foreach (float x in new[] { -2.4f, 2.4f })
            b.Box(new Vector3(x, 1.2f, 1.72f), new Vector3(0.22f, 2.4f, 0.06f), Palette.Wood);
        // The wedge is placed by its centre: 3.25 less half of 1.7 is 2.4, exactly the wall top,
        // and the ridge comes to 4.1. A change of wall height must move this centre too.
        b.Wedge(new Vector3(0, 3.25f, 0), new Vector3(5.6f, 1.7f, 4.2f), Thatch);
        // Runs from 2.7 to 4.5, so its foot is hidden in the roof and its top clears the ridge by
        // 0.4.
        b.Box(new Vector3(1.5f, 3.6f, -0.6f), new Vector3(0.6f, 1.8f, 0.6f), Palette.StoneDark);
        // The front wall is at z = 1.7. Door, window and corner posts are centred at 1.72 and 0.06
        // thick, so they stand 0.05 proud of it and don't flicker against the wall.
        b.Box(new Vector3(-0.6f, 0.85f, 1.72f), new Vector3(0.9f, 1.5f, 0.06f), Palette.Wood * 0.8f);
        b.Box(new Vector3(1.2f, 1.45f, 1.72f), new Vector3(0.7f, 0.6f, 0.06f), Palette.Shadow);
        return b;
    });

    /// <summary>A round hay bale lying on its side.</summary>
    public static Mesh HayBale() => Cached("haybale", b =>
    {
        // Cylinders grow along +y from their base, so a turn of -90 about z lays this one along
        // +x. Starting at x = -0.6 with length 1.2 centres the bale on the origin.
        using (b.Push(new Vector3(-0.6f, 0.62f, 0), new Vector3(0, 0, -90)))
            b.Cylinder(Vector3.Zero, 0.65f, 1.2f, Hay, sides: 8);
        // A darker disc from x = -0.61 to -0.60, just outside the end face so that it isn't
        // coplanar with it. The other end stays plain.
        using (b.Push(new Vector3(-0.61f, 0.62f, 0), new Vector3(0, 0, -90)))
            b.Cylinder(Vector3.Zero, 0.4f, 0.01f, Hay * 0.85f, sides: 8);
        return b;
    });

    /// <summary>A split-rail fence along x, <paramref name="length"/> long, centred.</summary>
    public static Mesh Fence(float length) => Cached($"fence.{length:0.0}", b =>
    {
        // Aims for a post about every 2.2 units, with one more post than gaps: length 8.8 gives 4
        // gaps and 5 posts. The minimum of 2 matters for short fences, since the next step divides
        // by posts - 1; length 1 would otherwise give a single post.
        int posts = Math.Max(2, (int)MathF.Round(length / 2.2f) + 1);
        for (int i = 0; i < posts; i++)
            b.Box(new Vector3(-length / 2 + length * i / (posts - 1), 0.6f, 0), new Vector3(0.16f, 1.2f, 0.16f), Palette.Wood, BoxFaces.NoBottom);
        foreach (float y in new[] { 0.5f, 0.95f })
            b.Box(new Vector3(0, y, 0.1f), new Vector3(length, 0.1f, 0.08f), Palette.Wood * 0.9f);
        return b;
    });

    // ---------------------------------------------------------------- camps

    /// <summary>Logs in a ring of stones; the flames are <see cref="Flames"/>, drawn unlit above it.</summary>
    public static Mesh Campfire() => Cached("campfire", b =>
    {
        for (int i = 0; i < 9; i++)
        {
            Vector3 d = Vector3.Transform(new Vector3(0, 0, 0.75f), Xf.Euler(0, 40 * i, 0));
            b.Sphere(d + new Vector3(0, 0.1f, 0), 0.2f, i % 2 == 0 ? Palette.StoneDark : Palette.StoneLight, detail: 0);
        }
        // Each log passes through the middle, so steps of 45 over half a circle spread the ends
        // all round. The outer frame turns and the inner one tilts by 75 from upright; swapped,
        // the logs would no longer fan out about the vertical axis.
        for (int i = 0; i < 4; i++)
            using (b.Push(new Vector3(0, 0.05f, 0), new Vector3(0, 45 * i, 0)))
            using (b.Push(new Vector3(0, 0.25f, 0), new Vector3(75, 0, 0)))
                b.Cylinder(new Vector3(0, -0.55f, 0), 0.08f, 1.1f, i % 2 == 0 ? Palette.Wood : Charred, sides: 5);
        b.Cylinder(Vector3.Zero, 0.5f, 0.03f, Charred, sides: 7, capBottom: false);
        return b;
    });

    /// <summary>Three tongues of flame, to be drawn unlit.</summary>
    public static Mesh Flames() => Cached("flames", b =>
    {
        // The tongues start 0.1 above the mesh's own origin and have open bases, so whoever places
        // the flames has to set that origin slightly below the visible foot of the fire.
        b.Cone(new Vector3(0, 0.1f, 0), 0.42f, 1.0f, Flame, sides: 5, capBase: false);
        b.Cone(new Vector3(0.18f, 0.1f, 0.1f), 0.22f, 0.75f, Flame, sides: 4, capBase: false);
        b.Cone(new Vector3(-0.05f, 0.1f, -0.05f), 0.24f, 1.3f, FlameCore, sides: 4, capBase: false);
        return b;
    });

    /// <summary>A rack of spears with a shield propped against it.</summary>
    public static Mesh WeaponRack(bool player) => Cached($"rack.{player}", b =>
    {
        foreach (float x in new[] { -1f, 1f })
            b.Box(new Vector3(x, 0.7f, 0), new Vector3(0.14f, 1.4f, 0.14f), Palette.Wood, BoxFaces.NoBottom);
        b.Box(new Vector3(0, 1.25f, 0), new Vector3(2.3f, 0.12f, 0.14f), Palette.Wood);
        // Five spears at x = -0.8, -0.4, 0, 0.4 and 0.8, inside the uprights at -1 and 1. Shaft
        // and head share the tilted frame, so the head stays on the shaft's end at 2.1 whatever
        // the angle.
        for (int i = 0; i < 5; i++)
            using (b.Push(new Vector3(-0.8f + 0.4f * i, 0, -0.25f), new Vector3(-12, 0, 0)))
            {
                b.Cylinder(Vector3.Zero, 0.035f, 2.1f, Palette.Wood * 0.9f, sides: 3);
                b.Cone(new Vector3(0, 2.1f, 0), 0.07f, 0.25f, Palette.Steel, sides: 4, capBase: false);
            }
        // The outline runs clockwise seen from +z, as do the other Prism outlines here; keep that
        // order when editing points.
        using (b.Push(new Vector3(0.9f, 0.45f, 0.25f), new Vector3(-15, 0, 0)))
            b.Prism([new(0, 0.45f), new(0.4f, 0.25f), new(0.4f, -0.2f), new(0, -0.45f), new(-0.4f, -0.2f), new(-0.4f, 0.25f)],
                    0.08f, Vector3.Zero, Meshes.Side(player), Palette.Wood);
        return b;
    });

    // ---------------------------------------------------------------- fortifications

    /// <summary>A barrier of crossed sharpened stakes on a log, along x.</summary>
    public static Mesh Stakes(float length) => Cached($"stakes.{length:0.0}", b =>
    {
        // As with the hay bale, the -90 turn makes the cylinder run along +x, here from -length /
        // 2 to length / 2.
        using (b.Push(new Vector3(-length / 2, 0.5f, 0), new Vector3(0, 0, -90)))
            b.Cylinder(Vector3.Zero, 0.18f, length, Palette.Wood, sides: 6);
        // The cast drops the fraction, so the crossed pairs stand at least 0.9 apart unless the
        // minimum of 2 applies. Length 4 gives 4 pairs, and the half step below centres them at x
        // = -1.5, -0.5, 0.5 and 1.5.
        int n = Math.Max(2, (int)(length / 0.9f));
        for (int i = 0; i < n; i++)
        {
            float x = -length / 2 + length * (i + 0.5f) / n;
            foreach (float lean in new[] { -40f, 40f })
                using (b.Push(new Vector3(x, 0.5f, 0), new Vector3(lean, 0, 0)))
                {
                    // The shaft runs from -0.7 to 0.8 along the lean, pivoting at the log's height
                    // of 0.5. At 40 degrees its lower end is at 0.5 - 0.7 * 0.766, about -0.04, so
                    // it just enters the ground. Its top needs no cap because the point begins
                    // there.
                    b.Cylinder(new Vector3(0, -0.7f, 0), 0.07f, 1.5f, Palette.Wood * 0.92f, sides: 4, capBottom: false, capTop: false);
                    b.Cone(new Vector3(0, 0.8f, 0), 0.07f, 0.3f, Color.Lerp(Palette.Wood, Palette.Earth, 0.4f), sides: 4, capBase: false);
                }
        }
        return b;
    });

    /// <summary>A wooden lookout: four legs, a railed platform and a small roof.</summary>
    public static Mesh Lookout(bool player) => Cached($"lookout.{player}", b =>
    {
        // The platform height drives the rest: legs, rails, roof and brace are all derived from h,
        // so the tower can be resized here.
        const float h = 4.2f;
        // The legs go past the platform to h + 2.2 = 6.4 and carry the roof, whose base is at that
        // same height.
        foreach (float x in new[] { -1f, 1f })
            foreach (float z in new[] { -1f, 1f })
                b.Box(new Vector3(x, (h + 2.2f) / 2, z), new Vector3(0.2f, h + 2.2f, 0.2f), Palette.Wood, BoxFaces.NoBottom);
        b.Box(new Vector3(0, h, 0), new Vector3(2.6f, 0.2f, 2.6f), Palette.Wood * 0.9f);
        foreach (float z in new[] { -1.2f, 1.2f })
            b.Box(new Vector3(0, h + 0.7f, z), new Vector3(2.4f, 0.12f, 0.1f), Palette.Wood);
        foreach (float x in new[] { -1.2f, 1.2f })
            b.Box(new Vector3(x, h + 0.7f, 0), new Vector3(0.1f, 0.12f, 2.4f), Palette.Wood);
        b.Cone(new Vector3(0, h + 2.2f, 0), 1.9f, 1.3f, Meshes.Side(player), sides: 4);
        // The brace is 1.2 * 4.2 = 5.04 long. Tilted by 35 degrees it covers about 4.13 in height,
        // which takes it from the ground to the platform when centred at h / 2.
        using (b.Push(new Vector3(0, h / 2, 1.05f), new Vector3(0, 0, 35)))
            b.Box(Vector3.Zero, new Vector3(0.1f, h * 1.2f, 0.08f), Palette.Wood * 0.85f);
        return b;
    });

    // ---------------------------------------------------------------- banners

    /// <summary>A tall war standard: a long swallow-tailed cloth on a crossbar, in the side colour.</summary>
    public static Mesh Standard(bool player) => Cached($"standard.{player}", b =>
    {
        Color side = Meshes.Side(player), hem = Color.Lerp(side, Palette.Shadow, 0.35f);
        const float pole = 6f;
        b.Cylinder(Vector3.Zero, 0.09f, pole, Palette.Wood, sides: 6, capBottom: false);
        b.Box(new Vector3(0, pole - 0.3f, 0.06f), new Vector3(1.6f, 0.1f, 0.1f), Palette.Wood);
        // The cloth hangs from y = 5.65, the underside of the crossbar. The middle point at -2.1
        // is half a unit above the two tips at -2.6, which cuts the swallow tail.
        b.Prism([new(-0.75f, 0f), new(0.75f, 0f), new(0.75f, -2.6f), new(0f, -2.1f), new(-0.75f, -2.6f)],
                0.05f, new Vector3(0, pole - 0.35f, 0.1f), side, hem);
        // Set at z = 0.14 against the cloth's 0.1, so the gold emblem shows on the front instead
        // of being buried in the fabric.
        b.Prism([new(0f, 0.35f), new(0.3f, 0f), new(0f, -0.35f), new(-0.3f, 0f)], 0.02f, new Vector3(0, pole - 1.3f, 0.14f), Palette.Gold);
        b.Cone(new Vector3(0, pole, 0), 0.16f, 0.4f, Palette.Gold, sides: 4);
        return b;
    });

    // ---------------------------------------------------------------- ruins

    /// <summary>A broken stretch of old wall: stones stacked to a ragged top, moss at the foot.</summary>
    public static Mesh RuinWall(int v) => Cached($"ruinwall.{v % 3}", b =>
    {
        var r = new Rng(v % 3 + 31);
        const int columns = 6;
        for (int i = 0; i < columns; i++)
        {
            // The end columns are cut to 0.6 of their draw so the wall tapers at both sides. The
            // lowest possible value is 0.6 * 0.6 = 0.36, still above zero, so every column gets at
            // least one stone.
            float top = r.Range(0.6f, 3.4f) * (i == 0 || i == columns - 1 ? 0.6f : 1f);
            // A stone is laid for each course that starts below top, so the column rounds up: top
            // = 2.0 gives courses at 0, 0.6, 1.2 and 1.8 and ends near 2.4. Taller columns use
            // more draws, so changing the range of one alters the columns after it.
            for (float y = 0; y < top; y += 0.6f)
            {
                Color c = r.Value < 0.5f ? Palette.StoneLight : Palette.StoneDark;
                // Stones are 0.98 by 0.58 in a grid of 1.0 by 0.6, which leaves thin joints. The
                // lowest course drops its underside, since it lies on the ground; the test against
                // 0 is exact because y starts there.
                b.Box(new Vector3(-2.5f + i + r.Range(-0.05f, 0.05f), y + 0.3f, r.Range(-0.06f, 0.06f)),
                      new Vector3(0.98f, 0.58f, 1.0f), c, y == 0 ? BoxFaces.NoBottom : BoxFaces.All);
            }
        }
        for (int i = 0; i < 4; i++)
            b.Sphere(new Vector3(r.Range(-2.8f, 2.8f), 0.1f, r.Range(0.6f, 1.3f)), r.Range(0.2f, 0.4f), i % 2 == 0 ? Palette.StoneDark : Moss, detail: 0);
        return b;
    });

    /// <summary>A fallen temple column: a standing broken shaft and its capital at its foot.</summary>
    public static Mesh BrokenColumn(int v) => Cached($"column.{v % 2}", b =>
    {
        float h = v % 2 == 0 ? 3.6f : 2.2f;
        b.Box(new Vector3(0, 0.2f, 0), new Vector3(1.3f, 0.4f, 1.3f), Palette.StoneDark, BoxFaces.NoBottom);
        b.Cylinder(new Vector3(0, 0.4f, 0), 0.45f, h, Palette.StoneLight, sides: 8, capBottom: false);
        // Five sides on an eight-sided shaft keep the corners from lining up, which makes the
        // break look rough. The shaft keeps its top cap, so no hole shows where the cone falls
        // short of the rim.
        b.Cone(new Vector3(0, 0.4f + h, 0), 0.45f, 0.35f, Palette.StoneDark, sides: 5, capBase: false);
        using (b.Push(new Vector3(1.4f, 0.3f, 0.6f), new Vector3(0, 30, 0)))
            b.Box(Vector3.Zero, new Vector3(1.1f, 0.6f, 1.1f), Palette.StoneLight);
        // The centre line is at the drum's own radius, 0.42, so once turned on its side the drum
        // rests on the ground.
        using (b.Push(new Vector3(-1.6f, 0.42f, -0.2f), new Vector3(0, -20, 90)))
            b.Cylinder(Vector3.Zero, 0.42f, 1.6f, Palette.StoneLight * 0.95f, sides: 8);
        return b;
    });

    /// <summary>A ruined round tower, its top broken off unevenly, dark window slits.</summary>
    public static Mesh RuinedTower() => Cached("ruinedtower", b =>
    {
        b.Cylinder(Vector3.Zero, 2.6f, 1.0f, Palette.StoneDark, sides: 10, capBottom: false);
        // Starts on the 1.0 high footing and ends at 7.5, where the broken blocks below are set.
        // The top is left open, as the tower is hollow.
        b.Cylinder(new Vector3(0, 1f, 0), 2.3f, 6.5f, Palette.StoneLight, sides: 10, capBottom: false, capTop: false);
        var r = new Rng(55);
        for (int i = 0; i < 10; i++)
        {
            // Blocks 3 and 4 are cut to a fifth, at most 0.64 high, which opens a breach at 126
            // and 162 degrees from +z. The rest rise between 0.2 and 3.2.
            float h = r.Range(0.2f, 3.2f) * (i is 3 or 4 ? 0.2f : 1f);
            Vector3 d = Vector3.Transform(new Vector3(0, 0, 2.1f), Xf.Euler(0, 36 * i + 18, 0));
            // At radius 2.1 and steps of 36 degrees the block centres are about 1.30 apart. A
            // width of 1.35 therefore makes neighbours overlap slightly and closes the ring.
            using (b.Push(d + new Vector3(0, 7.5f, 0), new Vector3(0, 36 * i + 18, 0)))
                b.Box(new Vector3(0, h / 2, 0), new Vector3(1.35f, h, 0.5f), i % 3 == 0 ? Palette.StoneDark : Palette.StoneLight);
        }
        foreach (float y in new[] { 2.6f, 5.2f })
            b.Box(new Vector3(0, y, 2.28f), new Vector3(0.3f, 0.9f, 0.1f), Palette.Shadow);
        b.Box(new Vector3(1.5f, 0.3f, 2.6f), new Vector3(1.2f, 0.6f, 0.9f), Palette.StoneDark);
        b.Box(new Vector3(-1.2f, 0.2f, 2.9f), new Vector3(0.8f, 0.4f, 0.7f), Palette.StoneLight);
        b.Sphere(new Vector3(0.5f, 0.1f, 2.8f), 0.5f, Moss, detail: 0);
        return b;
    });

    /// <summary>An old stone arch standing alone, one pillar cracked short.</summary>
    public static Mesh Arch() => Cached("arch", b =>
    {
        // Both pillars are 4.4 high, and their inner faces leave an opening 2.3 wide, or 2.0
        // between the footings added below.
        b.Box(new Vector3(-1.6f, 2.2f, 0), new Vector3(0.9f, 4.4f, 0.9f), Palette.StoneLight, BoxFaces.NoBottom);
        b.Box(new Vector3(1.6f, 2.2f, 0), new Vector3(0.9f, 4.4f, 0.9f), Palette.StoneLight, BoxFaces.NoBottom);
        // Spans 4.35 to 5.05, so it sinks 0.05 into the pillars, and the wedge above begins
        // exactly at its top.
        b.Box(new Vector3(0, 4.7f, 0), new Vector3(4.3f, 0.7f, 1.0f), Palette.StoneDark);
        b.Wedge(new Vector3(0, 5.3f, 0), new Vector3(4.3f, 0.5f, 1.0f), Palette.StoneLight);
        b.Box(new Vector3(-1.6f, 0.3f, 0), new Vector3(1.2f, 0.6f, 1.2f), Palette.StoneDark);
        b.Box(new Vector3(1.6f, 0.3f, 0), new Vector3(1.2f, 0.6f, 1.2f), Palette.StoneDark);
        return b;
    });

    // ---------------------------------------------------------------- siege works

    /// <summary>A catapult: a wheeled frame, its arm cocked back with a stone in the bucket.</summary>
    public static Mesh Catapult(bool player) => Cached($"catapult.{player}", b =>
    {
        foreach (float x in new[] { -0.9f, 0.9f })
        {
            b.Box(new Vector3(x, 0.7f, 0), new Vector3(0.22f, 0.22f, 3.6f), Palette.Wood);
            using (b.Push(new Vector3(x, 0.9f, 0.2f), new Vector3(-20, 0, 0)))
                b.Box(new Vector3(0, 0.8f, 0), new Vector3(0.2f, 1.7f, 0.2f), Palette.Wood);
            // Wheel radius and axle height are both 0.6, so the wheels touch the ground. Starting
            // the cylinder at -0.1 centres its 0.2 width on the axle.
            foreach (float z in new[] { -1.3f, 1.3f })
                using (b.Push(new Vector3(x * 1.25f, 0.6f, z), new Vector3(0, 0, 90)))
                    b.Cylinder(new Vector3(0, -0.1f, 0), 0.6f, 0.2f, Palette.Wood * 0.8f, sides: 8);
        }
        b.Box(new Vector3(0, 0.75f, 1.5f), new Vector3(2f, 0.2f, 0.2f), Palette.Wood);
        b.Box(new Vector3(0, 2.4f, 0.7f), new Vector3(2f, 0.2f, 0.2f), Palette.Wood);
        // Arm, bucket and stone share this frame, so one angle swings all three. At -62 degrees
        // the bucket, 3.2 along the arm, ends up near y = 2.4, z = -2.5.
        using (b.Push(new Vector3(0, 0.9f, 0.3f), new Vector3(-62, 0, 0)))
        {
            b.Box(new Vector3(0, 1.6f, 0), new Vector3(0.2f, 3.2f, 0.2f), Palette.Wood * 0.9f);
            b.Box(new Vector3(0, 3.2f, 0), new Vector3(0.6f, 0.2f, 0.6f), Palette.Wood * 0.8f);
            b.Sphere(new Vector3(0, 3.5f, 0), 0.32f, Palette.StoneDark, detail: 0);
        }
        // Placed in the frame's space, not the arm's, at the point the arm passes halfway along
        // (about y = 1.6, z = -1.1). A new arm angle needs a new position here.
        b.Box(new Vector3(0, 1.6f, -1.1f), new Vector3(0.6f, 0.6f, 0.6f), Palette.StoneDark);
        b.Box(new Vector3(0, 0.9f, -1.5f), new Vector3(0.1f, 0.1f, 0.1f), Meshes.Side(player));
        using (b.Push(new Vector3(0.95f, 1.2f, -1.4f)))
            b.Prism([new(0f, 0.3f), new(0.5f, 0.15f), new(0f, 0f)], 0.02f, Vector3.Zero, Meshes.Side(player));
        return b;
    });

    /// <summary>Supplies: crates and barrels stacked in a heap.</summary>
    public static Mesh Supplies(int v) => Cached($"supplies.{v % 2}", b =>
    {
        // Takes the centre of the crate's base, so a crate is stacked by passing the height of the
        // one beneath.
        void Crate(Vector3 at, float s, float yaw)
        {
            using (b.Push(at, new Vector3(0, yaw, 0)))
            {
                b.Box(new Vector3(0, s / 2, 0), new Vector3(s, s, s), Color.Lerp(Palette.Wood, Palette.Earth, 0.45f));
                // The band is 0.04 wider than the crate, so it stands out 0.02 on each side and
                // stays visible.
                b.Box(new Vector3(0, s / 2, 0), new Vector3(s + 0.04f, s * 0.16f, s + 0.04f), Palette.Wood * 0.8f);
            }
        }
        void Barrel(Vector3 at)
        {
            // Two tapered halves of 0.55 make the belly: 0.42 at the foot, 0.5 at the middle, 0.42
            // at the top. The iron band then covers the joint, from 0.5 to 0.6.
            b.Cylinder(at, 0.42f, 0.55f, Palette.Wood, sides: 8, topRadius: 0.5f, capBottom: false);
            b.Cylinder(at + new Vector3(0, 0.55f, 0), 0.5f, 0.55f, Palette.Wood, sides: 8, topRadius: 0.42f);
            b.Cylinder(at + new Vector3(0, 0.5f, 0), 0.52f, 0.1f, Iron, sides: 8, capBottom: false, capTop: false);
        }
        Crate(new Vector3(0, 0, 0), 1.1f, 10);
        Crate(new Vector3(1.3f, 0, 0.2f), 0.9f, -15);
        // Its height of 1.1 is the edge of the first crate, on which it stands; resize one and the
        // other must follow.
        Crate(new Vector3(0.4f, 1.1f, 0.1f), 0.8f, 30);
        Barrel(new Vector3(-1.2f, 0, 0.4f));
        // Even variants keep two barrels on the left. Odd ones send the second to the right, and
        // the next line adds a third for variant 1.
        Barrel(new Vector3(v % 2 == 0 ? -1.0f : 2.3f, 0, -0.8f));
        if (v % 2 == 1) Barrel(new Vector3(-2.1f, 0, -0.2f));
        return b;
    });

    /// <summary>A covered supply wagon.</summary>
    public static Mesh Wagon() => Cached("wagon", b =>
    {
        b.Box(new Vector3(0, 1.0f, 0), new Vector3(1.8f, 0.5f, 3.4f), Palette.Wood);
        foreach (float x in new[] { -1f, 1f })
            foreach (float z in new[] { -1.1f, 1.1f })
                using (b.Push(new Vector3(x, 0.65f, z), new Vector3(0, 0, 90)))
                    b.Cylinder(new Vector3(0, -0.08f, 0), 0.65f, 0.16f, Palette.Wood * 0.75f, sides: 8);
        // The 90 degree turn lays the tube along z, and starting at -1.5 centres its length of 3.
        // Its axis is level with the top of the wagon bed at 1.25, so the upper half forms the
        // hood.
        using (b.Push(new Vector3(0, 1.25f, 0), new Vector3(90, 0, 0)))
            b.Cylinder(new Vector3(0, -1.5f, 0), 0.95f, 3.0f, Palette.Parchment, sides: 8, capBottom: false, capTop: false);
        b.Box(new Vector3(0, 0.8f, 2.4f), new Vector3(0.12f, 0.12f, 1.8f), Palette.Wood);
        return b;
    });

    // ---------------------------------------------------------------- crags

    /// <summary>A crag: a broad outcrop of broken rock with boulders heaped about its foot.</summary>
    public static Mesh Crag(int v) => Cached($"crag.{v % 3}", b =>
    {
        var r = new Rng(v % 3 + 71);
        b.Cylinder(Vector3.Zero, 3.0f, r.Range(3.2f, 4.4f), Palette.StoneDark, sides: 6, topRadius: 1.2f, capBottom: false);
        using (b.Push(new Vector3(1.8f, 0, 0.9f), new Vector3(0, 40, 6)))
            b.Cylinder(Vector3.Zero, 2.0f, r.Range(2.2f, 3.0f), Palette.StoneLight, sides: 5, topRadius: 0.8f, capBottom: false);
        using (b.Push(new Vector3(-1.9f, 0, 0.6f), new Vector3(0, -25, -5)))
            b.Cylinder(Vector3.Zero, 1.6f, r.Range(1.6f, 2.2f), Palette.StoneLight * 0.95f, sides: 5, topRadius: 0.7f, capBottom: false);
        // The scale is drawn once and used on all three axes, so rocks grow without being
        // stretched. The z range leans to +z, which puts most of the rubble in front of the crag.
        for (int i = 0; i < 5; i++)
            using (b.Push(new Vector3(r.Range(-3.2f, 3.2f), 0, r.Range(-1.0f, 3.0f)), new Vector3(0, r.Range(0f, 360f), 0), new Vector3(r.Range(1.3f, 2.2f))))
                b.Combine(Meshes.Rock(i + v));
        b.Sphere(new Vector3(-0.6f, 0.2f, 2.4f), 0.8f, Moss, detail: 0);
        return b;
    });

    /// <summary>A dead tree: a bare grey trunk with crooked branches.</summary>
    public static Mesh DeadTree(int v) => Cached($"deadtree.{v % 3}", b =>
    {
        var r = new Rng(v % 3 + 91);
        Color bark = Color.Lerp(Palette.Wood, Palette.StoneDark, 0.55f);
        b.Cylinder(Vector3.Zero, 0.3f, 3.6f, bark, sides: 5, topRadius: 0.12f, capBottom: false);
        for (int i = 0; i < 4; i++)
        {
            // Branches leave the trunk at 1.6, 2.1, 2.6 and 3.1, at yaws near 0, 95, 190 and 285.
            // With up to 20 degrees of jitter each, the closest two, last and first, still keep 35
            // degrees apart.
            float y = 1.6f + 0.5f * i, yaw = 95 * i + r.Range(-20f, 20f);
            Vector3 dir = Vector3.Transform(new Vector3(0, 0, 1), Xf.Euler(0, yaw, 0));
            // The first point lies on the trunk's axis, which hides the joint. The second leg goes
            // less far out and climbs more, giving the crooked look: the end is 1.3 out and 1.4
            // above the start.
            Vector3 a = new(0, y, 0), mid = a + dir * 0.8f + new Vector3(0, 0.6f, 0), end = mid + dir * 0.5f + new Vector3(0, 0.8f, 0);
            b.Tube([a, mid, end], 0.07f, bark, sides: 4);
        }
        return b;
    });

    // ---------------------------------------------------------------- scorched field

    /// <summary>A shell crater: scorched earth and a rim of thrown-up clods, flat on the ground.</summary>
    public static Mesh Crater(int v) => Cached($"crater.{v % 3}", b =>
    {
        var r = new Rng(v % 3 + 13);
        b.Cylinder(Vector3.Zero, 2.2f, 0.05f, Scorch, sides: 9, capBottom: false);
        // The inner disc is 0.02 higher than the outer one; at equal height the two tops would
        // coincide and flicker.
        b.Cylinder(Vector3.Zero, 1.3f, 0.07f, Charred, sides: 7, capBottom: false);
        for (int i = 0; i < 9; i++)
        {
            Vector3 d = Vector3.Transform(new Vector3(0, 0, 2.1f), Xf.Euler(0, 40 * i + r.Range(-10f, 10f), 0));
            // The clods are centred at ground level, so half of each is buried. Steps of 40
            // degrees with up to 10 of jitter keep neighbours at least 20 apart.
            b.Sphere(d, r.Range(0.2f, 0.38f), i % 2 == 0 ? Palette.Earth : Scorch, detail: 0);
        }
        return b;
    });

    /// <summary>A burnt stump with a broken-off top.</summary>
    public static Mesh Stump() => Cached("stump", b =>
    {
        b.Cylinder(Vector3.Zero, 0.45f, 0.9f, Charred, sides: 6, topRadius: 0.35f, capBottom: false);
        b.Cone(new Vector3(0, 0.9f, 0), 0.35f, 0.5f, Charred * 0.8f, sides: 4, capBase: false);
        return b;
    });

    /// <summary>An iron brazier on three legs; its fire is <see cref="Flames"/>, set at <see cref="BrazierTop"/>.</summary>
    public static Mesh Brazier() => Cached("brazier", b =>
    {
        for (int i = 0; i < 3; i++)
            using (b.Push(Vector3.Zero, new Vector3(0, 120 * i, 0)))
            using (b.Push(new Vector3(0, 0, 0.35f), new Vector3(-14, 0, 0)))
                b.Cylinder(Vector3.Zero, 0.05f, 1.75f, Iron, sides: 3);
        b.Cylinder(new Vector3(0, 1.6f, 0), 0.28f, 0.45f, Iron, sides: 8, topRadius: 0.6f);
        return b;
    });

    /// <summary>
    /// The bowl's rim is at 1.6 + 0.45 = 2.05. Flames start 0.1 above their origin, so placing them
    /// here puts their foot at 2.1, just over the rim.
    /// </summary>
    public static readonly Vector3 BrazierTop = new(0, 2.0f, 0);

    // ---------------------------------------------------------------- armies and heroes

    /// <summary>
    /// A formation standing to attention, facing +z: <paramref name="rows"/> ranks of <paramref name="files"/>,
    /// the front rank of the first kind and the others of the second, with a standard bearer at one corner.
    /// </summary>
    public static Mesh Formation(string key, bool player, SoldierKind front, SoldierKind rest, int rows, int files, float spacing = 1.15f) =>
        Cached($"army.{key}", b =>
        {
            // The mesh is cached by key alone, so armies that differ in kinds, side, size or
            // spacing need different keys. The seed uses the key's length rather than its hash,
            // because .NET string hashes change between runs. A key of 6 letters with 3 rows and 5
            // files gives 102 + 15 + 5 = 122.
            var r = new Rng(key.Length * 17 + rows * 5 + files);
            for (int row = 0; row < rows; row++)
            {
                SoldierKind kind = row == 0 ? front : rest;
                // Giants need more depth: with the default spacing their ranks are 2.53 apart
                // instead of 1.15. The gap is multiplied by the row number, so it also sets how
                // far the first rank behind the front stands back.
                float gap = kind == SoldierKind.Giant ? spacing * 2.2f : spacing;
                for (int f = 0; f < files; f++)
                {
                    // Giants also take every second file, so 5 files hold three of them, at 0, 2
                    // and 4. The skip comes before the draws, so an empty place uses up none.
                    if (kind == SoldierKind.Giant && f % 2 == 1) continue;
                    // Files are centred on x = 0 and ranks recede towards -z, with the front rank
                    // at z = 0. For 5 files at 1.15 the first stands at -2.3 before jitter.
                    var at = new Vector3((f - (files - 1) / 2f) * spacing + r.Range(-0.12f, 0.12f), 0, -row * gap + r.Range(-0.1f, 0.1f));
                    using (b.Push(at, new Vector3(0, r.Range(-6f, 6f), 0)))
                        b.Combine(Meshes.SoldierLow(kind, player));
                }
            }
            // Stands beyond the last file on the +x side: 5 files at 1.15 give x = 3.335, against
            // 2.3 for the outermost soldier. With zero rows or files this standard is all the mesh
            // holds.
            using (b.Push(new Vector3((files / 2f + 0.4f) * spacing, 0, -0.4f * spacing), new Vector3(0, 0, 0), new Vector3(0.7f)))
                b.Combine(Standard(player));
            return b;
        });

    /// <summary>A round stone dais a hero stands on.</summary>
    static void Dais(MeshBuilder b, Color trim)
    {
        b.Cylinder(Vector3.Zero, 1.5f, 0.35f, Palette.StoneDark, sides: 10, capBottom: false);
        // The two steps end at 0.35 + 0.25 = 0.6, which HeroFeet repeats; change one and the
        // figures float or sink.
        b.Cylinder(new Vector3(0, 0.35f, 0), 1.25f, 0.25f, Palette.StoneLight, sides: 10);
        b.Cylinder(new Vector3(0, 0.33f, 0), 1.52f, 0.05f, trim, sides: 10, capBottom: false, capTop: false);
    }

    const float HeroScale = 1.45f;
    /// <summary>
    /// With the hero scale this defines the frame in which crowns, beards and other gear are
    /// measured: a point at height y ends up at 0.6 + 1.45 * y.
    /// </summary>
    static readonly Vector3 HeroFeet = new(0, 0.6f, 0);

    /// <summary>
    /// Bakes the model's rest pose into the mesh, so the statue is not animated. A caller that
    /// passes its own scale must use it for the cape and gear as well, or they drift off the body.
    /// </summary>
    static void Figure(MeshBuilder b, SoldierModel model, float scale = HeroScale)
    {
        using (b.Push(HeroFeet, Vector3.Zero, new Vector3(scale)))
            b.Combine(model.RestPose());
    }

    /// <summary>A cape hanging down the figure's back, in the hero's frame (before the hero scale).</summary>
    static void Cape(MeshBuilder b, Color color, float scale = HeroScale)
    {
        using (b.Push(HeroFeet, Vector3.Zero, new Vector3(scale)))
            b.Prism([new(-0.3f, 1.42f), new(0.3f, 1.42f), new(0.4f, 0.25f), new(-0.4f, 0.25f)], 0.05f, new Vector3(0, 0, -0.2f), color,
                    Color.Lerp(color, Palette.Shadow, 0.3f));
    }

    /// <summary>The player's king: plate, a blue cape, a gold crown, by his royal standard.</summary>
    public static Mesh King() => Cached("hero.king", b =>
    {
        Dais(b, Palette.Gold);
        Figure(b, Meshes.Soldier(SoldierKind.Knight, true));
        Cape(b, Palette.Player);
        using (b.Push(HeroFeet, Vector3.Zero, new Vector3(HeroScale)))
        {
            // The ring is open at both ends so the head passes through it. It ends at 1.88, where
            // the six points begin, on the same radius of 0.19.
            b.Cylinder(new Vector3(0, 1.78f, 0), 0.19f, 0.1f, Palette.Gold, sides: 6, capBottom: false, capTop: false);
            for (int i = 0; i < 6; i++)
            {
                Vector3 d = Vector3.Transform(new Vector3(0, 0, 0.19f), Xf.Euler(0, 60 * i, 0));
                b.Cone(d + new Vector3(0, 1.88f, 0), 0.05f, 0.12f, Palette.Gold, sides: 3, capBase: false);
            }
        }
        // Outside the hero frame, so the standard keeps its full size. It is 1.33 from the centre,
        // beyond the upper step's 1.25 but within the lower one's 1.5, and its foot at 0.3 is sunk
        // just below that step's top.
        using (b.Push(new Vector3(1.3f, 0.3f, -0.3f)))
            b.Combine(Standard(true));
        return b;
    });

    /// <summary>Eldwin the white wizard: a pale robe, a long beard, a staff held high.</summary>
    public static Mesh Eldwin() => Cached("hero.eldwin", b =>
    {
        Dais(b, Palette.Player);
        Figure(b, Models.Wizard(Color.FromHex("#D9D4C7")));
        Cape(b, Palette.Player);
        // The negative height makes the cone point down: the beard is widest at 1.5 and ends at
        // 1.5 - 0.55 = 0.95, in the hero's frame.
        using (b.Push(HeroFeet, Vector3.Zero, new Vector3(HeroScale)))
            b.Cone(new Vector3(0, 1.5f, 0.12f), 0.12f, -0.55f, Palette.Bone, sides: 4, capBase: false);
        return b;
    });

    /// <summary>Sylvarenn of the woods: a ranger in forest green with a great bow and a quiver.</summary>
    public static Mesh Sylvarenn() => Cached("hero.sylvarenn", b =>
    {
        Dais(b, Forest);
        Figure(b, Models.Archer(Forest));
        Cape(b, Color.FromHex("#2F5E2E"));
        using (b.Push(HeroFeet, Vector3.Zero, new Vector3(HeroScale)))
        {
            // Both tips share x = -0.55 and z = 0.25 while the grip is pushed out to -0.7 and 0.3,
            // which gives the bow its bend.
            b.Tube([new Vector3(-0.55f, 0.5f, 0.25f), new Vector3(-0.7f, 1.2f, 0.3f), new Vector3(-0.55f, 1.95f, 0.25f)], 0.03f, Palette.Wood, sides: 4);
            b.Cylinder(new Vector3(0.12f, 0.9f, -0.2f), 0.09f, 0.6f, Palette.Leather, sides: 5);
        }
        return b;
    });

    /// <summary>The enemy warlord: a huge axeman in a red cape and horned helm.</summary>
    public static Mesh WarLord() => Cached("hero.warlord", b =>
    {
        Dais(b, Palette.Enemy);
        // 1.45 * 1.25 is about 1.81. Figure, Cape and the horns' frame all take this one value, so
        // they stay aligned.
        const float s = HeroScale * 1.25f;
        Figure(b, Meshes.Soldier(SoldierKind.Axeman, false), s);
        Cape(b, Palette.Enemy, s);
        using (b.Push(HeroFeet, Vector3.Zero, new Vector3(s)))
            foreach (float x in new[] { -1f, 1f })
                using (b.Push(new Vector3(x * 0.17f, 1.68f, 0), new Vector3(0, 0, -x * 55)))
                    b.Cone(Vector3.Zero, 0.05f, 0.3f, Palette.Bone, sides: 4, capBase: false);
        using (b.Push(new Vector3(1.4f, 0.3f, -0.3f)))
            b.Combine(Standard(false));
        return b;
    });

    /// <summary>Morthane the necromancer: a dark robe, a purple glow, two skeletons at her side.</summary>
    public static Mesh Morthane() => Cached("hero.morthane", b =>
    {
        Dais(b, Palette.Magic);
        Figure(b, Models.Wizard(DarkRobe));
        Cape(b, Color.FromHex("#2A1E38"));
        // The skeletons stand on the ground at 1.9, clear of the dais and its trim at 1.52, and
        // keep normal soldier size beside the enlarged hero. The yaw of -x * 8 turns them 15.2
        // degrees in opposite directions.
        foreach (float x in new[] { -1.9f, 1.9f })
            using (b.Push(new Vector3(x, 0, 0.3f), new Vector3(0, -x * 8, 0)))
                b.Combine(Meshes.SoldierLow(SoldierKind.Skeleton, false));
        return b;
    });

    /// <summary>A small glow over a magic hero's staff (unlit).</summary>
    public static Mesh Glow(Color color) => Cached($"glow.{color}", b => b.Sphere(Vector3.Zero, 0.22f, color, detail: 0));
}
