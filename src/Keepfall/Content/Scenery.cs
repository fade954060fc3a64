using System.Numerics;
using Keepfall.Engine;
using Keepfall.Engine.Art;

namespace Keepfall.Content;

/// <summary>Trees, rocks, tents, banners and fences around the field: dressing at the edges, out of the soldiers' way.</summary>
public static class Scenery
{
    public static void Build(GameEngine e)
    {
        SceneObject root = e.CreateObject("Scenery");
        // two belts of forest, front and back, thinning toward the middle of the field's sides
        for (int i = 0; i < 70; i++)
        {
            float u = CastleContent.Hash(i, 11), v = CastleContent.Hash(i, 12);
            bool back = i % 2 == 0;
            float x = -92 + 184 * u;
            float z = back ? 26 + 30 * v : -30 - 26 * v;
            if (!back && MathF.Abs(x) < 30 && z > -40) z -= 12; // keep the near view open
            Place(e, root, "Tree", Meshes.Tree(i), new Vector3(x, 0, z), 360 * v, 0.9f + 0.6f * CastleContent.Hash(i, 13));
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
                Place(e, root, "Tent", Meshes.Tent(player), new Vector3(s * (58 + 4 * i), 0, -14 + 11 * i), s * 90 + 20 * i, 1f);
            for (int i = 0; i < 2; i++)
                Place(e, root, "Banner", Meshes.Banner(player), new Vector3(s * 27, 0, i == 0 ? -14 : 14), s > 0 ? -90 : 90, 1.3f);
            for (int i = 0; i < 4; i++)
                Place(e, root, "Palisade", Meshes.Palisade(), new Vector3(s * (54 - 4.2f * i), 0, 19 + 0.6f * i), 8 * i - 4, 1f);
        }
    }

    static void Place(GameEngine e, SceneObject parent, string name, Mesh mesh, Vector3 at, float yaw, float scale)
    {
        SceneObject o = e.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        o.Transform.LocalScale = new Vector3(scale);
        var r = o.AddBehaviour<MeshRenderer>();
        r.Mesh = mesh;
        r.Shadow = true;
    }
}
