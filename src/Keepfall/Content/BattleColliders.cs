using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Content;

/// <summary>The solid shapes of the battle: what rays hit and what soldiers walk around.</summary>
public static class BattleColliders
{
    /// <summary>A castle part: a solid block that soldiers walk around.</summary>
    public static BoxCollider AddCastlePart(SceneObject part, Vector3 size)
    {
        var c = part.AddBehaviour<BoxCollider>();
        c.Center = new Vector3(0, size.Y / 2, 0);
        c.Size = size;
        c.IsObstacle = true;
        return c;
    }

    /// <summary>A soldier's body: a trigger ball around the torso, so arrows find it while rays and soldiers pass through.</summary>
    public static SphereCollider AddSoldier(SceneObject soldier, float height, float radius)
    {
        var c = soldier.AddBehaviour<SphereCollider>();
        c.Center = new Vector3(0, height * 0.55f, 0);
        c.Radius = MathF.Max(radius, height * 0.3f);
        c.IsTrigger = true;
        return c;
    }
}
