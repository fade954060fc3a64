/*
 * Supplies the names, tags, room rules and templates of the online battle, and the recipes that
 * put its castle and soldiers together. Register is the way in: it fills the template registry
 * first, then adds the scene builders that look templates up by name. Inside the registry the
 * castle comes last, because its recipe fetches the soldiers, the skeleton and the effects. Castle
 * and soldiers are built in the player's look and carry a SideLook action that swaps their meshes
 * for the side that owns them. For a castle, CastleSideDresser triggers that swap on creation.
 */
using System.Numerics;
using Keepfall.Battle;
using Keepfall.CameraControls;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;
using Keepfall.Net;
using Keepfall.Online;
using static Keepfall.Content.UiKit;
using PartKind = Keepfall.Content.CastleContent.PartKind;

namespace Keepfall.Content.Online;

/// <summary>
/// The online battle's scenes and templates: the connect screen "Start Menu", the waiting scene, the battle, the
/// networked castle, the online soldiers and their networked effects.
/// </summary>
public static class OnlineContent
{
    public const string ConnectScene = Names.Scenes.OnlineConnect;
    public const string WaitingScene = Names.Scenes.OnlineWaiting;
    public const string BattleScene = Names.Scenes.OnlineBattle;
    public const string MenuScene = ConnectScene;

    public const string CastleTemplate = "Online castle";
    public const string SkeletonTemplate = "Online Skeleton";
    public const string SpawnEffectTemplate = "Online spawn effect";
    public const string DieEffectTemplate = "Online die effect";
    public const string BombTemplate = "Online bomb explosion";
    public const string SpawnCircleTemplate = "Online spawn circle";
    public const string KillLabelTemplate = "Online kill label";

    /// <summary>
    /// One castle or soldier template serves both players, so each built object is handed both tags
    /// of a pair and both colours, and the side is chosen at run time.
    /// </summary>
    public const string MasterCastleTag = "Master Castle", ClientCastleTag = "Client Castle";
    public const string MasterUnitTag = "Master Unit", ClientUnitTag = "Client Unit";
    /// <summary>
    /// Colours belong to a side, not to the viewer: the master wears the enemy palette and the
    /// client the player palette. The mesh choice follows the same rule, as player is passed as
    /// !masterSide wherever something is dressed.
    /// </summary>
    public static readonly Color MasterColor = Palette.Enemy, ClientColor = Palette.Player;

    /// <summary>The battle start object's networked identity, the same on every device.</summary>
    public const int StartObjectId = 1;

    /// <summary>Where the master's castle stands; the other device's stands mirrored in x.</summary>
    public static readonly Vector3 CastlePosition = new(-30, 0, 0);
    /// <summary>
    /// Half extents: the ground mesh and its collider take the doubled values, 192 by 180, centred
    /// on the origin.
    /// </summary>
    public const float FieldHalfX = 96, FieldHalfZ = 90;

    /// <summary>
    /// Both the registration and the castle's troop list get the key from here, so the two cannot
    /// drift apart. The key rests on the stats' Name alone, which therefore has to differ from
    /// troop to troop.
    /// </summary>
    public static string SoldierTemplate(SoldierStats s) => "Online " + s.Name;

    /// <summary>
    /// Who may make and remove what in a battle room: each player spawns one castle of their own and it goes only
    /// when they leave; soldiers, skeletons, effects and bombs are the master device's alone.
    /// </summary>
    public static RoomRules RoomRules() =>
        new RoomRules { Others = new TemplateRule(NetRole.Master, NetRole.Master) }
            .Allow(CastleTemplate, new TemplateRule(NetRole.Anyone, NetRole.Nobody, PerPlayer: 1));

    /// <summary>Registers the three scenes (the connect screen only if no one has) and every template.</summary>
    public static void Register(GameEngine e)
    {
        // Templates go first because the waiting and battle scenes fetch theirs by name while they
        // are being built.
        RegisterTemplates(e.Templates);
        if (e.Scenes.Get(ConnectScene) == null) e.Scenes.Add(ConnectScene, OnlineScenes.BuildConnect);
        e.Scenes.Add(WaitingScene, OnlineScenes.BuildWaiting);
        e.Scenes.Add(BattleScene, OnlineScenes.BuildBattle);
    }

    public static void RegisterTemplates(TemplateRegistry t)
    {
        // The castle is the last template registered below, so finding it means the whole set is
        // in place and a repeated call changes nothing.
        if (t.Contains(CastleTemplate)) return;
        // Two names stand for the shared battle set: the fractures the castle parts need and the
        // troop button the HUD needs. If either is absent, the whole set is registered before
        // anything here relies on it.
        if (!t.Contains(CastleContent.WallFracture) || !t.Contains(SoldierContent.TroopButton)) GameContent.RegisterBattleTemplates(t);
        t.Register(SpawnEffectTemplate, root => Networked(root, Effects.NewUnit, 1.5f));
        t.Register(DieEffectTemplate, root => Networked(root, Effects.DeathSmoke, 2f));
        t.Register(BombTemplate, root => Networked(root, Effects.Bomb, 3f));
        t.Register(SpawnCircleTemplate, SpawnCircle);
        t.Register(KillLabelTemplate, KillLabel);
        t.Register(SkeletonTemplate, root => OnlineSoldiers.Build(root, t, ContentTables.PlayerSkeleton));
        // The loop variable is a new one in each round, so each recipe keeps the stats of its own
        // troop.
        foreach (SoldierStats s in ContentTables.PlayerTroops) t.Register(SoldierTemplate(s), root => OnlineSoldiers.Build(root, t, s));
        // Keep this last: the recipe looks up the templates above, and the check at the top of the
        // method takes this name as the sign of a complete set.
        t.Register(CastleTemplate, root => OnlineCastle.Build(root, t));
    }

    /// <summary>An effect shown on every device and removed for all by the master after its lifetime.</summary>
    static void Networked(SceneObject root, Action<SceneObject> build, float lifetime)
    {
        build(root);
        // The shared effect builders may attach a DeleteParticles of their own. It has to go, or
        // two timers would compete to remove one networked object.
        if (root.GetBehaviour<DeleteParticles>() is { } local) root.Engine.RemoveBehaviour(local);
        root.AddBehaviour<MultiplayerDelete>().lifetime = lifetime;
    }

    static void SpawnCircle(SceneObject root)
    {
        var r = root.AddBehaviour<MeshRenderer>();
        r.Mesh = Meshes.Ring(Color.White);
        r.Color = Palette.Gold;
        r.Unlit = true;
        // The ring grows from 0.4 to 2.4 within 0.6, and the object lives for 0.7, so the growth
        // ends before it is removed. Removal is by the plain DeleteParticles, not by the networked
        // one.
        var g = root.AddBehaviour<GrowFade>();
        g.from = 0.4f;
        g.to = 2.4f;
        g.duration = 0.6f;
        root.AddBehaviour<DeleteParticles>().lifetime = 0.7f;
    }

    static void KillLabel(SceneObject root)
    {
        // The text starts empty, to be filled in on each copy. The width of 320 equals that of the
        // HUD's kill list, which stacks these labels.
        GameEngine e = root.Engine;
        root.AddBehaviour<UiRect>().Place(UiAnchor.TopRight, Vector2.Zero, new Vector2(320, 30));
        AddImage(root, Picture.DarkPanel, raycast: false);
        Text(e, "Kill text", root, "", 17, UiAlign.Center, Color.FromHex("#FFD98A"), bold: true);
        root.AddBehaviour<DeleteParticles>().lifetime = 4f;
    }
}

/// <summary>The networked castle: thirteen parts, each a direct child, and the camera its owner looks through.</summary>
public static class OnlineCastle
{
    // The castle's own frame: the gate at the origin facing −x, the keep behind it toward +x.
    // It is the single-player castle's layout turned a quarter to the left: +z becomes −x.
    static readonly (PartKind Kind, Vector3 At, float Yaw)[] Layout =
        CastleContent.Layout.Select(p => (p.Kind, new Vector3(-p.At.Z, 0, p.At.X), p.Yaw - 90)).ToArray();

    /// <summary>
    /// Follows the single-player layout table, so a part added there is counted and built here too.
    /// </summary>
    public static int PartCount => Layout.Length;

    /// <summary>
    /// Builds the parts, then the camera, then the behaviours on the root. CastleSideDresser is
    /// added after CastleMultiplayer and SideLook, since it looks for both of them on the same
    /// object. The templates for soldiers, skeleton, effects and fractures must already be
    /// registered.
    /// </summary>
    public static void Build(SceneObject root, TemplateRegistry t)
    {
        GameEngine e = root.Engine;
        var parts = new List<CastlePart>();
        foreach (var (kind, at, yaw) in Layout)
        {
            // The name is more than a label: the SideLook action below parses it back into a
            // PartKind to pick the mesh. A part renamed to something that does not parse would
            // keep the player's look on the master's castle.
            SceneObject part = e.CreateObject(kind == PartKind.Gate ? Castle.GateName : kind.ToString(), root);
            // The table is already turned to face −x: a single-player part at (5, 0, 10) stands
            // here at (−10, 0, 5), with 90 taken from its yaw.
            part.Transform.LocalPosition = at;
            part.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
            // Only a starting look; SideLook puts the master's mesh in its place when that side
            // owns the castle.
            part.AddBehaviour<MeshRenderer>().Mesh = Look(kind, player: true);
            BattleColliders.AddCastlePart(part, Footprint(kind));
            parts.Add(new CastlePart
            {
                castlePart = part,
                fractured = t.Get(kind switch
                {
                    PartKind.Wall => CastleContent.WallFracture,
                    PartKind.Tower => CastleContent.TowerFracture,
                    PartKind.Gate => CastleContent.GateFracture,
                    _ => CastleContent.KeepFracture,
                }),
                strength = kind switch
                {
                    PartKind.Wall => ContentTables.CastleParts.WallLives,
                    PartKind.Tower => ContentTables.CastleParts.TowerLives,
                    PartKind.Gate => ContentTables.CastleParts.GateLives,
                    _ => ContentTables.CastleParts.KeepLives,
                },
            });
        }

        // The owner's view: from the side of the field, the own castle on the left.
        SceneObject camObject = e.CreateObject("Castle camera", root);
        camObject.Tag = "MainCamera";
        // The position is in the castle's own frame, so the view moves and turns with the castle.
        // The sight line drops 27 over 45 and meets the ground at (−30, 0, −5), as far ahead of
        // the gate as a castle stands from the centre of the field.
        camObject.Transform.LocalPosition = new Vector3(-30, 27, 40);
        camObject.Transform.LocalRotation = MathX.LookRotation(Vector3.Normalize(new Vector3(0, -27, -45)));
        var cam = camObject.AddBehaviour<Camera>();
        cam.FieldOfView = 52;
        cam.Far = 600;
        camObject.AddBehaviour<KeepHorizontalView>().wideFieldOfView = 52;
        var controller = camObject.AddBehaviour<CamController>();
        controller.minHeight = 8;
        controller.maxHeight = 70;
        controller.minPitch = 12;

        root.AddBehaviour<BoxSelectUnits>();
        // The action works on the castle it is handed and walks its direct children, so the parts
        // must stay directly under the root. The camera is a child as well, but has no
        // MeshRenderer and is passed over.
        root.AddBehaviour<SideLook>().apply = (castle, masterSide) =>
        {
            foreach (SceneObject child in castle.Children)
                if (child.GetBehaviour<MeshRenderer>() is { } r && Enum.TryParse(child.Name == Castle.GateName ? "Gate" : child.Name, out PartKind k))
                    r.Mesh = Look(k, player: !masterSide);
        };
        var c = root.AddBehaviour<CastleMultiplayer>();
        c.victorySound = BattleSounds.Victory;
        c.defeatSound = BattleSounds.Defeat;
        c.castleParts = parts.ToArray();
        // The order is that of PlayerTroops. BuildBattle later pairs the button pictures with
        // these entries by index, which are left without one here.
        c.troops = ContentTables.PlayerTroops.Select(s => new Troop { deployableTroops = t.Get(OnlineContent.SoldierTemplate(s)), troopCosts = s.Price }).ToArray();
        c.skeleton = t.Get(OnlineContent.SkeletonTemplate);
        // At 25 a time, sixty payments take the gold from nothing to the limit of 1500.
        c.maxGold = 1500;
        c.goldDelay = 1;
        c.goldAmount = 25;
        c.spawnEffect = t.Get(OnlineContent.SpawnEffectTemplate);
        c.ownHalfOnly = true;
        c.highlightSelectedButton = true;
        c.buttonHighlight = Palette.Gold;
        c.bombLoadingSpeed = ContentTables.BombLoadingSpeed;
        c.bombRange = ContentTables.BombRange;
        c.bombExplosion = t.Get(OnlineContent.BombTemplate);
        c.clientCastle = OnlineContent.ClientCastleTag;
        c.masterClientCastle = OnlineContent.MasterCastleTag;
        c.clientUnit = OnlineContent.ClientUnitTag;
        c.masterClientUnit = OnlineContent.MasterUnitTag;
        c.clientColor = OnlineContent.ClientColor;
        c.masterClientColor = OnlineContent.MasterColor;
        c.loseColor = Color.FromHex("#6E2A22").WithAlpha(0.7f);
        c.victoryColor = Color.FromHex("#2F6B3A").WithAlpha(0.7f);
        c.toggleSelectionMode = Key.Space;
        c.clearSelection = Key.Escape;
        c.spawnCircle = t.Get(OnlineContent.SpawnCircleTemplate);
        // Dressed in the side's colours as soon as the owner is known.
        root.AddBehaviour<CastleSideDresser>();
    }

    /// <summary>
    /// Walls look the same on both sides, so player has no effect on them. The last arm takes the
    /// keep and any kind not named above it.
    /// </summary>
    static Mesh Look(PartKind kind, bool player) => kind switch
    {
        PartKind.Wall => Meshes.Wall(),
        PartKind.Tower => Meshes.Tower(player),
        PartKind.Gate => Meshes.Gate(player),
        _ => Meshes.Keep(player),
    };

    /// <summary>
    /// Sizes lie in the part's own axes, before its yaw, with the length along x. A tower is round
    /// but gets a square box as wide as its diameter.
    /// </summary>
    static Vector3 Footprint(PartKind kind) => kind switch
    {
        PartKind.Wall => new Vector3(Models.WallLength, Models.WallHeight, Models.WallThickness),
        PartKind.Tower => new Vector3(Models.TowerRadius * 2, Models.TowerHeight, Models.TowerRadius * 2),
        PartKind.Gate => new Vector3(Models.GateWidth, Models.GateHeight, 2.4f),
        _ => new Vector3(Models.KeepSize, Models.KeepHeight, Models.KeepSize),
    };
}

/// <summary>Gives a castle its side's colours once its networked owner is known (on creation).</summary>
public sealed class CastleSideDresser : Behaviour
{
    /// <summary>
    /// All three conditions must hold. A castle without a network identity has no owner to ask, so
    /// it keeps the player's look it was built with.
    /// </summary>
    protected override void OnCreate()
    {
        if (GetBehaviour<CastleMultiplayer>() is { } c && GetBehaviour<SideLook>() is { } look && NetIdentity.Of(Object) != null)
            look.Apply(c.OwnedByMaster);
    }
}

/// <summary>The online soldiers: the single-player bodies, a networked soldier behaviour, a bar over the head.</summary>
public static class OnlineSoldiers
{
    /// <summary>
    /// Makes a troop or the skeleton from its stats alone. Agent, Unit and body are common to all;
    /// the Giant only changes sizes, while Ranged and Wizard add their extras at the end.
    /// </summary>
    public static void Build(SceneObject root, TemplateRegistry t, SoldierStats s)
    {
        GameEngine e = root.Engine;
        // Built in the player's look; the model's height also sets the collider and the place of
        // the health bar.
        SoldierModel model = Meshes.Soldier(s.Kind, true);
        SoldierRig.AddAgent(root, s.Speed, s.StoppingDistance, s.Kind == SoldierKind.Giant ? 0.9f : 0.45f);
        var u = root.AddBehaviour<Unit>();
        u.attackAudio = BattleSounds.Clash;
        u.runAudio = BattleSounds.Footsteps;
        BattleSounds.AddSoldierLoop(root);
        u.health = s.Lives;
        u.damage = s.Damage;
        u.minAttackDistance = s.MinAttackDistance;
        // Measured to the part's centre, which stands inside its walls: add how far out a soldier must stop.
        u.castleStoppingDistance = s.CastleStoppingDistance + 3f;
        u.dieEffect = t.Get(OnlineContent.DieEffectTemplate);
        u.masterClientColor = OnlineContent.MasterColor;
        u.clientColor = OnlineContent.ClientColor;
        u.clientCastle = OnlineContent.ClientCastleTag;
        u.masterClientCastle = OnlineContent.MasterCastleTag;
        u.clientUnit = OnlineContent.ClientUnitTag;
        u.masterClientUnit = OnlineContent.MasterUnitTag;
        u.unitType = s.Kind.ToString();

        BattleColliders.AddSoldier(root, model.Height, s.Kind == SoldierKind.Giant ? 0.8f : 0.4f);
        SoldierRig.AddBody(root, model, s.Kind, true);
        SoldierKind kind = s.Kind;
        // Acts on the soldier it is given rather than on root, so it dresses whichever soldier
        // calls it.
        root.AddBehaviour<SideLook>().apply = (soldier, masterSide) => Dress(soldier, kind, player: !masterSide);

        SceneObject health = e.CreateObject(Names.Parts.Health, root);
        health.Transform.LocalPosition = new Vector3(0, model.Height + 0.45f, 0);
        SceneObject back = e.CreateObject("Back", health);
        // The dark back is shifted by 0.01 in depth so that it and the fill do not share one
        // plane.
        back.Transform.LocalPosition = new Vector3(-0.5f, 0, 0.01f);
        back.AddBehaviour<MeshRenderer>().Mesh = Meshes.Bar(Palette.Shadow);
        SceneObject bar = e.CreateObject(Names.Parts.Healthbar, health);
        bar.Transform.LocalPosition = new Vector3(-0.48f, 0, 0);
        // Starting at −0.48 and 0.96 wide, the fill ends at 0.48, which leaves a rim of 0.02 at
        // each end of the back. UnitBar.width below repeats the 0.96, so change both together.
        bar.Transform.LocalScale = new Vector3(0.96f, 0.7f, 1);
        var fill = bar.AddBehaviour<MeshRenderer>();
        fill.Mesh = Meshes.Bar(Color.White);
        fill.Unlit = true;
        var hb = bar.AddBehaviour<UnitBar>();
        hb.fill = fill;
        hb.width = 0.96f;
        u.healthBar = hb;
        // Scaling the parent enlarges back and fill together; the height above the head is the
        // parent's own position and stays as set.
        if (s.Kind == SoldierKind.Giant) health.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1);

        SceneObject ring = e.CreateObject(Names.Parts.SelectedObject, root);
        float ringScale = s.Kind == SoldierKind.Giant ? 1.4f : 0.75f;
        ring.Transform.LocalScale = new Vector3(ringScale, 1, ringScale);
        var ringRenderer = ring.AddBehaviour<MeshRenderer>();
        ringRenderer.Mesh = Meshes.Ring(Palette.Gold);
        ringRenderer.Unlit = true;
        // Hidden until the soldier is selected; Unit holds the ring through selectedObject.
        ring.SetActive(false);
        u.selectedObject = ring;

        // Ranged and Wizard are tested one after the other, not as alternatives, so a troop with
        // both flags would get both sets of behaviour.
        if (s.Ranged)
        {
            var a = root.AddBehaviour<Archer>();
            a.arrow = t.Get(SoldierContent.ArrowTemplate);
            (a.arrowSpawner, a.animationArrow) = SoldierContent.AddArrowRig(e, root, model);
        }
        if (s.Wizard)
        {
            u.wizard = true;
            u.skeletonCount = s.SkeletonAmount;
            u.skeletonDelay = s.NewSkeletonsWaitTime;
            u.spawnEffect = Effects.WizardSummon(root);
        }
    }

    /// <summary>Puts the side's coloured body parts on a built soldier.</summary>
    static void Dress(SceneObject soldier, SoldierKind kind, bool player)
    {
        SoldierModel model = Meshes.Soldier(kind, player);
        // A path that finds no renderer is skipped without a word, so these paths have to match
        // the body SoldierRig.AddBody builds. Parts without a low mesh leave early and get only
        // mesh and height.
        void Set(string path, Mesh mesh, Mesh? low = null)
        {
            if (soldier.FindPath(path)?.GetBehaviour<MeshRenderer>() is { } r)
            {
                r.Mesh = mesh;
                // Body and limbs all get the height of the whole soldier, not their own, so they
                // are measured alike.
                r.LodHeight = model.Height;
                if (low == null) return;
                r.LodMesh = low;
                r.Impostor = Meshes.SoldierImpostor(kind, player);
            }
        }
        Set("Model/body", model.Body, Meshes.SoldierLow(kind, player));
        Set("Model/legL", model.LegL);
        Set("Model/legR", model.LegR);
        Set("Model/body/armL", model.ArmL);
        Set("Model/body/armR", model.ArmR);
    }
}
