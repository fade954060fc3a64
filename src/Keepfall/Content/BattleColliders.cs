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

    /// <summary>A soldier's body: a trigger, so arrows find it, rays and other soldiers pass through it.</summary>
    public static CapsuleCollider AddSoldier(SceneObject soldier, float height, float radius)
    {
        var c = soldier.AddBehaviour<CapsuleCollider>();
        c.Center = new Vector3(0, height / 2, 0);
        c.Height = height;
        c.Radius = radius;
        c.IsTrigger = true;
        return c;
    }

    /// <summary>Scenery in the way (trees, rocks, tents): solid and walked around.</summary>
    public static void AddObstacle(SceneObject o, float radius, float height)
    {
        var c = o.AddBehaviour<CapsuleCollider>();
        c.Center = new Vector3(0, height / 2, 0);
        c.Height = height;
        c.Radius = radius;
        c.IsObstacle = true;
    }
}
