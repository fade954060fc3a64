/*
 * Builds soldier figures from boxes, cones, cylinders and prisms, either as separate body, leg and
 * arm meshes with pivots or as one reduced mesh. Soldier picks a method by kind; that method fills
 * a Rig with proportions, describes the body and hand gear as callbacks, and passes them to
 * Assemble, which runs them and returns the SoldierModel. Body callbacks draw in figure space,
 * with the ground at y = 0; arm callbacks draw in arm space, with the shoulder at the origin and
 * the arm hanging along -y. Sizes stay unscaled until Assemble applies Rig.Scale. SoldierLow uses
 * its own fixed numbers, so a change to a Rig does not reach it.
 */
using System.Numerics;
using Keepfall.Engine;
using Keepfall.Engine.Art;

namespace Keepfall.Content.Art;

/// <summary>
/// The game's procedural models. Every model stands on y = 0 (rubble and coins are centred instead), its
/// front faces +z. Units: a soldier is about 1.8 tall. Each call builds a fresh mesh; callers cache them.
/// Variants are deterministic: the same number always gives the same tree or rock.
/// </summary>
public static partial class Models
{
    // Sizes content needs to lay out a castle.
    public const float WallHeight = 4f;
    public const float WallThickness = 1.6f;
    public const float WallLength = 6f;
    public const float TowerRadius = 1.7f;
    public const float TowerHeight = 7f;
    public const float GateWidth = 6f;
    public const float GateHeight = 5.5f;
    public const float KeepSize = 5f;
    public const float KeepHeight = 9f;
    /// <summary>Height of a signboard's lower edge above the ground.</summary>
    public const float SignboardLift = 0.6f;

    const float SignboardDepth = 0.12f;

    // ---------------------------------------------------------------- soldiers

    /// <summary>Proportions of a soldier before its overall scale; pivots follow from them.</summary>
    sealed record Rig
    {
        /// <summary>
        /// Applied by Assemble to the meshes, pivots and weapon tip, so the other sizes here and
        /// the numbers in the callbacks are all given before scaling.
        /// </summary>
        public float Scale = 1f;
        /// <summary>
        /// HipY is both the height of the leg pivot and the length of the leg, which is why the
        /// feet land on y = 0 whatever value it has.
        /// </summary>
        public float HipX = 0.115f, HipY = 0.8f, LegW = 0.17f, LegD = 0.2f;
        /// <summary>
        /// ShoulderX has to follow the widths: half the torso plus half the arm is 0.23 + 0.065 =
        /// 0.295, so 0.3 leaves the arm just clear of the torso's side. A wider torso or arm needs
        /// a larger ShoulderX.
        /// </summary>
        public float ShoulderX = 0.3f, ShoulderY = 1.33f, ArmW = 0.13f, ArmD = 0.14f, ArmLen = 0.6f;
        /// <summary>
        /// TorsoBottom lies 0.04 below the default HipY, so the torso covers the tops of the legs,
        /// which have no top face.
        /// </summary>
        public float TorsoW = 0.46f, TorsoD = 0.27f, TorsoBottom = 0.76f, TorsoTop = 1.38f;
        /// <summary>
        /// Headgear is placed relative to HeadY and moves with it, but its radii are plain numbers
        /// in each method and do not follow HeadR.
        /// </summary>
        public float HeadY = 1.56f, HeadR = 0.165f;

        /// <summary>
        /// Fist position in arm space, measured from the shoulder pivot and not from the ground; it
        /// sits 0.05 above the arm's lower end. By default that is y = -0.55, or 1.33 - 0.55 = 0.78
        /// above the ground while the arm hangs. It is the same for both arms.
        /// </summary>
        public Vector3 Hand => new(0, -(ArmLen - 0.05f), 0);
        /// <summary>
        /// Centre of the head in figure space, measured from the ground, so it must not be mixed
        /// with Hand in one sum.
        /// </summary>
        public Vector3 Head => new(0, HeadY, 0);
    }

    /// <summary>
    /// Returns a newly built model on each call. A value outside the listed kinds throws here,
    /// while SoldierLow would accept it and use its fallback shapes.
    /// </summary>
    public static SoldierModel Soldier(SoldierKind kind, Color side) => kind switch
    {
        SoldierKind.Footman => Footman(side),
        SoldierKind.Spearman => Spearman(side),
        SoldierKind.Axeman => Axeman(side),
        SoldierKind.Knight => Knight(side),
        SoldierKind.Archer => Archer(side),
        SoldierKind.Crossbowman => Crossbowman(side),
        SoldierKind.Wizard => Wizard(side),
        SoldierKind.Giant => Giant(side),
        SoldierKind.Skeleton => Skeleton(side),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown soldier kind"),
    };

    /// <summary>Sword and round shield, kettle-point helmet, tabard in the side colour.</summary>
    public static SoldierModel Footman(Color side)
    {
        var r = new Rig();
        // The blade length goes to both Sword, which draws it, and SwordTip, which computes its
        // point; the two numbers must stay equal or the reported tip leaves the blade.
        return Assemble(SoldierKind.Footman, r, Palette.Cloth, Palette.SteelDark,
            body: b =>
            {
                Torso(b, r, side);
                Head(b, r, Palette.Skin);
                // The radius of 0.195 is larger than the head's 0.165, so the helmet encloses the
                // upper head. Its point at 1.56 + 0.02 + 0.2 = 1.78 sets the height of the figure.
                b.Cone(r.Head + new Vector3(0, 0.02f, 0), 0.195f, 0.2f, Palette.Steel, sides: 6);
            },
            armL: b => RoundShield(b, r, side, 0.27f),
            armR: b => Sword(b, r, 0.7f),
            weaponTip: SwordTip(r, 0.7f));
    }

    /// <summary>A long upright spear with a pennant; broad kettle hat.</summary>
    public static SoldierModel Spearman(Color side)
    {
        var r = new Rig();
        // Moved forward of the fist's centre; the wood, spearhead, pennant and weapon tip all hang
        // off this one point and so move together.
        Vector3 shaft = r.Hand + new Vector3(0, 0, 0.06f);
        // Distances along the shaft from the fist. With the fist 0.78 above the ground, the butt
        // ends at 0.78 - 0.72 = 0.06, so a larger value of below soon pushes it into the floor.
        const float below = 0.72f, above = 1.5f, head = 0.3f;
        return Assemble(SoldierKind.Spearman, r, Palette.Cloth, Palette.Leather,
            body: b =>
            {
                Torso(b, r, side);
                Head(b, r, Palette.Skin);
                b.Cylinder(r.Head + new Vector3(0, 0.05f, 0), 0.23f, 0.12f, Palette.SteelDark, sides: 6, topRadius: 0.13f, capBottom: false);
            },
            armL: null,
            armR: b =>
            {
                // A box is placed by its centre, so the shaft is raised by half the difference:
                // centre 0.39 and length 2.22 give a span from -0.72 to 1.5 around the fist.
                b.Box(shaft + new Vector3(0, (above - below) / 2, 0), new Vector3(0.05f, above + below, 0.05f), Palette.Wood);
                b.Cone(shaft + new Vector3(0, above, 0), 0.065f, head, Palette.Steel, sides: 4);
                // A small side-coloured pennant under the head reads at a distance.
                b.Prism([new(0.02f, 0f), new(0.3f, -0.08f), new(0.02f, -0.2f)], 0.02f, shaft + new Vector3(0, above - 0.04f, 0), side);
            },
            weaponTip: shaft + new Vector3(0, above + head, 0));
    }

    /// <summary>A two-handed axe, horned helmet, bare arms, broad shoulders.</summary>
    public static SoldierModel Axeman(Color side)
    {
        // The shoulders move out with the new widths: 0.52 / 2 + 0.15 / 2 = 0.335, which puts the
        // inner side of each arm against the torso.
        var r = new Rig { TorsoW = 0.52f, ShoulderX = 0.335f, ArmW = 0.15f, ArmD = 0.15f };
        Vector3 grip = r.Hand + new Vector3(0, 0, 0.05f);
        const float haft = 1.25f, tilt = 20f;
        // Direction of the tilted haft in arm space. It repeats the rotation pushed in the armR
        // callback, because the weapon tip is computed outside the mesh builder; both must use the
        // same tilt.
        Vector3 up = Vector3.Transform(Vector3.UnitY, Xf.Euler(tilt, 0, 0));
        Vector3 headAt = grip + up * (haft * 0.62f);
        return Assemble(SoldierKind.Axeman, r, Palette.Cloth, Palette.Skin,
            body: b =>
            {
                Torso(b, r, side);
                Head(b, r, Palette.Skin);
                b.Cone(r.Head + new Vector3(0, 0.03f, 0), 0.19f, 0.16f, Palette.SteelDark, sides: 6);
                // Runs for s = -1 and s = 1 only, mirroring both the offset and the roll so that
                // each horn leans outward on its own side.
                for (int s = -1; s <= 1; s += 2)
                    using (b.Push(r.Head + new Vector3(s * 0.16f, 0.08f, 0), new Vector3(0, 0, -s * 55f)))
                        b.Cone(Vector3.Zero, 0.045f, 0.2f, Palette.Bone, sides: 4, capBase: false);
            },
            armL: null,
            armR: b =>
            {
                // Inside this push the haft runs along y and the blade points along z, so both can
                // be placed without regard to the tilt.
                using (b.Push(grip, new Vector3(tilt, 0, 0)))
                {
                    // The centre works out as 0.775 - 0.625 + 0.05 = 0.2, so the haft spans -0.425
                    // to 0.825 and pokes 0.05 past the middle of the blade.
                    b.Box(new Vector3(0, haft * 0.62f - haft / 2 + 0.05f, 0), new Vector3(0.055f, haft, 0.055f), Palette.Wood);
                    // Blade edge forward (+z): the outline is drawn in x-y and turned so -x becomes +z.
                    using (b.Push(new Vector3(0, haft * 0.62f, 0), new Vector3(0, 90, 0)))
                        b.Prism([new(0.04f, 0.09f), new(0.04f, -0.09f), new(-0.3f, -0.22f), new(-0.35f, 0f), new(-0.3f, 0.22f)],
                            0.04f, Vector3.Zero, Palette.Steel, Palette.SteelDark);
                }
            },
            weaponTip: headAt + Vector3.Transform(new Vector3(0, 0, 0.35f), Xf.Euler(tilt, 0, 0)));
    }

    /// <summary>Larger, in plate; great helm with a side-coloured plume, kite shield, long sword.</summary>
    public static SoldierModel Knight(Color side)
    {
        var r = new Rig { Scale = 1.08f, TorsoW = 0.5f, ShoulderX = 0.32f, ArmW = 0.14f, ArmD = 0.15f };
        // No Head call is made for this kind: the helm box takes the place of the head. Scale is
        // 1.08 and is repeated in SoldierLow, so the two have to be changed together.
        return Assemble(SoldierKind.Knight, r, Palette.Steel, Palette.Steel,
            body: b =>
            {
                Torso(b, r, Palette.Steel);
                // Tabard over the plate: the side colour on the chest and down to the thighs.
                b.Box(new Vector3(0, 0.98f, r.TorsoD / 2 + 0.015f), new Vector3(r.TorsoW * 0.72f, 0.56f, 0.03f), side, BoxFaces.All & ~BoxFaces.Back);
                // Spans 1.39 to 1.75 in height, starting just above the torso's top at 1.38.
                b.Box(r.Head + new Vector3(0, 0.01f, 0), new Vector3(0.34f, 0.36f, 0.34f), Palette.Steel);
                // The helm's front is at z = 0.17 and this strip runs from 0.166 to 0.176, so it
                // stands out by 0.006. Level with the front, the two surfaces would flicker
                // against each other.
                b.Box(r.Head + new Vector3(0, 0.04f, 0.171f), new Vector3(0.26f, 0.035f, 0.01f), Palette.Shadow, BoxFaces.All & ~BoxFaces.Back);
                // The plume starts at 0.18 above the head's centre, 0.01 below the helm's top,
                // which buries its open base. The negative pitch leans it backwards.
                using (b.Push(r.Head + new Vector3(0, 0.18f, -0.03f), new Vector3(-40, 0, 0)))
                    b.Cone(Vector3.Zero, 0.075f, 0.26f, side, sides: 3, capBase: false);
            },
            armL: b =>
            {
                using (b.Push(r.Hand + new Vector3(-0.02f, 0.12f, 0.12f), new Vector3(0, -12, 0)))
                    b.Prism([new(-0.2f, 0.26f), new(0.2f, 0.26f), new(0.2f, 0.02f), new(0f, -0.4f), new(-0.2f, 0.02f)],
                        0.05f, Vector3.Zero, side, Palette.Gold);
            },
            armR: b => Sword(b, r, 0.82f),
            weaponTip: SwordTip(r, 0.82f));
    }

    /// <summary>Green hood, quiver on the back, a bow in the left hand.</summary>
    public static SoldierModel Archer(Color side)
    {
        var r = new Rig();
        // Used for the bow and for the weapon tip. Here the tip belongs to the left arm, unlike
        // the kinds that carry their weapon on the right.
        Vector3 h = r.Hand;
        return Assemble(SoldierKind.Archer, r, Palette.Cloth, Palette.Leather,
            body: b =>
            {
                Torso(b, r, side);
                Head(b, r, Palette.Skin);
                // Set back so the face shows in front of the hood's rim.
                using (b.Push(r.Head + new Vector3(0, -0.07f, -0.075f), new Vector3(-22, 0, 0)))
                    b.Cone(Vector3.Zero, 0.215f, 0.4f, Palette.FoliageDark, sides: 6, capBase: false);
                // With a depth of 0.12, the quiver's near side is 0.07 - 0.06 = 0.01 behind the
                // torso's back, so the two surfaces do not coincide.
                using (b.Push(new Vector3(0.05f, 1.1f, -r.TorsoD / 2 - 0.07f), new Vector3(0, 0, -18)))
                    b.Box(Vector3.Zero, new Vector3(0.13f, 0.46f, 0.12f), Palette.Leather, BoxFaces.NoTop);
            },
            armL: b =>
            {
                // Grip in the hand, limbs along the arm's z, tips drawn back towards the shoulder (+y).
                b.Tube([h + new Vector3(0, 0.12f, -0.56f), h + new Vector3(0, 0.02f, -0.22f),
                        h + new Vector3(0, 0.02f, 0.22f), h + new Vector3(0, 0.12f, 0.56f)], 0.03f, Palette.Wood, sides: 3);
                // The string ends 0.01 inside the limb tips on both sides. On a hanging arm the
                // bow lies flat, front to back; when the arm swings up to point forward, z becomes
                // vertical and the bow stands upright with its string towards the archer.
                b.Tube([h + new Vector3(0, 0.12f, -0.55f), h + new Vector3(0, 0.12f, 0.55f)], 0.007f, Palette.Parchment, sides: 3);
            },
            armR: null,
            weaponTip: h);
    }

    /// <summary>Kettle hat, bolt case at the hip, a crossbow held in the right hand.</summary>
    public static SoldierModel Crossbowman(Color side)
    {
        var r = new Rig();
        Vector3 h = r.Hand;
        // Length of the stock, which runs from z = -0.12 behind the fist to 0.44 in front; the
        // weapon tip uses the same sum, stock - 0.12, to sit at the front end.
        const float stock = 0.56f;
        return Assemble(SoldierKind.Crossbowman, r, Palette.Cloth, Palette.Leather,
            body: b =>
            {
                Torso(b, r, side);
                Head(b, r, Palette.Skin);
                b.Cone(r.Head + new Vector3(0, 0.05f, 0), 0.26f, 0.15f, Palette.Steel, sides: 6);
                b.Box(new Vector3(-0.27f, 0.78f, -0.04f), new Vector3(0.1f, 0.26f, 0.1f), Palette.Leather, BoxFaces.NoTop);
            },
            armL: null,
            armR: b =>
            {
                // Carried level at the hip, pointing forward: it shoots from there.
                b.Box(h + new Vector3(0, 0, stock / 2 - 0.12f), new Vector3(0.06f, 0.07f, stock), Palette.Wood);
                b.Box(h + new Vector3(0, 0.01f, stock - 0.2f), new Vector3(0.58f, 0.05f, 0.045f), Palette.SteelDark);
            },
            weaponTip: h + new Vector3(0, 0.03f, stock - 0.12f));
    }

    /// <summary>Robe in the side colour, tall pointed hat, beard, a staff with a glowing tip.</summary>
    public static SoldierModel Wizard(Color side)
    {
        var r = new Rig();
        Vector3 shaft = r.Hand + new Vector3(0, 0, 0.05f);
        const float below = 0.73f, above = 0.95f;
        // Centre of the glowing tip. It lies 0.1 above the staff's end, exactly the height of the
        // lower cone, so that cone's point touches the wood.
        Vector3 tip = shaft + new Vector3(0, above + 0.1f, 0);
        return Assemble(SoldierKind.Wizard, r, Palette.Cloth, side,
            body: b =>
            {
                // The robe replaces the Torso box. It runs from 0.06 above the ground to TorsoTop,
                // with its height reduced by the same 0.06 it starts at, and it hides most of the
                // legs Assemble still adds.
                b.Cylinder(new Vector3(0, 0.06f, 0), 0.33f, r.TorsoTop - 0.06f, side, sides: 6, topRadius: 0.22f, capBottom: false);
                Head(b, r, Palette.Skin);
                using (b.Push(r.Head + new Vector3(0, -0.05f, 0.1f), new Vector3(15, 0, 0)))
                    b.Cone(Vector3.Zero, 0.1f, -0.26f, Palette.Bone, sides: 4, capBase: false);
                b.Cylinder(r.Head + new Vector3(0, 0.06f, 0), 0.31f, 0.03f, Palette.Magic, sides: 6, capBottom: false);
                using (b.Push(r.Head + new Vector3(0, 0.08f, -0.02f), new Vector3(-8, 0, 0)))
                    b.Cone(Vector3.Zero, 0.17f, 0.4f, Palette.Magic, sides: 6, capBase: false);
            },
            armL: null,
            armR: b =>
            {
                b.Cylinder(shaft - new Vector3(0, below, 0), 0.03f, below + above, Palette.Wood, sides: 3);
                // Two cones share this base, one with a negative height so that it points down;
                // together they form a closed diamond, which is why neither needs a base cap.
                b.Cone(tip, 0.08f, 0.1f, Palette.MagicGlow, sides: 4, capBase: false);
                b.Cone(tip, 0.08f, -0.1f, Palette.MagicGlow, sides: 4, capBase: false);
            },
            weaponTip: tip);
    }

    /// <summary>Twice a man's height, bare-chested, loincloth in the side colour, a tree-limb club.</summary>
    public static SoldierModel Giant(Color side)
    {
        // The proportions differ as well as the scale: the head radius is below the default while
        // torso and limbs are thicker. SoldierLow repeats the 2.05.
        var r = new Rig
        {
            Scale = 2.05f, HipX = 0.14f, HipY = 0.74f, LegW = 0.22f, LegD = 0.25f,
            ShoulderX = 0.4f, ShoulderY = 1.36f, ArmW = 0.19f, ArmD = 0.2f, ArmLen = 0.7f,
            TorsoW = 0.62f, TorsoD = 0.38f, TorsoBottom = 0.7f, TorsoTop = 1.44f, HeadY = 1.58f, HeadR = 0.15f,
        };
        Vector3 grip = r.Hand + new Vector3(0, 0, 0.05f);
        const float club = 0.95f, tilt = 35f;
        return Assemble(SoldierKind.Giant, r, Palette.Leather, Palette.GiantSkin,
            body: b =>
            {
                Torso(b, r, Palette.GiantSkin);
                // Made 0.04 wider and deeper than the torso, so it stands out by 0.02 all round,
                // and it spans 0.61 to 0.87 to cover the join between torso and legs.
                b.Box(new Vector3(0, 0.74f, 0), new Vector3(r.TorsoW + 0.04f, 0.26f, r.TorsoD + 0.04f), side, BoxFaces.NoTop);
                Head(b, r, Palette.GiantSkin);
                using (b.Push(new Vector3(0, 1.12f, 0), new Vector3(0, 0, 38)))
                    b.Box(Vector3.Zero, new Vector3(0.09f, 0.82f, r.TorsoD + 0.02f), Palette.Leather, BoxFaces.Front | BoxFaces.Back | BoxFaces.Left | BoxFaces.Right);
            },
            armL: null,
            armR: b =>
            {
                using (b.Push(grip + new Vector3(0, -0.1f, 0), new Vector3(tilt, 0, 0)))
                    b.Cylinder(Vector3.Zero, 0.05f, club, Palette.Wood, sides: 6, topRadius: 0.13f);
            },
            weaponTip: grip + new Vector3(0, -0.1f, 0) + Vector3.Transform(new Vector3(0, club, 0), Xf.Euler(tilt, 0, 0)));
    }

    /// <summary>Bone white, thin, no cloth: ribcage, spine and pelvis; a notched sword and a small buckler.</summary>
    public static SoldierModel Skeleton(Color side)
    {
        // TorsoBottom is raised to 1.0 while HipY keeps its default of 0.8, leaving a gap that the
        // spine and pelvis boxes fill.
        var r = new Rig
        {
            HipX = 0.085f, LegW = 0.08f, LegD = 0.09f, ShoulderX = 0.2f, ArmW = 0.07f, ArmD = 0.07f,
            TorsoW = 0.3f, TorsoD = 0.18f, TorsoBottom = 1.0f, TorsoTop = 1.36f, HeadY = 1.54f, HeadR = 0.15f,
        };
        return Assemble(SoldierKind.Skeleton, r, Palette.Bone, Palette.Bone,
            body: b =>
            {
                Torso(b, r, Palette.Bone);
                // Spans 0.79 to 1.01, so its ends lie inside the pelvis and the ribcage and its
                // top and bottom faces can be left out.
                b.Box(new Vector3(0, 0.9f, -0.02f), new Vector3(0.06f, 0.22f, 0.06f), Palette.Bone,
                    BoxFaces.Left | BoxFaces.Right | BoxFaces.Front | BoxFaces.Back);
                b.Box(new Vector3(0, 0.8f, 0), new Vector3(0.26f, 0.1f, 0.15f), Palette.Bone, BoxFaces.NoBottom);
                Head(b, r, Palette.Bone);
            },
            armL: b =>
            {
                using (b.Push(r.Hand + new Vector3(0, 0.05f, 0.06f)))
                    b.Prism([new(0, 0.15f), new(0.15f, 0), new(0, -0.15f), new(-0.15f, 0)], 0.04f, Vector3.Zero, side, Palette.SteelDark);
            },
            armR: b => Sword(b, r, 0.6f, Palette.SteelDark),
            weaponTip: SwordTip(r, 0.6f));
    }

    /// <summary>A soldier's reduced mesh, about forty triangles: body, head, arms, weapon, a shield where it carries one, its type's mark.</summary>
    public static Mesh SoldierLow(SoldierKind kind, Color side)
    {
        var b = new MeshBuilder(kind.ToString().ToLowerInvariant() + ".low");
        // Must match the Scale set in the full Knight and Giant rigs, or a figure would change
        // size between its two meshes.
        float scale = kind switch { SoldierKind.Giant => 2.05f, SoldierKind.Knight => 1.08f, _ => 1f };
        // Narrows widths for the skeleton, whose heights stay as they are. It is applied term by
        // term below, so a new part has to multiply by it too.
        float thin = kind == SoldierKind.Skeleton ? 0.65f : 1f;
        Color bodyColor = kind switch
        {
            SoldierKind.Skeleton => Palette.Bone,
            SoldierKind.Giant => Palette.GiantSkin,
            SoldierKind.Knight => Palette.Steel,
            _ => side,
        };
        Color headColor = kind switch
        {
            SoldierKind.Skeleton => Palette.Bone,
            SoldierKind.Knight => Palette.Steel,
            SoldierKind.Giant => Palette.GiantSkin,
            _ => Palette.Skin,
        };
        using (b.Push(Matrix4x4.CreateScale(scale)))
        {
            // The push turns the four-sided column an eighth of a turn, which brings its corners
            // to where the middles of its sides would otherwise be.
            using (b.Push(new Vector3(0, 0, 0), new Vector3(0, 45, 0)))
                b.Cylinder(Vector3.Zero, 0.24f * thin, 1.36f, bodyColor, sides: 4, topRadius: 0.3f * thin, capBottom: false);
            b.Box(new Vector3(0, 1.56f, 0), new Vector3(0.3f, 0.3f, 0.3f), headColor, BoxFaces.NoBottom);

            // Kinds without a case get nothing extra here and are told apart by colour, size,
            // stick and shield.
            switch (kind)
            {
                case SoldierKind.Knight:
                    b.Cone(new Vector3(0, 1.7f, 0), 0.07f, 0.26f, side, sides: 3, capBase: false);
                    break;
                case SoldierKind.Wizard:
                    b.Cone(new Vector3(0, 1.7f, 0), 0.2f, 0.4f, Palette.Magic, sides: 4, capBase: false);
                    break;
                case SoldierKind.Archer:
                    b.Cone(new Vector3(0, 1.52f, -0.02f), 0.2f, 0.36f, Palette.FoliageDark, sides: 4, capBase: false);
                    break;
            }

            (float length, float bottom, Color color) stick = kind switch
            {
                SoldierKind.Spearman => (2.3f, 0.05f, Palette.Wood),
                SoldierKind.Wizard => (1.7f, 0.05f, Palette.Wood),
                SoldierKind.Axeman => (1.2f, 0.5f, Palette.Wood),
                SoldierKind.Giant => (0.95f, 0.7f, Palette.Wood),
                SoldierKind.Archer => (1.1f, 0.4f, Palette.Wood),
                SoldierKind.Crossbowman => (0.6f, 0.6f, Palette.Wood),
                _ => (0.75f, 0.8f, Palette.Steel),
            };
            // One upright, untilted stick stands for any weapon, on the +x side where the right
            // arm is. For the spearman it runs from 0.05 to 2.35 before scaling.
            b.Cylinder(new Vector3(0.36f * thin, stick.bottom, 0.08f), 0.04f, stick.length, stick.color, sides: 3, capBottom: false);

            // Arms hanging from the shoulders, so the outline reads as a person and not a post.
            Color armColor = kind switch
            {
                SoldierKind.Skeleton => Palette.Bone,
                SoldierKind.Giant => Palette.GiantSkin,
                SoldierKind.Axeman => Palette.Skin,
                SoldierKind.Knight => Palette.Steel,
                _ => side,
            };
            // Leaving out top and bottom cuts a box from six faces to four, which matters in a
            // mesh meant to stay this small.
            const BoxFaces sides4 = BoxFaces.Left | BoxFaces.Right | BoxFaces.Front | BoxFaces.Back;
            for (int s = -1; s <= 1; s += 2)
                b.Box(new Vector3(s * 0.3f * thin, 1.05f, 0.02f), new Vector3(0.12f * thin, 0.56f, 0.13f), armColor, sides4);
            // Placed on the -x side, the left arm's side, for the same kinds whose full models
            // hold a shield in armL.
            if (kind is SoldierKind.Footman or SoldierKind.Knight or SoldierKind.Skeleton)
                b.Box(new Vector3(-0.4f * thin, 0.95f, 0.1f), new Vector3(0.05f, 0.44f, 0.4f), side, sides4);
        }
        return b.Build();
    }

    /// <summary>
    /// Turns a rig and its callbacks into a finished model. A null arm callback means an empty
    /// hand, and the arm itself is still drawn. The weapon tip is expected in unscaled arm space,
    /// relative to the shoulder of the arm that holds the weapon.
    /// </summary>
    static SoldierModel Assemble(SoldierKind kind, Rig r, Color legColor, Color armColor,
                                 Action<MeshBuilder> body, Action<MeshBuilder>? armL, Action<MeshBuilder>? armR,
                                 Vector3 weaponTip)
    {
        string name = kind.ToString().ToLowerInvariant();
        // Gives each part its own builder, named for example "footman.body", and runs the callback
        // inside the scale, so callbacks must not scale by r.Scale themselves.
        Mesh Part(string part, Action<MeshBuilder> fill)
        {
            var b = new MeshBuilder($"{name}.{part}");
            using (b.Push(Matrix4x4.CreateScale(r.Scale))) fill(b);
            return b.Build();
        }
        // Hangs from the hip pivot at the origin down to -HipY, so rotating the mesh about its
        // origin swings the leg from the hip.
        void Leg(MeshBuilder b) =>
            b.Box(new Vector3(0, -r.HipY / 2, 0.02f), new Vector3(r.LegW, r.HipY, r.LegD), legColor, BoxFaces.NoTop);
        void Arm(MeshBuilder b) =>
            b.Box(new Vector3(0, -r.ArmLen / 2, 0), new Vector3(r.ArmW, r.ArmLen, r.ArmD), armColor, BoxFaces.NoTop);

        // Built before the model because its highest point is passed on as well. That value is
        // already scaled and includes hats and plumes, but not weapons, which belong to the arm
        // meshes.
        Mesh bodyMesh = Part("body", body);
        // The pivots and the weapon tip are multiplied by Scale by hand, since they never pass
        // through the scaled builder. Left is -x and right is +x.
        return new SoldierModel(
            kind,
            bodyMesh.BoundsMax.Y,
            bodyMesh,
            Part("legL", Leg),
            Part("legR", Leg),
            Part("armL", b => { Arm(b); armL?.Invoke(b); }),
            Part("armR", b => { Arm(b); armR?.Invoke(b); }),
            new Vector3(-r.HipX, r.HipY, 0) * r.Scale,
            new Vector3(r.HipX, r.HipY, 0) * r.Scale,
            new Vector3(-r.ShoulderX, r.ShoulderY, 0) * r.Scale,
            new Vector3(r.ShoulderX, r.ShoulderY, 0) * r.Scale,
            weaponTip * r.Scale);
    }

    static void Torso(MeshBuilder b, Rig r, Color color) =>
        b.Box(new Vector3(0, (r.TorsoBottom + r.TorsoTop) / 2, 0),
              new Vector3(r.TorsoW, r.TorsoTop - r.TorsoBottom, r.TorsoD), color, BoxFaces.NoBottom);

    static void Head(MeshBuilder b, Rig r, Color color) => b.Sphere(r.Head, r.HeadR, color, detail: 0);

    // A sword held forward and up from the fist (53 degrees above the forearm's forward axis).
    const float SwordPitch = 53f;

    /// <summary>
    /// Draws guard and blade in arm space around the fist; a null bladeColor means steel.
    /// </summary>
    static void Sword(MeshBuilder b, Rig r, float blade, Color? bladeColor = null)
    {
        // SwordTip repeats this offset and pitch, so a change here has to be made there as well.
        using (b.Push(r.Hand + new Vector3(0, 0, 0.03f), new Vector3(SwordPitch, 0, 0)))
        {
            b.Box(Vector3.Zero, new Vector3(0.2f, 0.04f, 0.05f), Palette.Gold);
            // Flattens the four-sided cone into a blade, from 0.06 to 0.021 in half thickness.
            // Pushed inside the pitch, the scale acts across the blade's own z and leaves its
            // length alone. The open base sits on the guard's upper face at y = 0.02.
            using (b.Push(Matrix4x4.CreateScale(1f, 1f, 0.35f)))
                b.Cone(new Vector3(0, 0.02f, 0), 0.06f, blade, bladeColor ?? Palette.Steel, sides: 4, capBase: false);
        }
    }

    /// <summary>
    /// Computes where the blade's point ends up: 0.02 for the blade's start plus its length, turned
    /// by the same pitch and moved to the fist. The flattening can be ignored because it only
    /// touches z.
    /// </summary>
    static Vector3 SwordTip(Rig r, float blade) =>
        r.Hand + new Vector3(0, 0, 0.03f) + Vector3.Transform(new Vector3(0, blade + 0.02f, 0), Xf.Euler(SwordPitch, 0, 0));

    /// <summary>
    /// Draws a six-sided shield in front of the left fist, turned slightly about the vertical;
    /// radius is the distance from its centre to a corner.
    /// </summary>
    static void RoundShield(MeshBuilder b, Rig r, Color side, float radius)
    {
        Span<Vector2> hex = stackalloc Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            // Corners are 60 degrees apart, starting at 30, so i = 1 gives 90 degrees and the
            // shield has a corner straight up and another straight down.
            float a = MathF.PI / 3f * i + MathF.PI / 6f;
            hex[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        using (b.Push(r.Hand + new Vector3(-0.03f, 0.16f, 0.11f), new Vector3(0, -15, 0)))
            b.Prism(hex, 0.05f, Vector3.Zero, side, Palette.Wood);
    }
}
