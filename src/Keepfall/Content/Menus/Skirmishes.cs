using System.Numerics;
using Keepfall.Battle;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;
using Keepfall.Menus;

namespace Keepfall.Content.Menus;

public static partial class MenuContent
{
    public const string MeadowField = Names.Scenes.MeadowField;
    public const string AutumnField = Names.Scenes.AutumnField;
    public const string WinterField = Names.Scenes.WinterField;

    /// <summary>The three skirmish battlefields of the war-type select: the battle on ground of their own.</summary>
    static void RegisterSkirmishes(GameEngine engine)
    {
        engine.Scenes.Add(MeadowField, e => BuildSkirmish(e, Field.Meadow));
        engine.Scenes.Add(AutumnField, e => BuildSkirmish(e, Field.Autumn));
        engine.Scenes.Add(WinterField, e => BuildSkirmish(e, Field.Winter));
    }

    enum Field { Meadow, Autumn, Winter }

    /// <summary>
    /// The single-player battle with a destroy-the-castle mission, its ground, dressing, castle stone and sky
    /// changed to the field's; a win here leaves the campaign's progress as it was.
    /// </summary>
    static void BuildSkirmish(GameEngine e, Field field)
    {
        e.CreateObject("Skirmish").AddBehaviour<SkirmishRules>();
        MenuKit.ResetLook(e);
        BattleScene.Build(e);

        if (e.FindBehaviour<Manager>() is { } manager)
        {
            manager.destroyCastle = true;
            manager.killEnemies = 0;
            manager.timeSeconds = 0;
        }

        (Color a, Color b, Color road) = field switch
        {
            Field.Autumn => (Color.FromHex("#A19A45"), Color.FromHex("#8C7F3C"), Color.FromHex("#9C7650")),
            Field.Winter => (Color.FromHex("#D9DFE5"), Color.FromHex("#C5CED7"), Color.FromHex("#A8998A")),
            _ => (Color.FromHex("#74AE3F"), Palette.GrassDark, Palette.Earth),
        };
        if (e.Find(Names.Battle.Ground)?.GetBehaviour<MeshRenderer>() is { } ground)
            ground.Mesh = Meshes.Get($"skirmish-ground.{field}", () => FieldGround(BattleScene.FieldHalfX, BattleScene.FieldHalfZ, a, b, road, field));

        RenderSettings rs = e.RenderSettings;
        Color stone = Color.White;
        switch (field)
        {
            case Field.Autumn:
                rs.SkyHorizon = rs.FogColor = Color.FromHex("#EBD8B0");
                rs.SunColor = Color.FromHex("#FFE2B0");
                stone = Color.FromHex("#F2E2C4");
                break;
            case Field.Winter:
                rs.SkyTop = Color.FromHex("#8CA3C4");
                rs.SkyHorizon = rs.FogColor = Color.FromHex("#E6ECF1");
                rs.Ambient = new Color(0.5f, 0.53f, 0.6f);
                stone = Color.FromHex("#DDE3EA");
                break;
        }
        if (e.FindBehaviour<Light>() is { Type: LightType.Directional } sun) sun.Color = rs.SunColor;
        // The castles' stone takes the field's light: sandstone in the vale, frosted in the pass.
        foreach (string tag in new[] { Castle.PlayerTag, Castle.EnemyTag })
            foreach (SceneObject part in e.FindAllWithTag(tag))
                if (part.GetBehaviour<MeshRenderer>() is { } r) r.Color = stone;

        // The field's own road (in its ground) and dressing instead of the campaign's.
        foreach (string campaignOnly in new[] { Names.Battle.Scenery, Names.Battle.Road })
            if (e.Find(campaignOnly) is { } o)
            {
                o.SetActive(false);
                e.Destroy(o);
            }
        Dress(e, field);
    }

    static Mesh FieldGround(float halfX, float halfZ, Color a, Color b, Color road, Field field)
    {
        var mb = new MeshBuilder("skirmish-ground");
        const float tile = 4f;
        Span<Vector3> q = stackalloc Vector3[4];
        Color mid = Color.Lerp(a, b, 0.5f);
        for (float x = -halfX; x < halfX - 1e-3f; x += tile)
            for (float z = -halfZ; z < halfZ - 1e-3f; z += tile)
            {
                float cx = x + tile / 2, cz = z + tile / 2;
                // Soft patches: two overlapping waves pick one of three tones.
                float w = MathF.Sin(cx / 13f + MathF.Cos(cz / 17f) * 1.7f) + MathF.Sin(cz / 9f - cx / 23f);
                Color c = w > 0.7f ? b : w < -0.7f ? a : mid;
                q[0] = new Vector3(x, 0, z);
                q[1] = new Vector3(x + tile, 0, z);
                q[2] = new Vector3(x + tile, 0, z + tile);
                q[3] = new Vector3(x, 0, z + tile);
                mb.Face(q, c);
            }
        // Each field's road runs its own way: straight, bending through the vale, a narrow track in the snow.
        float half = field == Field.Winter ? 2.6f : 3.8f;
        float Bend(float x) => field switch { Field.Autumn => 6f * MathF.Sin(x / 26f), Field.Winter => 2.5f * MathF.Sin(x / 11f), _ => 0f };
        float end = halfX - 18;
        for (float x = -end; x < end - 1e-3f; x += 2f)
        {
            float x1 = x + 2f;
            q[0] = new Vector3(x, 0.02f, -Bend(x) - half);
            q[1] = new Vector3(x1, 0.02f, -Bend(x1) - half);
            q[2] = new Vector3(x1, 0.02f, -Bend(x1) + half);
            q[3] = new Vector3(x, 0.02f, -Bend(x) + half);
            mb.Face(q, road);
        }
        return mb.Build();
    }

    /// <summary>Trees, rocks and camps at the field's edges, out of the soldiers' way (|z| beyond 24, or behind the castles).</summary>
    static void Dress(GameEngine e, Field field)
    {
        SceneObject root = e.CreateObject("Field dressing");
        var rng = new Rng(field switch { Field.Autumn => 71, Field.Winter => 72, _ => 70 });
        Color leaves = field switch
        {
            Field.Autumn => new Color(1f, 0.72f, 0.36f),
            Field.Winter => new Color(0.86f, 0.9f, 0.95f),
            _ => Color.White,
        };
        int trees = field == Field.Meadow ? 60 : 90;
        for (int i = 0; i < trees; i++)
        {
            bool back = i % 2 == 0;
            var at = new Vector3(rng.Range(-92f, 92f), 0, back ? rng.Range(27f, 58f) : rng.Range(-58f, -30f));
            if (!back && MathF.Abs(at.X) < 30) at.Z -= 12;
            // Pines in the pass, broadleaves elsewhere: the variants alternate between the two.
            int v = field == Field.Winter ? Pine(rng) : rng.Range(0, 8);
            SceneObject tree = Scenery.Place(e, root, "Tree", Meshes.Tree(v), at, rng.Range(0f, 360f), rng.Range(0.9f, 1.6f));
            tree.GetBehaviour<MeshRenderer>()!.Color = leaves;
        }
        for (int i = 0; i < 28; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * rng.Range(62f, 92f);
            SceneObject tree = Scenery.Place(e, root, "Tree", Meshes.Tree(field == Field.Winter ? Pine(rng) : rng.Range(0, 8)), new Vector3(x, 0, rng.Range(-26f, 26f)), rng.Range(0f, 360f), rng.Range(1f, 1.5f));
            tree.GetBehaviour<MeshRenderer>()!.Color = leaves;
        }
        int rocks = field == Field.Winter ? 40 : 20;
        for (int i = 0; i < rocks; i++)
        {
            float z = (i % 2 == 0 ? 1 : -1) * rng.Range(23f, 34f);
            Scenery.Place(e, root, "Rock", Meshes.Rock(i), new Vector3(rng.Range(-75f, 75f), 0, z), rng.Range(0f, 360f), rng.Range(0.8f, 2f));
        }
        foreach (bool player in new[] { true, false })
        {
            float s = player ? -1 : 1;
            for (int i = 0; i < 2; i++)
                Scenery.Place(e, root, "Banner", Meshes.Banner(player), new Vector3(s * 27, 0, i == 0 ? -15 : 15), s > 0 ? -90 : 90, 1.3f);
            if (field == Field.Autumn)
                for (int i = 0; i < 4; i++)
                    Scenery.Place(e, root, "Tent", Meshes.Tent(player), new Vector3(s * (58 + 3 * i), 0, -18 + 12 * i), s * 90 + 15 * i, 1f);
            if (field == Field.Winter)
                for (int i = 0; i < 6; i++)
                    Scenery.Place(e, root, "Palisade", Meshes.Palisade(), new Vector3(s * 56, 0, -12.6f + 4.2f * i), 90, 1f);
            if (field == Field.Meadow)
                for (int i = 0; i < 3; i++)
                    Scenery.Place(e, root, "Tent", Meshes.Tent(player), new Vector3(s * (60 + 5 * i), 0, 18 - 4 * i), s * 80, 1f);
        }
    }

    /// <summary>A tree variant that the art library makes as a pine (stacked cones).</summary>
    static int Pine(Rng rng)
    {
        foreach (int v in PineVariants.Value) if (rng.Value < 0.5f) return v;
        return PineVariants.Value[0];
    }

    // The art library picks the kind of tree from the variant; pines are the ones built around a tall trunk of cones.
    static readonly Lazy<int[]> PineVariants = new(() =>
    {
        var list = new List<int>();
        for (int v = 0; v < 8; v++)
            if (Meshes.Tree(v).TriangleCount < 110) list.Add(v);
        return list.Count > 0 ? list.ToArray() : new[] { 0 };
    });
}
