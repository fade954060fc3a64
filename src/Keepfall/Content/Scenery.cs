using System.Numerics;
using Keepfall.Engine;
using Keepfall.Engine.Art;

namespace Keepfall.Content;

/// <summary>Trees, rocks, tents, banners and fences around the field: dressing at the edges, out of the soldiers' way.</summary>
public static class Scenery
{
    public static void Build(GameEngine e)
    {
        SceneObject root = e.CreateObject(Names.Battle.Scenery);
        // forest behind the field, thick toward the horizon, and a few trees in front at the sides
        for (int i = 0; i < 170; i++)
        {
            float u = CastleContent.Hash(i, 11), v = CastleContent.Hash(i, 12);
            float x = -94 + 188 * u;
            float z = 25 + 62 * v * v;
            if (i % 9 == 0) z = -16 - 10 * v;
            if (z < 0 && MathF.Abs(x) < 60) x = MathF.CopySign(60 + 30 * v, x);
            Place(e, root, "Tree", Meshes.Tree(i), new Vector3(x, 0, z), 360 * v, 0.9f + 0.7f * CastleContent.Hash(i, 13));
        }
        // woods behind each castle
        for (int i = 0; i < 26; i++)
        {
            float u = CastleContent.Hash(i, 21), v = CastleContent.Hash(i, 22);
            float x = (i % 2 == 0 ? -1 : 1) * (62 + 30 * u);
            Place(e, root, "Tree", Meshes.Tree(i + 3), new Vector3(x, 0, -26 + 52 * v), 360 * u, 1f + 0.5f * v);
        }
        for (int i = 0; i < 24; i++)
        {
            float u = CastleContent.Hash(i, 31), v = CastleContent.Hash(i, 32);
            float z = (i % 2 == 0 ? 1 : -1) * (22 + 10 * v);
            Place(e, root, "Rock", Meshes.Rock(i), new Vector3(-70 + 140 * u, 0, z), 360 * v, 0.8f + 0.9f * CastleContent.Hash(i, 33));
        }
        foreach (bool player in new[] { true, false })
        {
            float s = player ? -1 : 1;
            for (int i = 0; i < 3; i++)
                Place(e, root, "Tent", Meshes.Tent(player), new Vector3(s * (50 + 4 * i), 0, -14 + 11 * i), s * 90 + 20 * i, 1f);
            for (int i = 0; i < 2; i++)
                Place(e, root, "Banner", Meshes.Banner(player), new Vector3(s * 23, 0, i == 0 ? -14 : 14), s > 0 ? -90 : 90, 1.3f);
            for (int i = 0; i < 4; i++)
                Place(e, root, "Palisade", Meshes.Palisade(), new Vector3(s * (50 - 4.2f * i), 0, 19 + 0.6f * i), 8 * i - 4, 1f);
        }
    }

    /// <summary>A prop under <paramref name="parent"/>: a mesh turned about the vertical and scaled evenly.</summary>
    internal static SceneObject Place(GameEngine e, SceneObject parent, string name, Mesh mesh, Vector3 at, float yaw, float scale, bool shadow = true)
    {
        SceneObject o = e.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        o.Transform.LocalScale = new Vector3(scale);
        var r = o.AddBehaviour<MeshRenderer>();
        r.Mesh = mesh;
        r.Shadow = shadow;
        return o;
    }
}
