using System.Numerics;
using Keepfall.Engine;
using Keepfall.Engine.Art;

namespace Keepfall.Content.Art;

public enum SoldierKind { Footman, Spearman, Axeman, Knight, Archer, Crossbowman, Wizard, Giant, Skeleton }

/// <summary>One posable part of a soldier: its mesh and where its pivot sits in the soldier's frame.</summary>
public readonly record struct SoldierPart(string Name, Mesh Mesh, Vector3 Pivot);

/// <summary>
/// A soldier as a few rigid parts, posed procedurally.
/// </summary>
/// <remarks>
/// The soldier's frame: feet on y = 0 around the origin, facing +z, its right hand on +x.
/// <see cref="Body"/> (torso, head, headgear, fixed gear) is drawn at the origin. Each limb mesh is modelled
/// with its pivot at its own origin, hanging down -y at rest; draw it at
/// <c>rotation * Translate(pivot) * soldierWorld</c> (row vectors). A positive pitch about +x swings a hanging
/// limb backwards, a negative one forwards (raising an arm to the front is pitch -90).
/// The right arm carries the weapon and <see cref="WeaponTip"/> (sword point, spear head, staff glow, the
/// crossbow's mouth, the archer's nocking hand) is given in the right arm's frame. Shields and the archer's
/// bow are on the left arm; the bow lies along that arm's z so it stands upright when the arm is raised to aim.
/// </remarks>
public sealed record SoldierModel(
    SoldierKind Kind,
    float Height,
    Mesh Body,
    Mesh LegL,
    Mesh LegR,
    Mesh ArmL,
    Mesh ArmR,
    Vector3 HipL,
    Vector3 HipR,
    Vector3 ShoulderL,
    Vector3 ShoulderR,
    Vector3 WeaponTip)
{
    public int TriangleCount =>
        Body.TriangleCount + LegL.TriangleCount + LegR.TriangleCount + ArmL.TriangleCount + ArmR.TriangleCount;

    /// <summary>"body", "legL", "legR", "armL", "armR" with their pivots.</summary>
    public IReadOnlyList<SoldierPart> Parts =>
    [
        new("body", Body, Vector3.Zero),
        new("legL", LegL, HipL),
        new("legR", LegR, HipR),
        new("armL", ArmL, ShoulderL),
        new("armR", ArmR, ShoulderR),
    ];

    /// <summary>All parts in the rest pose as one mesh (portraits, distant crowds, tests).</summary>
    public Mesh RestPose() => Posed(0, 0, 0, 0);

    /// <summary>
    /// All parts as one mesh with each limb pitched about its pivot (degrees, as the soldier's pose turns them) and
    /// the body, arms with it, leaning by <paramref name="lean"/>.
    /// </summary>
    public Mesh Posed(float legL, float legR, float armL, float armR, float lean = 0, string? name = null)
    {
        var b = new MeshBuilder(name ?? Kind.ToString().ToLowerInvariant());
        using (b.Push(Vector3.Zero, new Vector3(lean, 0, 0)))
        {
            b.Combine(Body);
            using (b.Push(ShoulderL, new Vector3(armL, 0, 0))) b.Combine(ArmL);
            using (b.Push(ShoulderR, new Vector3(armR, 0, 0))) b.Combine(ArmR);
        }
        using (b.Push(HipL, new Vector3(legL, 0, 0))) b.Combine(LegL);
        using (b.Push(HipR, new Vector3(legR, 0, 0))) b.Combine(LegR);
        return b.Build();
    }
}
