/*
 * Builds the registered content in a real engine and checks that the objects, tags and behaviours
 * the battle relies on are there. Scene names and battle object names are read by reflection from
 * constant classes, so a new constant is checked without touching the test. Soldier templates go
 * through one shared check that spawns them under an inactive parent and calls itself for what a
 * wizard raises. Other tests start a BattleHarness on a given level and compare the running battle
 * with the content tables.
 */
using System.Numerics;
using System.Reflection;
using Keepfall.Battle;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>Every scene and template builds, and every name the battle looks up is there.</summary>
public class ContentTests
{
    /// <summary>Every name one part of the names file gives.</summary>
    static IEnumerable<(string Field, string Name)> Literals(Type group) =>
        group.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).Select(f => (f.Name, (string)f.GetRawConstantValue()!));

    [Fact]
    public void Every_scene_builds_with_every_object_the_battle_looks_up()
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true });
        GameContent.Register(e);
        // Every scene a behaviour loads by name is registered.
        foreach (var (field, scene) in Literals(typeof(Names.Scenes)).Where(s => s.Field != nameof(Names.Scenes.WorldLevelPrefix)))
            Assert.Contains(scene, e.Scenes.Names);
        // Copied to a list first, so the loop does not depend on the engine leaving its name
        // collection alone while scenes load.
        foreach (string scene in e.Scenes.Names.ToList())
        {
            e.LoadSceneNow(scene);
            // One frame is run after the load, so that errors from the first update are caught as
            // well as those from building.
            e.Frame();
            Assert.Empty(e.Errors);
        }
        // The loop ends on whichever scene was registered last, so the battle has to be loaded
        // again before its objects are looked up.
        e.LoadSceneNow(BattleScene.Name);
        foreach (var (_, name) in Literals(typeof(Names.Battle))) Assert.True(e.FindIncludingHidden(name) != null, $"no object named \"{name}\"");
        Assert.Null(e.FindIncludingHidden(Names.Touch.Mobile)); // mouse play
        // The text is searched for from the mission object, so it must sit under it; a text of
        // that name elsewhere in the scene would not do.
        Assert.NotNull(e.FindIncludingHidden(Names.Battle.Mission)!.Find(Names.Battle.MissionText));
        foreach (string withLabel in new[] { Names.Battle.ShowHideUnits, Names.Battle.ShowHideMinimap, Names.Battle.Units })
            Assert.NotNull(e.FindIncludingHidden(withLabel)!.GetBehaviourInChildren<Label>(true));
        Assert.NotNull(e.FindWithTag("Battle ground")!.GetBehaviour<Collider>());
        Assert.True(e.FindAllWithTag("Enemy spawn position").Count >= 2);
        Assert.NotNull(e.FindBehaviour<WalkArea>());
        Assert.Equal(CastleContent.PartCount, e.FindAllWithTag(Castle.PlayerTag).Count);
        Assert.Equal(CastleContent.PartCount, e.FindAllWithTag(Castle.EnemyTag).Count);
        Assert.All(e.FindAllWithTag(Castle.EnemyTag), o => Assert.NotNull(o.GetBehaviour<Castle>()!.fracture));
        // Exactly one player part may carry the gate's name: none or two both fail.
        Assert.Single(e.FindAllWithTag(Castle.PlayerTag), o => o.Name == Castle.GateName);
        Camera mini = e.FindIncludingHidden(Names.Battle.MinimapCamera)!.GetBehaviour<Camera>()!;
        Assert.True(mini.Orthographic);
        Assert.NotNull(mini.TargetTexture);
        Assert.Equal(LightType.Spot, e.FindIncludingHidden(Names.Battle.BombRange)!.GetBehaviour<Light>()!.Type);
    }

    [Fact]
    public void The_troop_list_holds_eight_distinct_soldier_types_with_prices_pictures_and_full_templates()
    {
        var h = new BattleHarness("1");
        List<Troop> troops = h.Command.troops;
        Assert.True(troops.Count >= 8);
        // Equal counts mean no repeats: eight entries of which two share a template name would
        // give 7 against 8.
        Assert.Equal(troops.Count, troops.Select(t => t.deployableTroops!.Name).Distinct().Count());
        Assert.All(troops, t => Assert.True(t.troopCosts > 0 && t.buttonImage != null));
        // The player's list is checked with the player tag, then all three slots of each spawner
        // with the enemy tag. An empty slot fails too, since the check reads the template's name
        // at once.
        foreach (Troop t in troops) CheckSoldier(h.E, t.deployableTroops!, Character.PlayerTag);
        foreach (EnemySpawner s in h.E.FindBehaviours<EnemySpawner>())
            foreach (Template? t in new[] { s.enemy, s.enemy2, s.enemy3 })
                CheckSoldier(h.E, t!, Character.EnemyTag);
    }

    static void CheckSoldier(GameEngine e, Template t, string tag)
    {
        // The inactive parent keeps the inspected soldier out of the battle. Neither is removed
        // afterwards, so they stay in the engine for the rest of the test.
        SceneObject hidden = e.CreateObject("inspect " + t.Name);
        hidden.SetActive(false);
        SceneObject o = e.Spawn(t, Vector3.Zero, Quaternion.Identity, hidden);
        string what = $"template '{t.Name}'";
        Assert.True(o.Tag == tag, what);
        Character c = o.GetBehaviour<Character>() ?? throw new Xunit.Sdk.XunitException(what + " has no Character");
        Assert.NotNull(o.GetBehaviour<PathAgent>());
        Assert.NotNull(o.GetBehaviour<SoundSource>());
        Animator a = o.GetBehaviourInChildren<Animator>(true)!;
        Assert.True(a.HasParameter("Attacking"), what);
        // A wizard also needs the template it raises, which must pass this same check with the
        // same tag. The recursion ends at a template that is not a wizard, so one that raised its
        // own kind would never finish.
        if (c.wizard)
        {
            Assert.True(a.HasParameter("Spawning"), what);
            Assert.NotNull(c.skeleton);
            CheckSoldier(e, c.skeleton!, tag); // each side raises its own
            Assert.NotNull(c.spawnEffect);
        }
        // A missing link anywhere in the chain gives null, so it fails the assertion rather than
        // throwing halfway.
        Assert.NotNull(o.Find(Names.Parts.Health)?.Find(Names.Parts.Healthbar)?.GetBehaviour<Slider>());
        Assert.NotNull(o.Find(Names.Parts.SelectedObject));
        Assert.NotNull(o.Find(Names.Parts.Dust)?.GetBehaviour<ParticleEffect>());
        Assert.True(c.ragdoll != null || c.dieParticles != null, what);
        Assert.Equal(tag == Character.PlayerTag ? Character.EnemyTag : Character.PlayerTag, c.attackTag);
        // Only soldiers with a bow go further: their arrow is spawned under the same inactive
        // parent and must have a trigger collider.
        archer? bow = o.GetBehaviour<archer>();
        if (bow != null)
        {
            Assert.NotNull(bow.arrowSpawner);
            Assert.NotNull(bow.animationArrow);
            SceneObject arrow = e.Spawn(bow.arrow!, Vector3.Zero, Quaternion.Identity, hidden);
            Assert.NotNull(arrow.GetBehaviour<Arrow>());
            Assert.NotNull(arrow.GetBehaviour<PhysicsBody>());
            Assert.True(arrow.GetBehaviour<Collider>()!.IsTrigger);
        }
    }

    [Fact]
    public void Every_template_spawns_and_runs_in_the_battle()
    {
        var h = new BattleHarness("1");
        h.Start();
        h.NoWaves();
        // All templates, not just soldiers, are put at one spot and run together for three
        // seconds, so errors that only show while they act are caught.
        foreach (string name in h.E.Templates.Names.ToList())
            h.E.Spawn(h.E.Templates.Get(name)!, new Vector3(0, 0, 30), Quaternion.Identity);
        h.Seconds(3);
        Assert.Empty(h.E.Errors);
    }

    [Fact]
    public void The_mission_grows_harder_and_mixes_the_three_kinds()
    {
        var missions = Enumerable.Range(1, 25).Select(ContentTables.MissionFor).ToList();
        Assert.Contains(missions, m => m.DestroyCastle);
        Assert.Contains(missions, m => !m.DestroyCastle && m.KillEnemies > 0 && m.TimeSeconds <= 0);
        Assert.Contains(missions, m => !m.DestroyCastle && m.KillEnemies <= 0 && m.TimeSeconds > 0);
        var kills = missions.Where(m => !m.DestroyCastle && m.TimeSeconds <= 0).Select(m => m.KillEnemies).ToList();
        // Sorting must change nothing, so the kill counts may repeat but not fall: 10, 10, 15
        // would pass and 10, 8 would not.
        Assert.Equal(kills.Order(), kills);
        Assert.Equal(ContentTables.DefaultMission, ContentTables.MissionFor(0));

        foreach (int level in new[] { 1, 2, 3 })
        {
            var h = new BattleHarness(level.ToString());
            Mission m = ContentTables.MissionFor(level);
            // Compared as one tuple, so the running battle must take all three goals from the same
            // table entry.
            Assert.Equal((m.DestroyCastle, m.KillEnemies, m.TimeSeconds), (h.Manager.destroyCastle, h.Manager.killEnemies, h.Manager.timeSeconds));
        }
    }
}

public class ContentEnemyWizardTests
{
    /// <summary>
    /// The cases sit on both sides of the change, at levels 5 and 6, and near the ends, at 1 and
    /// 24.
    /// </summary>
    [Theory]
    [InlineData("1", "Enemy axeman")]
    [InlineData("5", "Enemy axeman")]
    [InlineData("6", "Enemy wizard")]
    [InlineData("24", "Enemy wizard")]
    public void Later_levels_send_the_enemy_wizard_as_the_third_soldier_of_each_step(string level, string third)
    {
        var h = new BattleHarness(level);
        var spawner = h.E.FindBehaviour<Keepfall.Battle.EnemySpawner>()!;
        Assert.Equal(third, spawner.enemy3!.Name);
    }
}
