/*
 * Builds the campaign backdrop as a tree of scene objects: nine group parents, each filled by its
 * own method, and a second branch that holds the armies and heroes. Build creates everything
 * first, then switches objects on or off from AuthoredEnv and AuthoredArmies and returns them as
 * Parts, which Assign copies into an EnvManager. The flag arrays, ArmyNames and the lists in Build
 * and Assign are matched by position alone, so their orders must change together. Fire, Smoke and
 * Sparkle attach the particle effects for the groups and the staff-bearing heroes.
 */
using System.Numerics;
using Keepfall.Campaign;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;

namespace Keepfall.Content.Campaign;

/// <summary>
/// The campaign's dressing of the battlefield: nine scenery groups that build on one another (meadow,
/// farmsteads, war camps, fortifications, standards, ruins, siege works, crags, a scorched field), the
/// armies drawn up behind the field and the heroes on their daises. Everything stands outside the soldiers'
/// way or lies flat on the ground, and nothing has a collider, so paths and fights are the same on every level.
/// </summary>
public static class CampaignScenery
{
    /// <summary>The twenty objects the scenery component shows and hides, in its field order.</summary>
    public sealed record Parts(SceneObject[] Env, SceneObject WarLord, SceneObject EnemyArmy1, SceneObject EnemyArmy2,
                               SceneObject EnemyArmy3, SceneObject Morthane, SceneObject Eldwin, SceneObject Sylvarenn,
                               SceneObject King, SceneObject Army1, SceneObject Army2, SceneObject Army3);

    /// <summary>
    /// The scene's own look, which levels 1 and 19 and above keep: meadow, farmsteads, camps and
    /// fortifications, with one army and its ruler on each side.
    /// </summary>
    public static readonly bool[] AuthoredEnv = { true, true, true, true, false, false, false, false, false };
    /// <summary>
    /// Same order as AuthoredArmies and as the army array in Build: index 7 is the King in all
    /// three, so a name inserted here shifts the meaning of each later flag.
    /// </summary>
    public static readonly string[] ArmyNames =
        { "WarLord", "EnemyArmy1", "EnemyArmy2", "EnemyArmy3", "Morthane", "Eldwin", "Sylvarenn", "King", "Army1", "Army2", "Army3" };
    /// <summary>
    /// True at indices 0, 1, 7 and 8: WarLord and EnemyArmy1 on one side, King and Army1 on the
    /// other.
    /// </summary>
    public static readonly bool[] AuthoredArmies = { true, true, false, false, false, false, false, true, true, false, false };

    /// <summary>
    /// Hidden groups are built too, so showing one later only needs SetActive and no mesh has to be
    /// placed in the middle of the campaign.
    /// </summary>
    public static Parts Build(GameEngine e)
    {
        SceneObject root = e.CreateObject("Campaign scenery");
        var env = new SceneObject[9];
        // The array counts from zero and the names from one: env[0] is "env1" and env[8] is
        // "env9". Assign relies on the same shift.
        for (int i = 0; i < 9; i++) env[i] = e.CreateObject("env" + (i + 1), root);
        Meadow(e, env[0]);
        Farmsteads(e, env[1]);
        Camps(e, env[2]);
        Fortifications(e, env[3]);
        Standards(e, env[4]);
        Ruins(e, env[5]);
        SiegeWorks(e, env[6]);
        Crags(e, env[7]);
        ScorchedField(e, env[8]);

        SceneObject armies = e.CreateObject("Campaign armies", root);
        // A whole army is one object with one formation mesh, so it is shown, hidden and moved as
        // a unit and its soldiers have no objects of their own. The player's ranks stand at
        // negative x and turn 90, the enemy's at positive x and turn -90, so the two sides face
        // opposite ways.
        SceneObject Army(string name, bool player, SoldierKind front, SoldierKind rest, int rows, int files, Vector3 at)
        {
            SceneObject o = e.CreateObject(name, armies);
            o.Transform.Position = at;
            o.Transform.Rotation = MathX.Euler(0, player ? 90 : -90, 0);
            var r = o.AddBehaviour<MeshRenderer>();
            r.Mesh = CampaignMeshes.Formation(name, player, front, rest, rows, files);
            r.Shadow = true;
            r.ShadowRadius = 4.5f;
            return o;
        }
        // The glow is a child of the hero, so glowAt is measured in the hero's own frame and the
        // light turns and hides with it. Without glowAt no light is made and the glow colour is
        // ignored.
        SceneObject Hero(string name, Mesh mesh, Vector3 at, float yaw, Vector3? glowAt = null, Color glow = default)
        {
            SceneObject o = Scenery.Place(e, armies, name, mesh, at, yaw, 1f);
            if (glowAt is Vector3 g)
            {
                SceneObject light = Scenery.Place(e, o, "Staff glow", CampaignMeshes.Glow(glow), g, 0, 1f, shadow: false);
                light.GetBehaviour<MeshRenderer>()!.Unlit = true;
                Sparkle(light, glow);
            }
            return o;
        }

        // the staff tip of a wizard hero standing at rest on its dais
        SoldierModel wizard = Models.Wizard(Palette.Magic);
        // The shoulder and weapon offsets are added in the model's units, scaled by 1.45, and only
        // then raised by 0.6, which is not scaled. A tip 2 units up in the model ends at 0.6 + 2.9
        // = 3.5. If the wizard heroes' size or dais height changes, these two numbers must follow
        // or the glow leaves the staff.
        Vector3 tip = new Vector3(0, 0.6f, 0) + (wizard.ShoulderR + wizard.WeaponTip) * 1.45f;

        // Opposing pieces mirror each other across x = 0: x changes sign and a hero's yaw becomes
        // 360 minus the other's, as with WarLord at 11 and 215 against King at -11 and 145.
        // Sylvarenn has no counterpart.
        var parts = new Parts(
            env,
            WarLord: Hero("WarLord", CampaignMeshes.WarLord(), new Vector3(11, 0, 19.5f), 215),
            EnemyArmy1: Army("EnemyArmy1", false, SoldierKind.Footman, SoldierKind.Footman, 3, 6, new Vector3(23, 0, 21)),
            EnemyArmy2: Army("EnemyArmy2", false, SoldierKind.Axeman, SoldierKind.Axeman, 3, 5, new Vector3(17.5f, 0, 22.5f)),
            EnemyArmy3: Army("EnemyArmy3", false, SoldierKind.Archer, SoldierKind.Giant, 2, 6, new Vector3(29, 0, 22.5f)),
            Morthane: Hero("Morthane", CampaignMeshes.Morthane(), new Vector3(6.5f, 0, 22), 200, tip, Palette.Magic),
            Eldwin: Hero("Eldwin", CampaignMeshes.Eldwin(), new Vector3(-6.5f, 0, 22), 160, tip, Color.FromHex("#CFE6FF")),
            Sylvarenn: Hero("Sylvarenn", CampaignMeshes.Sylvarenn(), new Vector3(-13, 0, 25), 150),
            King: Hero("King", CampaignMeshes.King(), new Vector3(-11, 0, 19.5f), 145),
            Army1: Army("Army1", true, SoldierKind.Spearman, SoldierKind.Spearman, 3, 6, new Vector3(-23, 0, 21)),
            Army2: Army("Army2", true, SoldierKind.Knight, SoldierKind.Archer, 3, 5, new Vector3(-17.5f, 0, 22.5f)),
            Army3: Army("Army3", true, SoldierKind.Footman, SoldierKind.Crossbowman, 3, 6, new Vector3(-29, 0, 22.5f)));

        // Runs after all groups are filled, so the child objects and their behaviours already
        // exist when a group is switched off.
        for (int i = 0; i < 9; i++) env[i].SetActive(AuthoredEnv[i]);
        // Listed by hand in the order of AuthoredArmies, because the loop below pairs the two by
        // index.
        SceneObject[] army = { parts.WarLord, parts.EnemyArmy1, parts.EnemyArmy2, parts.EnemyArmy3, parts.Morthane, parts.Eldwin,
                               parts.Sylvarenn, parts.King, parts.Army1, parts.Army2, parts.Army3 };
        for (int i = 0; i < army.Length; i++) army[i].SetActive(AuthoredArmies[i]);
        return parts;
    }

    /// <summary>Puts the twenty objects into a scenery component's fields.</summary>
    public static void Assign(EnvManager m, Parts p)
    {
        (m.env1, m.env2, m.env3, m.env4, m.env5, m.env6, m.env7, m.env8, m.env9) =
            (p.Env[0], p.Env[1], p.Env[2], p.Env[3], p.Env[4], p.Env[5], p.Env[6], p.Env[7], p.Env[8]);
        (m.WarLord, m.EnemyArmy1, m.EnemyArmy2, m.EnemyArmy3, m.Morthane, m.Eldwin, m.Sylvarenn, m.King, m.Army1, m.Army2, m.Army3) =
            (p.WarLord, p.EnemyArmy1, p.EnemyArmy2, p.EnemyArmy3, p.Morthane, p.Eldwin, p.Sylvarenn, p.King, p.Army1, p.Army2, p.Army3);
    }

    // ---------------------------------------------------------------- the nine groups

    // 1: bushes along the back of the field, wild flowers at its edges, a few more trees
    static void Meadow(GameEngine e, SceneObject g)
    {
        // The fixed seed gives the same meadow on each build. Draws are taken in sequence, so one
        // extra draw in the bush loop would also move the flowers and turn the trees differently.
        var r = new Rng(1);
        for (int i = 0; i < 16; i++)
        {
            // Cuts the 92 units from -46 to 46 into 16 slots of 5.75 and puts one bush in each,
            // between 10 and 90 percent of the way across. Bush 0 lands between about -45.4 and
            // -40.8, and the centres of neighbours stay at least 1.15 apart, so the row looks
            // loose without clumps or large holes.
            float x = -46 + 92 * (i + r.Range(0.1f, 0.9f)) / 16;
            // Behind the middle of the field the bushes keep to a narrow strip, in front of the
            // armies at z 21 to 22.5. Past 30 units to either side they may spread from 15 to 27.
            float z = MathF.Abs(x) < 30 ? r.Range(17.2f, 18.4f) : r.Range(15f, 27f);
            Scenery.Place(e, g, "Bush", CampaignMeshes.Bush(i), new Vector3(x, 0, z), r.Range(0f, 360f), r.Range(0.8f, 1.3f));
        }
        for (int i = 0; i < 12; i++)
        {
            // Even patches go to the back edge and odd ones to the front, six each, and the
            // minimum of 12.5 keeps them off the middle of the field.
            float x = r.Range(-26f, 26f), z = (i % 2 == 0 ? 1 : -1) * r.Range(12.5f, 16.5f);
            Scenery.Place(e, g, "Flowers", CampaignMeshes.Flowers(i), new Vector3(x, 0, z), r.Range(0f, 360f), 1f, shadow: false);
        }
        Vector3[] trees = { new(-3, 0, 30), new(3.5f, 0, 31.5f), new(-47, 0, 17), new(48, 0, 18), new(-19, 0, 29), new(20, 0, 29.5f) };
        for (int i = 0; i < trees.Length; i++)
            Scenery.Place(e, g, "Tree", Meshes.Tree(i + 40), trees[i], r.Range(0f, 360f), r.Range(1.1f, 1.5f));
    }

    // 2: a farm on either side: windmill, cottages, hay and fences
    static void Farmsteads(GameEngine e, SceneObject g)
    {
        SceneObject mill = Scenery.Place(e, g, "Windmill", CampaignMeshes.Windmill(), new Vector3(41, 0, 38), 160, 1.15f);
        // The sails are a separate object so that Turning spins them without the mill. As a child
        // placed at SailHub, they follow the mill's own yaw and scale.
        SceneObject sails = Scenery.Place(e, mill, "Windmill sails", CampaignMeshes.WindmillSails(), CampaignMeshes.SailHub, 0, 1f, shadow: false);
        sails.AddBehaviour<Turning>().degreesPerSecond = 24;
        Scenery.Place(e, g, "Cottage", CampaignMeshes.Cottage(), new Vector3(-26, 0, 33), 190, 1f);
        Scenery.Place(e, g, "Cottage", CampaignMeshes.Cottage(), new Vector3(-33, 0, 36.5f), 200, 0.9f);
        Scenery.Place(e, g, "Cottage", CampaignMeshes.Cottage(), new Vector3(31, 0, 34), 165, 1f);
        Vector3[] hay = { new(-29, 0, 30.5f), new(-27, 0, 31.5f), new(-21, 0, 30), new(-30.5f, 0, 32.5f), new(25, 0, 31), new(36, 0, 31.5f) };
        // Each bale turns 30 further than the last, from 10 to 160, so that one shared shape does
        // not look repeated.
        for (int i = 0; i < hay.Length; i++) Scenery.Place(e, g, "Hay bale", CampaignMeshes.HayBale(), hay[i], 30 * i + 10, 1f);
        for (int i = 0; i < 4; i++)
        {
            // Four lengths run along the left farm, at x -39, -32.8, -26.6 and -20.4, and the
            // condition below gives the right farm only three, at 24, 30.2 and 36.4. The small
            // steps in z and yaw keep the line from looking ruled.
            Scenery.Place(e, g, "Fence", CampaignMeshes.Fence(6), new Vector3(-39 + 6.2f * i, 0, 29 + 0.3f * (i % 2)), 2 - 3 * i, 1f);
            if (i < 3) Scenery.Place(e, g, "Fence", CampaignMeshes.Fence(6), new Vector3(24 + 6.2f * i, 0, 29.2f - 0.3f * (i % 2)), -2 + 3 * i, 1f);
        }
    }

    // 3: a war camp behind each side: tents, a camp fire, a weapon rack, supplies
    static void Camps(GameEngine e, SceneObject g)
    {
        foreach (bool player in new[] { true, false })
        {
            // All positions in this method are written for the enemy's side at positive x.
            // Multiplying x and the yaw offset by s mirrors them for the player.
            float s = player ? -1 : 1;
            Vector3[] tents = { new(38, 0, 19.5f), new(42.5f, 0, 23), new(37.5f, 0, 26), new(44, 0, 17) };
            // The offset from 180 falls by 18 per tent, which fans the camp out: 205, 187, 169 and
            // 151 for the enemy, and the mirrored 155, 173, 191 and 209 for the player.
            for (int i = 0; i < tents.Length; i++)
                Scenery.Place(e, g, "Tent", Meshes.Tent(player), new Vector3(s * tents[i].X, 0, tents[i].Z), 180 + s * (25 - 18 * i), 1.05f);
            Campfire(e, g, new Vector3(s * 34, 0, 19));
            Scenery.Place(e, g, "Weapon rack", CampaignMeshes.WeaponRack(player), new Vector3(s * 33.5f, 0, 23.5f), 180 - s * 70, 1f);
            Scenery.Place(e, g, "Supplies", CampaignMeshes.Supplies(player ? 0 : 1), new Vector3(s * 36, 0, 28.5f), s * 20, 1f);
        }
    }

    // 4: stake barriers at the corners of the field, a palisade and lookouts behind it
    static void Fortifications(GameEngine e, SceneObject g)
    {
        (Vector3 At, float Yaw)[] stakes =
        {
            (new(-23, 0, -16.5f), 35), (new(23, 0, -16.5f), -35), (new(-25, 0, 18.2f), -30), (new(25, 0, 18.2f), 30),
            (new(-17, 0, -18.5f), 10), (new(17, 0, -18.5f), -10),
        };
        foreach (var (at, yaw) in stakes) Scenery.Place(e, g, "Stakes", CampaignMeshes.Stakes(5), at, yaw, 1f);
        for (int i = 0; i < 6; i++)
        {
            // Panels are 4.1 apart, with 0.6 more from the fourth on, which leaves a wider gap in
            // the middle. With the 2 added below they stand at -10, -5.9, -1.8, 2.9, 7 and 11.1,
            // between the lookouts at -15 and 15.
            float x = -12 + 4.1f * i + (i >= 3 ? 0.6f : 0);
            Scenery.Place(e, g, "Palisade", Meshes.Palisade(), new Vector3(x + 2, 0, 28.6f + 0.25f * (i % 2)), (i % 2 == 0 ? 3 : -3), 1f);
        }
        Scenery.Place(e, g, "Lookout", CampaignMeshes.Lookout(true), new Vector3(-15, 0, 28), 180, 1f);
        Scenery.Place(e, g, "Lookout", CampaignMeshes.Lookout(false), new Vector3(15, 0, 28), 180, 1f);
    }

    // 5: tall war standards along the back of the field and beside each gate
    static void Standards(GameEngine e, SceneObject g)
    {
        // Five standards on each side at 6.4, 10.8, 15.2, 19.6 and 24 from the centre. Starting at
        // i = 1 keeps the middle of the back line open.
        for (int i = 1; i <= 5; i++)
            foreach (float s in new[] { -1f, 1f })
                Scenery.Place(e, g, "Standard", CampaignMeshes.Standard(s < 0), new Vector3(s * (2 + 4.4f * i), 0, 17.6f), 180, 1f);
        // The sign of x chooses both the side's standard and its turn, so the four larger ones
        // beside the gates face opposite ways across the field.
        foreach (float s in new[] { -1f, 1f })
            foreach (float z in new[] { -7.5f, 7.5f })
                Scenery.Place(e, g, "Standard", CampaignMeshes.Standard(s < 0), new Vector3(s * 26.5f, 0, z), s < 0 ? 90 : -90, 1.2f);
    }

    // 6: the ruins of an older keep among the trees behind the field
    static void Ruins(GameEngine e, SceneObject g)
    {
        Scenery.Place(e, g, "Ruined tower", CampaignMeshes.RuinedTower(), new Vector3(9, 0, 35), 190, 1.1f);
        Scenery.Place(e, g, "Ruined arch", CampaignMeshes.Arch(), new Vector3(-5, 0, 33), 185, 1.1f);
        (Vector3 At, float Yaw)[] walls = { (new(2, 0, 32.5f), 175), (new(17, 0, 33.5f), 160), (new(-13, 0, 35), 195), (new(-21, 0, 38), 170) };
        // The index picks the wall's shape as well as its place, so reordering the list changes
        // which shape stands where.
        for (int i = 0; i < walls.Length; i++) Scenery.Place(e, g, "Ruined wall", CampaignMeshes.RuinWall(i), walls[i].At, walls[i].Yaw, 1f);
        Vector3[] columns = { new(-9, 0, 31), new(5.5f, 0, 30.5f), new(21, 0, 31.5f), new(-1, 0, 36) };
        for (int i = 0; i < columns.Length; i++) Scenery.Place(e, g, "Broken column", CampaignMeshes.BrokenColumn(i), columns[i], 40 * i, 1f);
    }

    // 7: catapults, supply heaps and wagons behind both lines
    static void SiegeWorks(GameEngine e, SceneObject g)
    {
        Scenery.Place(e, g, "Catapult", CampaignMeshes.Catapult(true), new Vector3(-8.5f, 0, 26), 90, 1.1f);
        Scenery.Place(e, g, "Catapult", CampaignMeshes.Catapult(false), new Vector3(8.5f, 0, 26), -90, 1.1f);
        Scenery.Place(e, g, "Supplies", CampaignMeshes.Supplies(1), new Vector3(-2.8f, 0, 26), 15, 1f);
        Scenery.Place(e, g, "Supplies", CampaignMeshes.Supplies(0), new Vector3(3, 0, 26.5f), -25, 1f);
        Scenery.Place(e, g, "Wagon", CampaignMeshes.Wagon(), new Vector3(-46, 0, 28.5f), 75, 1f);
        Scenery.Place(e, g, "Wagon", CampaignMeshes.Wagon(), new Vector3(46, 0, 28.5f), -75, 1f);
        // A second pair far out on the flanks, at x -48 and 48, with the same turns as the pair
        // behind the lines.
        Scenery.Place(e, g, "Catapult", CampaignMeshes.Catapult(true), new Vector3(-48, 0, 6), 90, 1.1f);
        Scenery.Place(e, g, "Catapult", CampaignMeshes.Catapult(false), new Vector3(48, 0, 6), -90, 1.1f);
    }

    // 8: crags at the sides and on the skyline, dead trees, boulders at the field's back edge
    static void Crags(GameEngine e, SceneObject g)
    {
        (Vector3 At, float Scale)[] crags =
        {
            (new(-52, 0, 26), 1.4f), (new(53, 0, 31), 1.3f), (new(-18, 0, 45), 1.6f), (new(26, 0, 47), 1.7f),
            (new(2, 0, 55), 1.9f), (new(-58, 0, 8), 1.4f), (new(58, 0, 2), 1.4f), (new(-40, 0, 50), 1.8f), (new(44, 0, 52), 1.7f),
        };
        // A step of 47 does not divide 360, so the nine crags all get different headings; the last
        // is 376, which equals 16.
        for (int i = 0; i < crags.Length; i++) Scenery.Place(e, g, "Crag", CampaignMeshes.Crag(i), crags[i].At, 47 * i, crags[i].Scale);
        Vector3[] dead = { new(-44, 0, 21), new(-4.5f, 0, 24.5f), new(5, 0, 24), new(44, 0, 22), new(-21, 0, 27.5f), new(27, 0, 29) };
        for (int i = 0; i < dead.Length; i++) Scenery.Place(e, g, "Dead tree", CampaignMeshes.DeadTree(i), dead[i], 70 * i, 1.2f);
        // Only the boulders are random here. The crags and dead trees come from fixed lists, so
        // changing this seed leaves them where they are.
        var r = new Rng(8);
        for (int i = 0; i < 8; i++)
        {
            // Alternates left and right, four boulders a side, and the minimum of 3 keeps the
            // centre clear.
            float x = (i % 2 == 0 ? -1 : 1) * r.Range(3f, 44f);
            Scenery.Place(e, g, "Boulder", Meshes.Rock(i + 2), new Vector3(x, 0, r.Range(18f, 21f)), r.Range(0f, 360f), r.Range(1.8f, 2.6f));
        }
    }

    // 9: the field scarred by war: craters, burnt stumps, braziers and smoke rising beyond the trees
    static void ScorchedField(GameEngine e, SceneObject g)
    {
        Vector3[] craters = { new(-12, 0, -6), new(4, 0, 9), new(10, 0, -10), new(-4, 0, 12.5f), new(16, 0, 3), new(-18, 0, 7), new(-2, 0, -2) };
        // The scale cycles through 0.8, 0.95 and 1.1. Craters lie on the battlefield itself, where
        // the other groups place nothing, so they must stay flat and cast no shadow.
        for (int i = 0; i < craters.Length; i++)
            Scenery.Place(e, g, "Crater", CampaignMeshes.Crater(i), craters[i], 50 * i, 0.8f + 0.15f * (i % 3), shadow: false);
        var r = new Rng(9);
        for (int i = 0; i < 10; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * r.Range(4f, 46f);
            Scenery.Place(e, g, "Burnt stump", CampaignMeshes.Stump(), new Vector3(x, 0, r.Range(16.5f, 26f)), r.Range(0f, 360f), r.Range(0.9f, 1.4f));
        }
        Vector3[] braziers = { new(-22, 0, 15.5f), new(22, 0, 15.5f), new(-24, 0, -13), new(24, 0, -13) };
        foreach (Vector3 at in braziers)
        {
            // The flames are a child set at BrazierTop in the brazier's frame, so moving a brazier
            // in the list takes its fire along.
            SceneObject b = Scenery.Place(e, g, "Brazier", CampaignMeshes.Brazier(), at, 0, 1.2f);
            SceneObject flame = Scenery.Place(e, b, "Flames", CampaignMeshes.Flames(), CampaignMeshes.BrazierTop, 0, 0.8f, shadow: false);
            flame.GetBehaviour<MeshRenderer>()!.Unlit = true;
            Fire(flame, 0.7f);
        }
        Vector3[] smoke = { new(-26, 0, 33), new(14, 0, 40), new(41, 0, 30), new(-46, 0, 14), new(-8, 0, 44) };
        for (int i = 0; i < smoke.Length; i++)
        {
            // A smoke column has no mesh, only particles, so it is created directly instead of
            // through Scenery.Place.
            SceneObject s = e.CreateObject("Smoke column", g);
            s.Transform.Position = smoke[i];
            Smoke(s, 1.8f, dark: true);
        }
    }

    // ---------------------------------------------------------------- pieces

    static void Campfire(GameEngine e, SceneObject g, Vector3 at)
    {
        // Flames and smoke hang under the fire, which itself hangs under the group, so switching
        // the camp group off covers all three.
        SceneObject fire = Scenery.Place(e, g, "Camp fire", CampaignMeshes.Campfire(), at, 0, 1.2f);
        SceneObject flames = Scenery.Place(e, fire, "Flames", CampaignMeshes.Flames(), new Vector3(0, 0.05f, 0), 0, 1f, shadow: false);
        flames.GetBehaviour<MeshRenderer>()!.Unlit = true;
        Fire(flames, 1f);
        SceneObject smoke = e.CreateObject("Smoke", fire);
        smoke.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        Smoke(smoke, 0.8f, dark: false);
    }

    /// <summary>
    /// Size scales the speed, the emitter and the particles but not the lifetime, so a small flame
    /// is also a short one: at 0.7 the speed is 1.12, and a particle covers about 0.6 in its 0.55
    /// seconds instead of 0.9.
    /// </summary>
    static void Fire(SceneObject o, float size)
    {
        var fx = o.AddBehaviour<ParticleEffect>();
        fx.PlayOnStart = false;
        fx.Looping = true;
        fx.Duration = 1f;
        fx.Rate = 16;
        fx.Lifetime = 0.55f;
        fx.LifetimeRandom = 0.4f;
        fx.Speed = 1.6f * size;
        fx.SpeedRandom = 0.5f;
        fx.Spread = 14;
        fx.EmitRadius = 0.3f * size;
        fx.Gravity = -0.05f;
        fx.StartSize = 0.5f * size;
        fx.EndSize = 0.1f * size;
        fx.StartColor = CampaignMeshes.FlameCore.WithAlpha(0.9f);
        fx.EndColor = Color.FromHex("#D9461E").WithAlpha(0f);
        fx.Additive = true;
        // At 16 a second for 0.55 seconds about 9 particles are alive at a time. A higher rate or
        // longer life needs a higher cap here, or the flame will thin out.
        fx.MaxParticles = 14;
        o.AddBehaviour<Prewarm>().seconds = 1f;
    }

    /// <summary>
    /// Dark smoke is the distant column, slower to emit but living twice as long, so it climbs much
    /// higher than the pale camp-fire smoke. Size affects only the emitter and the puffs, not the
    /// speed.
    /// </summary>
    static void Smoke(SceneObject o, float size, bool dark)
    {
        var fx = o.AddBehaviour<ParticleEffect>();
        fx.PlayOnStart = false;
        fx.Looping = true;
        fx.Duration = 1f;
        fx.Rate = dark ? 2.2f : 2.5f;
        fx.Lifetime = dark ? 9f : 4.5f;
        fx.LifetimeRandom = 0.25f;
        fx.Speed = dark ? 1.6f : 1.1f;
        fx.SpeedRandom = 0.3f;
        fx.Spread = 10;
        fx.EmitRadius = 0.4f * size;
        fx.Gravity = -0.01f;
        fx.Drag = 0.05f;
        fx.StartSize = 0.7f * size;
        fx.EndSize = 3.2f * size;
        Color c = dark ? Color.FromHex("#5A5550") : Color.FromHex("#B9B2A8");
        fx.StartColor = c.WithAlpha(dark ? 0.6f : 0.45f);
        fx.EndColor = c.WithAlpha(0f);
        fx.FadeIn = 0.1f;
        // Must hold the denser case: dark smoke averages 2.2 x 9, about 20 puffs, and pale smoke
        // 2.5 x 4.5, about 11.
        fx.MaxParticles = 24;
        // Equal to the Lifetime chosen above, the time a column needs to reach full height. Change
        // the two together.
        o.AddBehaviour<Prewarm>().seconds = dark ? 9f : 4.5f;
    }

    /// <summary>
    /// A spread of 180 sends the sparks out in all directions from the staff tip, unlike the narrow
    /// upward cones of Fire and Smoke. About 5 are alive at a time (6 x 0.9), below the cap of 8.
    /// </summary>
    static void Sparkle(SceneObject o, Color color)
    {
        var fx = o.AddBehaviour<ParticleEffect>();
        fx.PlayOnStart = false;
        fx.Looping = true;
        fx.Duration = 1f;
        fx.Rate = 6;
        fx.Lifetime = 0.9f;
        fx.Speed = 0.5f;
        fx.Spread = 180;
        fx.EmitRadius = 0.15f;
        fx.Gravity = -0.02f;
        fx.StartSize = 0.18f;
        fx.EndSize = 0.02f;
        fx.StartColor = color;
        fx.EndColor = color.WithAlpha(0f);
        fx.Additive = true;
        fx.MaxParticles = 8;
        o.AddBehaviour<Prewarm>().seconds = 1f;
    }
}
