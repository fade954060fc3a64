/*
 * Registers the templates for both castles and for the rubble their parts leave. Build walks
 * Layout and makes one child object per part, with its own lives, mesh, collider and a link to the
 * fracture template for its kind. Fracture fills such a template with tumbling chunks, a dust
 * cloud and a sound. PartFootprint gives both the solid block and the volume the rubble starts in,
 * and Hash replaces random numbers, so a kind of part breaks the same way each time.
 */
using System.Numerics;
using Keepfall.Battle;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;

namespace Keepfall.Content;

/// <summary>The two castles: a gate, curtain walls, towers and a keep, each a part with lives that breaks into rubble.</summary>
public static class CastleContent
{
    public const string PlayerCastle = "Player castle";
    public const string EnemyCastle = "Enemy castle";
    public const string WallFracture = "Wall fracture";
    public const string TowerFracture = "Tower fracture";
    public const string GateFracture = "Gate fracture";
    public const string KeepFracture = "Keep fracture";

    /// <summary>
    /// Several switches below treat Keep as the default case, so a new kind would get the keep's
    /// lives, mesh and footprint unless it is added to each of them.
    /// </summary>
    internal enum PartKind { Wall, Tower, Gate, Keep }

    /// <summary>
    /// Build looks the fracture templates up by name, so they are registered before the two castles
    /// that need them.
    /// </summary>
    public static void Register(TemplateRegistry t)
    {
        t.Register(WallFracture, root => Fracture(root, PartKind.Wall));
        t.Register(TowerFracture, root => Fracture(root, PartKind.Tower));
        t.Register(GateFracture, root => Fracture(root, PartKind.Gate));
        t.Register(KeepFracture, root => Fracture(root, PartKind.Keep));
        t.Register(PlayerCastle, root => Build(root, t, player: true));
        t.Register(EnemyCastle, root => Build(root, t, player: false));
    }

    // Parts in the castle's own frame: the gate at the origin facing +z, the keep behind it.
    internal static readonly (PartKind Kind, Vector3 At, float Yaw)[] Layout =
    {
        (PartKind.Gate, new(0, 0, 0), 0),
        (PartKind.Wall, new(-6, 0, 0), 0), (PartKind.Wall, new(6, 0, 0), 0),
        (PartKind.Tower, new(-10.5f, 0, 0), 0), (PartKind.Tower, new(10.5f, 0, 0), 0),
        (PartKind.Wall, new(-10.5f, 0, -5), -90), (PartKind.Wall, new(10.5f, 0, -5), 90),
        (PartKind.Tower, new(-10.5f, 0, -10.5f), 0), (PartKind.Tower, new(10.5f, 0, -10.5f), 0),
        (PartKind.Wall, new(-6, 0, -10.5f), 180), (PartKind.Wall, new(0, 0, -10.5f), 180), (PartKind.Wall, new(6, 0, -10.5f), 180),
        (PartKind.Keep, new(0, 0, -5.5f), 0),
    };

    /// <summary>Number of parts in one castle.</summary>
    public static int PartCount => Layout.Length;

    /// <summary>
    /// Both castles share the layout, lives and sizes. The player flag changes only the tag and the
    /// meshes of tower, gate and keep; walls look the same on both sides.
    /// </summary>
    static void Build(SceneObject root, TemplateRegistry t, bool player)
    {
        GameEngine e = root.Engine;
        string tag = player ? Castle.PlayerTag : Castle.EnemyTag;
        foreach (var (kind, at, yaw) in Layout)
        {
            string name = kind switch
            {
                PartKind.Gate => Castle.GateName,
                PartKind.Wall => "Wall",
                PartKind.Tower => "Tower",
                _ => "Keep",
            };
            SceneObject part = e.CreateObject(name, root);
            part.Tag = tag;
            // Local position and rotation keep the parts in the castle's frame, so the root can be
            // placed and turned as a whole.
            part.Transform.LocalPosition = at;
            part.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
            var c = part.AddBehaviour<Castle>();
            (c.lives, c.size, c.fracture) = kind switch
            {
                PartKind.Wall => (ContentTables.CastleParts.WallLives, ContentTables.CastleParts.WallSize, t.Get(WallFracture)),
                PartKind.Tower => (ContentTables.CastleParts.TowerLives, ContentTables.CastleParts.TowerSize, t.Get(TowerFracture)),
                PartKind.Gate => (ContentTables.CastleParts.GateLives, ContentTables.CastleParts.GateSize, t.Get(GateFracture)),
                _ => (ContentTables.CastleParts.KeepLives, ContentTables.CastleParts.KeepSize, t.Get(KeepFracture)),
            };
            var r = part.AddBehaviour<MeshRenderer>();
            r.Mesh = kind switch
            {
                PartKind.Wall => Meshes.Wall(),
                PartKind.Tower => Meshes.Tower(player),
                PartKind.Gate => Meshes.Gate(player),
                _ => Meshes.Keep(player),
            };
            // The footprint is in the part's own frame, so a side wall passes the same length and
            // thickness as a front wall and relies on its yaw of 90 or -90.
            BattleColliders.AddCastlePart(part, PartFootprint(kind));
        }
    }

    /// <summary>Width, height and depth of a part's solid block, in its own frame.</summary>
    static Vector3 PartFootprint(PartKind kind) => kind switch
    {
        PartKind.Wall => new Vector3(Models.WallLength, Models.WallHeight, Models.WallThickness),
        PartKind.Tower => new Vector3(Models.TowerRadius * 2, Models.TowerHeight, Models.TowerRadius * 2),
        PartKind.Gate => new Vector3(Models.GateWidth, Models.GateHeight, 2.4f),
        _ => new Vector3(Models.KeepSize, Models.KeepHeight, Models.KeepSize),
    };

    // The broken form: chunks spread over the part's volume that burst outward, tumble, settle and fade,
    // the smallest gone at once (stone), and a cloud of dust.
    static void Fracture(SceneObject root, PartKind kind)
    {
        GameEngine e = root.Engine;
        Vector3 size = PartFootprint(kind);
        if (kind == PartKind.Gate) size = new Vector3(4f, size.Y, 4f); // spawned unturned: keep the pile round
        int chunks = kind switch { PartKind.Keep => 26, PartKind.Tower => 18, _ => 14 };
        for (int i = 0; i < chunks; i++)
        {
            // Each use of Hash has its own channel: 1 to 3 for place and rotation, 4 for scale, 5
            // for speed, 6 to 8 for spin and 9 for life. Reusing a channel would tie two
            // properties together, as v does on purpose below for height and upward speed.
            float u = Hash(i, 1), v = Hash(i, 2), w = Hash(i, 3);
            // Centred on x and z, while y runs from 0.4 to 0.4 plus 80 percent of the height, so
            // no chunk starts at ground level.
            var local = new Vector3((u - 0.5f) * size.X, 0.4f + v * size.Y * 0.8f, (w - 0.5f) * size.Z);
            // Every third chunk is small: 4 of 14, 6 of 18 or 8 of 26.
            bool small = i % 3 == 2;
            SceneObject chunk = e.CreateObject(small ? "stone" : "rubble", root);
            chunk.Transform.LocalPosition = local;
            chunk.Transform.LocalRotation = MathX.Euler(u * 360, v * 360, w * 360);
            float scale = small ? 0.7f : 1.4f + 1.6f * Hash(i, 4);
            chunk.Transform.LocalScale = new Vector3(scale);
            var r = chunk.AddBehaviour<MeshRenderer>();
            r.Mesh = Meshes.Rubble(i);
            r.Shadow = !small;
            var tumble = chunk.AddBehaviour<Tumble>();
            var outward = new Vector3(local.X, 0, local.Z);
            if (outward.LengthSquared() < 0.01f) outward = new Vector3(u - 0.5f, 0, w - 0.5f);
            // Outward speed is 1.5 to 4.5. Upward speed is 1 to 3 and grows with v, so chunks from
            // the top of the part are thrown highest.
            tumble.velocity = Vector3.Normalize(outward) * (1.5f + 3f * Hash(i, 5)) + new Vector3(0, 1f + 2f * v, 0);
            tumble.spin = new Vector3(Hash(i, 6) - 0.5f, Hash(i, 7) - 0.5f, Hash(i, 8) - 0.5f) * 600f;
            // Follows the scale, from 0.175 for a small stone to about 0.75 for the largest
            // rubble.
            tumble.radius = 0.25f * scale;
            tumble.life = 3.5f + 2f * Hash(i, 9);
            tumble.fadeTime = 1.2f;
            if (small) chunk.AddBehaviour<stone>();
        }

        SceneObject dust = e.CreateObject("dust cloud", root);
        dust.Transform.LocalPosition = new Vector3(0, 1, 0);
        var fx = dust.AddBehaviour<ParticleEffect>();
        fx.Burst = 40;
        fx.Duration = 0.1f;
        fx.Lifetime = 2.4f;
        fx.LifetimeRandom = 0.4f;
        fx.Speed = 3.5f;
        fx.SpeedRandom = 0.6f;
        fx.Spread = 80;
        // Uses the longer horizontal side, so dust covers a long wall as well as a square keep;
        // the gate's 4 by 4 pile gives 1.6.
        fx.EmitRadius = MathF.Max(size.X, size.Z) * 0.4f;
        fx.Gravity = -0.05f;
        fx.Drag = 1.2f;
        fx.StartSize = 1.4f;
        fx.EndSize = 3.6f;
        fx.StartColor = Color.FromHex("#B9A98F").WithAlpha(0.8f);
        fx.EndColor = Color.FromHex("#CFC4B0").WithAlpha(0f);
        fx.FadeIn = 0.1f;
        fx.MaxParticles = 60;

        BattleSounds.AddOneShot(root, BattleSounds.Collapse);
        // Must outlast everything under the root: chunks live up to 5.5 seconds and the dust about
        // 3.5. Raise it if either grows.
        root.AddBehaviour<DeleteParticles>().lifetime = 8f;
    }

    /// <summary>A repeatable number in [0, 1) for chunk <paramref name="i"/> and channel <paramref name="k"/>.</summary>
    internal static float Hash(int i, int k)
    {
        // The products overflow int for most inputs and wrap around, which the mixing depends on;
        // in a checked context this line would throw.
        uint h = (uint)(i * 374761393 + k * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // Keeps 24 bits, which a float holds exactly, so the largest result is 16777215 / 16777216
        // and never rounds up to 1.
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
