using System.Numerics;
using Keepfall.Battle;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;

namespace Keepfall.Content;

/// <summary>Soldier templates of both sides, their ragdolls, the skeletons, the arrow and the soldiers' effects.</summary>
public static class SoldierContent
{
    public const string ArrowTemplate = "Arrow";
    public const string NewUnitEffect = "New unit effect";
    public const string DeathSmoke = "Death smoke";
    public const string BombExplosion = "Bomb explosion";
    public const string TroopButton = "Troop button";

    public static string RagdollName(string soldier) => soldier + " ragdoll";

    public static void Register(TemplateRegistry t)
    {
        // archers loose arrows all battle long: removed ones are spawned again
        t.Register(ArrowTemplate, BuildArrow).Reusable = true;
        t.Register(NewUnitEffect, root => Effects.NewUnit(root)).Reusable = true;
        t.Register(DeathSmoke, root => Effects.DeathSmoke(root)).Reusable = true;
        t.Register(BombExplosion, root => Effects.Bomb(root));
        t.Register(TroopButton, BattleHud.TroopButton);

        var skeletons = new[] { (ContentTables.PlayerSkeleton, true), (ContentTables.EnemySkeleton, false) };
        foreach (var (stats, player) in skeletons) t.Register(stats.Name, root => BuildSoldier(root, t, stats, player));
        foreach (SoldierStats s in ContentTables.PlayerTroops) RegisterSoldier(t, s, true);
        foreach (SoldierStats s in ContentTables.EnemyTroops) RegisterSoldier(t, s, false);
        RegisterSoldier(t, ContentTables.EnemyWizard, false);
    }

    static void RegisterSoldier(TemplateRegistry t, SoldierStats s, bool player)
    {
        t.Register(RagdollName(s.Name), root => BuildRagdoll(root, s.Kind, player)).Reusable = true;
        t.Register(s.Name, root => BuildSoldier(root, t, s, player));
    }

    static void BuildSoldier(SceneObject root, TemplateRegistry t, SoldierStats s, bool player)
    {
        GameEngine e = root.Engine;
        SoldierModel model = Meshes.Soldier(s.Kind, player);
        root.Tag = player ? Character.PlayerTag : Character.EnemyTag;

        // the agent first: the frame's walk then happens before any soldier of the scene looks around
        SoldierRig.AddAgent(root, s.Speed, s.StoppingDistance, s.Kind == SoldierKind.Giant ? 0.9f : 0.45f);
        var c = root.AddBehaviour<Character>();
        c.lives = s.Lives;
        c.damage = s.Damage;
        c.minAttackDistance = s.MinAttackDistance;
        c.castleStoppingDistance = s.CastleStoppingDistance;
        c.addGold = s.AddGold;
        c.attackTag = player ? Character.EnemyTag : Character.PlayerTag;
        c.attackCastleTag = player ? Castle.EnemyTag : Castle.PlayerTag;
        c.attackAudio = BattleSounds.Clash;
        c.runAudio = BattleSounds.Footsteps;
        if (s.Kind == SoldierKind.Skeleton) c.dieParticles = t.Get(DeathSmoke);
        else c.ragdoll = t.Get(RagdollName(s.Name));

        BattleSounds.AddSoldierLoop(root);
        root.AddBehaviour<QuietWhenFrozen>();
        if (s.Kind == SoldierKind.Skeleton) BattleSounds.AddOneShot(root, BattleSounds.SkeletonRise, 0.5f);
        BattleColliders.AddSoldier(root, model.Height, s.Kind == SoldierKind.Giant ? 0.8f : 0.4f);

        SoldierRig.AddBody(root, model, s.Kind, player);

        // health bar over the head, turned to the camera by the soldier
        SceneObject health = e.CreateObject(Names.Parts.Health, root);
        health.Transform.LocalPosition = new Vector3(0, model.Height + 0.45f, 0);
        SceneObject back = e.CreateObject("Back", health);
        back.Transform.LocalPosition = new Vector3(-0.5f, 0, 0.01f);
        back.AddBehaviour<MeshRenderer>().Mesh = Meshes.Bar(Palette.Shadow);
        SceneObject bar = e.CreateObject(Names.Parts.Healthbar, health);
        bar.Transform.LocalPosition = new Vector3(-0.48f, 0, 0);
        bar.Transform.LocalScale = new Vector3(0.96f, 0.7f, 1);
        var barRenderer = bar.AddBehaviour<MeshRenderer>();
        barRenderer.Mesh = Meshes.Bar(player ? Palette.Player : Palette.Enemy);
        barRenderer.Unlit = true;
        var slider = bar.AddBehaviour<Slider>();
        slider.Max = s.Lives;
        slider.Value = s.Lives;
        // The fill only shows: without a window the slider keeps the lives and nothing scales the bar.
        if (e.HasView)
        {
            var hb = health.AddBehaviour<HealthBar>();
            hb.slider = slider;
            hb.fill = bar.Transform;
            hb.width = 0.96f;
        }
        if (s.Kind == SoldierKind.Giant) health.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1);

        SceneObject ring = e.CreateObject(Names.Parts.SelectedObject, root);
        ring.Transform.LocalScale = new Vector3(s.Kind == SoldierKind.Giant ? 1.4f : 0.75f, 1, s.Kind == SoldierKind.Giant ? 1.4f : 0.75f);
        var ringRenderer = ring.AddBehaviour<MeshRenderer>();
        ringRenderer.Mesh = Meshes.Ring(Palette.Gold);
        ringRenderer.Unlit = true;

        SceneObject dust = e.CreateObject(Names.Parts.Dust, root);
        dust.Transform.LocalPosition = new Vector3(0, 0.1f, -0.2f);
        Effects.Dust(dust);

        if (s.Ranged)
        {
            var a = root.AddBehaviour<archer>();
            a.arrow = t.Get(ArrowTemplate);
            (a.arrowSpawner, a.animationArrow) = AddArrowRig(e, root, model);
        }

        if (s.Wizard)
        {
            c.wizard = true;
            c.skeleton = t.Get(player ? ContentTables.PlayerSkeleton.Name : ContentTables.EnemySkeleton.Name);
            c.skeletonAmount = s.SkeletonAmount;
            c.newSkeletonsWaitTime = s.NewSkeletonsWaitTime;
            c.spawnEffect = Effects.WizardSummon(root);
        }
    }

    /// <summary>The fallen soldier: its parts tumble away from where it stood and fade, with a puff of smoke.</summary>
    static void BuildRagdoll(SceneObject root, SoldierKind kind, bool player)
    {
        GameEngine e = root.Engine;
        SoldierModel model = Meshes.Soldier(kind, player);
        int i = 0;
        foreach (SoldierPart part in model.Parts)
        {
            SceneObject o = e.CreateObject(part.Name, root);
            o.Transform.LocalPosition = part.Pivot + new Vector3(0, part.Name == "body" ? 0 : -0.3f, 0);
            var r = o.AddBehaviour<MeshRenderer>();
            r.Mesh = part.Mesh;
            r.Shadow = part.Name == "body";
            var tumble = o.AddBehaviour<Tumble>();
            float side = part.Pivot.X;
            tumble.velocity = new Vector3(side * 4 + (CastleContent.Hash(i, 1) - 0.5f), 2.5f + 2 * CastleContent.Hash(i, 2), -1.5f - 2 * CastleContent.Hash(i, 3));
            tumble.spin = new Vector3(-300 - 200 * CastleContent.Hash(i, 4), 0, (CastleContent.Hash(i, 5) - 0.5f) * 400);
            tumble.radius = part.Name == "body" ? 0.15f : 0.1f;
            tumble.life = 1.6f;
            tumble.fadeTime = 0.8f;
            i++;
        }
        SceneObject smoke = e.CreateObject("Smoke", root);
        smoke.Transform.LocalPosition = new Vector3(0, 1, 0);
        Effects.Puff(smoke, Color.FromHex("#D8D0C4"), 14, 1.2f);
        root.AddBehaviour<DeleteParticles>().lifetime = 3f;
    }

    static void BuildArrow(SceneObject root)
    {
        root.AddBehaviour<MeshRenderer>().Mesh = Meshes.Arrow();
        var body = root.AddBehaviour<PhysicsBody>();
        body.Mass = ArrowMass;
        var tip = root.AddBehaviour<SphereCollider>();
        tip.Center = new Vector3(0, 0, 0.3f);
        tip.Radius = 0.15f;
        tip.IsTrigger = true;
        root.AddBehaviour<Arrow>().hitAudio = BattleSounds.ArrowHit;
        BattleSounds.AddOneShot(root, BattleSounds.Bow, 0.5f);
    }

    /// <summary>
    /// The arrow's mass and where it leaves the bow (in the archer's own axes). The launch force grows with the
    /// distance, so that the flight time to the target is the same at every range; these two place the arrow's
    /// fall inside a standing soldier from 3 to 15 units away, giant or skeleton (the archer test checks it).
    /// </summary>
    public const float ArrowMass = 1.05f;

    /// <summary>Arrows built before a battle starts: about as many as fly and stick at once in a fight of 1,000 soldiers.</summary>
    public const int ArrowsWarm = 1000;
    public static readonly Vector3 ArrowRelease = new(0.1f, 2.1f, 1.8f);

    /// <summary>Where an archer's arrows leave from, and the arrow it holds while drawing (hidden until then).</summary>
    internal static (Transform Spawner, SceneObject Held) AddArrowRig(GameEngine e, SceneObject root, SoldierModel model)
    {
        SceneObject spawner = e.CreateObject("Arrow spawner", root);
        spawner.Transform.LocalPosition = ArrowRelease;
        SceneObject held = e.CreateObject("Held arrow", root);
        held.Transform.LocalPosition = new Vector3(0.05f, model.ShoulderR.Y, 0.35f);
        held.AddBehaviour<MeshRenderer>().Mesh = Meshes.Arrow();
        held.SetActive(false);
        return (spawner.Transform, held);
    }
}
