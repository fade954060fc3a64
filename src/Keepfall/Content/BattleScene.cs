/*
 * Assembles the single-player battle in one pass over the engine, with templates already
 * registered. The level read from the preferences picks the mission, the strength of the enemy
 * castle and the heaviest enemy troop. Order matters in the middle of Build: both managers are
 * created first because the HUD binds their methods, then the HUD is built, and only then are the
 * managers' fields filled from the parts it returns. The ground skirt, sun and order marker have
 * public helpers of their own that need no other part of this scene.
 */
using System.Numerics;
using Keepfall.Battle;
using Keepfall.Campaign;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;
using Keepfall.Content.Campaign;

namespace Keepfall.Content;

/// <summary>The single-player battle scene "scene1": the field, both castles, the army, the interface.</summary>
public static class BattleScene
{
    public const string Name = Names.Scenes.Battle;
    /// <summary>
    /// Half sizes from the centre: the ground measures 192 by 180.
    /// </summary>
    public const float FieldHalfX = 96, FieldHalfZ = 90;
    /// <summary>
    /// The castles stand at x -30 and 30. The road and the menus' two positions follow this value,
    /// but the enemy spawn points are written out and must be moved by hand.
    /// </summary>
    public const float CastleX = 30;

    /// <summary>
    /// 27 up and 45 back from the point looked at, so the view tilts down by about 31 degrees (27 /
    /// 45 = 0.6).
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0, 27, -40);
    public static readonly Vector3 CameraLookAt = new(0, 0, 5);

    public static void Build(GameEngine e)
    {
        TemplateRegistry t = e.Templates;
        int level = LevelNumber.FromPrefs(e.Preferences, 0);
        Mission mission = ContentTables.MissionFor(level);

        Look(e);

        SceneObject cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = CameraPosition;
        cam.Transform.LookAt(CameraLookAt);
        var camera = cam.AddBehaviour<Camera>();
        camera.FieldOfView = 52;
        camera.Far = 600;
        // The same 52 as the camera's own field of view above; change both together.
        cam.AddBehaviour<KeepHorizontalView>().wideFieldOfView = 52;

        AddSun(e);

        SceneObject ground = e.CreateObject(Names.Battle.Ground);
        ground.Tag = Character.GroundTag;
        ground.AddBehaviour<MeshRenderer>().Mesh = Meshes.Ground(FieldHalfX, FieldHalfZ);
        AddGroundSkirt(e, FieldHalfX, FieldHalfZ, Palette.GrassDark, Palette.GrassLight);
        SceneObject road = e.CreateObject(Names.Battle.Road);
        road.AddBehaviour<MeshRenderer>().Mesh = Meshes.Road(CastleX + 2);
        var groundBox = ground.AddBehaviour<BoxCollider>();
        // The box is 1 thick and centred half a unit down, so its top lies at y = 0, where the
        // soldiers' feet are.
        groundBox.Center = new Vector3(0, -0.5f, 0);
        groundBox.Size = new Vector3(FieldHalfX * 2, 1, FieldHalfZ * 2);

        // Set apart from the ground's size, so enlarging the field does not widen this area.
        var walk = e.CreateObject("Walk area").AddBehaviour<WalkArea>();
        walk.center = new Vector3(0, 0, 0);
        walk.area = new Vector3(40, 20, 34);

        // A yaw of 90 turns +z towards +x and -90 turns it towards -x, so the two castles face
        // each other across the field.
        e.Spawn(t.Get(CastleContent.PlayerCastle)!, new Vector3(-CastleX, 0, 0), MathX.Euler(0, 90, 0));
        SceneObject enemyCastle = e.Spawn(t.Get(CastleContent.EnemyCastle)!, new Vector3(CastleX, 0, 0), MathX.Euler(0, -90, 0));
        // The enemy fortifies its castle as the campaign goes on.
        float fortified = ContentTables.EnemyCastleLives(level);
        // Multiplies the parts of the castle just spawned, not the template, so the factor does
        // not build up from one battle to the next.
        foreach (Castle part in enemyCastle.GetBehavioursInChildren<Castle>(true)) part.lives *= fortified;

        // The draw never picks the last position: it stands a little apart, as a reserve.
        Vector3[] spawns = { new(22, 0, -7), new(22, 0, 0), new(22, 0, 7), new(24, 0, 13) };
        for (int i = 0; i < spawns.Length; i++)
        {
            // The spawner's own tag marks these as its positions. Each is turned by -90, so what
            // faces +z at rest looks towards the player's castle.
            SceneObject p = e.CreateObject("Enemy spawn position " + (i + 1));
            p.Tag = EnemySpawner.SpawnPositionTag;
            p.Transform.Position = spawns[i];
            p.Transform.Rotation = MathX.Euler(0, -90, 0);
        }

        Scenery.Build(e);
        // the level's look: scenery groups, armies and heroes, shown per level by the scenery component
        CampaignScenery.Parts dressing = CampaignScenery.Build(e);
        CampaignScenery.Assign(e.CreateObject("Scenery manager").AddBehaviour<EnvManager>(), dressing);

        AddOrderMarkerAndBombLight(e);

        // the minimap: a camera over the field drawing into a picture in the corner frame
        var minimapTarget = new RenderTarget(256, 256);
        SceneObject mini = e.CreateObject(Names.Battle.MinimapCamera);
        mini.Transform.Position = new Vector3(0, 120, 0);
        // Pitched to look straight down from 120 up.
        mini.Transform.Rotation = MathX.Euler(90, 0, 0);
        var miniCam = mini.AddBehaviour<Camera>();
        miniCam.Orthographic = true;
        // Within the 20 to 90 that the HUD's zoom slider allows; keep it there if either changes.
        miniCam.OrthographicSize = 48;
        miniCam.TargetTexture = minimapTarget;
        miniCam.Depth = -1;

        // Made before the HUD, whose buttons take their methods, and both behaviours sit on one
        // object together with the sound source.
        SceneObject managerObject = e.CreateObject(Names.Battle.Manager);
        var manager = managerObject.AddBehaviour<Manager>();
        var command = managerObject.AddBehaviour<CharacterManager>();
        managerObject.AddBehaviour<SoundSource>();

        var spawner = e.CreateObject("Enemy spawner").AddBehaviour<EnemySpawner>();
        spawner.enemy = t.Get(ContentTables.EnemyTroops[0].Name);
        spawner.enemy2 = t.Get(ContentTables.EnemyTroops[1].Name);
        // From level 6 the heavy of each step is a wizard, whose skeletons make the later levels a different fight.
        spawner.enemy3 = t.Get(level >= ContentTables.EnemyWizardFromLevel ? ContentTables.EnemyWizard.Name : ContentTables.EnemyTroops[2].Name);
        // used only when no level is chosen
        spawner.startEnemyCount = 4;
        spawner.spawnWait = 10;
        spawner.waveWait = 6;
        spawner.startWait = 1;
        spawner.extraEnemiesPerWave = 1;
        spawner.randomSpawnPositions = true;

        // The picture wraps the same render target the minimap camera draws into; that shared
        // target is all that links the camera to the HUD.
        BattleHud.Parts hud = BattleHud.Build(e, manager, command, Picture.FromTarget("minimap", minimapTarget));
        var title = hud.Canvas.AddBehaviour<CityNames>();
        title.MissionTextName = hud.PlaceName;
        title.LevelText = hud.LevelName;
        // Five units inside each castle, at x -25 and 25, and 8 off the centre line on opposite
        // sides.
        Menus.MenuContent.AddBattleMenus(e, hud.Canvas, new Vector3(-CastleX + 5, 0, 8), new Vector3(CastleX - 5, 0, -8));
        CameraContent.AddToBattle(e, hud.Canvas);
        SettingsContent.AddSettingsMenu(e, hud.Canvas);
        if (KeepfallGame.OptionsOf(e).Touch) TouchContent.AddTouchControls(e, hud.Canvas);

        manager.menuTapSfx = BattleSounds.Tap;
        manager.destroyCastle = mission.DestroyCastle;
        manager.killEnemies = mission.KillEnemies;
        manager.timeSeconds = mission.TimeSeconds;
        // These references can be set only now: the HUD needed the manager in order to be built,
        // and the manager needs the HUD's objects.
        manager.characterButtons = hud.CharacterButtons;
        manager.characterButtons2 = hud.CharacterButtons2;
        manager.fadespeed = ContentTables.StartPanelFadeSpeed;
        manager.Minimap = hud.Minimap;
        manager.minimapZoomSlider = hud.MinimapZoom;
        manager.unitsLabel = hud.UnitsLabel;

        command.rectangleStyle = new GuiStyle { Fill = Palette.Gold.WithAlpha(0.18f), Border = Palette.Gold, BorderWidth = 2 };
        command.newUnitEffect = t.Get(SoldierContent.NewUnitEffect);
        command.cursorTexture = Cursors.Pointer;
        command.cursorTexture1 = Cursors.Select;
        command.highlightSelectedButton = true;
        command.buttonHighlight = Palette.Gold;
        command.button = t.Get(SoldierContent.TroopButton);
        command.bombLoadingSpeed = ContentTables.BombLoadingSpeed;
        // The same table value sizes the aiming ring and the spot light below, so what the player
        // sees follows the range used here.
        command.BombRange = ContentTables.BombRange;
        command.bombExplosion = t.Get(SoldierContent.BombExplosion);
        command.deselectKey = Key.X; // Escape pauses; X is no other control's key
        command.troops = Portraits.Troops(e);
        CampaignContent.AddToBattle(e);
        // made before the first shot, so a battle's arrows are reused ones
        e.Prewarm(t.Get(SoldierContent.ArrowTemplate)!, SoldierContent.ArrowsWarm);
    }

    /// <summary>
    /// Fog starts at 70, beyond the roughly 52 from the camera to the point it looks at, so the
    /// middle of the field stays clear while the far grass fades. The ground height matches the top
    /// of the ground's collider.
    /// </summary>
    static void Look(GameEngine e)
    {
        RenderSettings r = e.RenderSettings;
        r.Ambient = new Color(0.56f, 0.56f, 0.6f);
        r.Fog = true;
        r.FogStart = 70;
        r.FogDensity = 0.008f;
        r.GroundHeight = 0;
    }

    /// <summary>The grass beyond the field's edge (seen, never walked: it has no collider).</summary>
    public static SceneObject AddGroundSkirt(GameEngine e, float halfX, float halfZ, Color dark, Color light)
    {
        // Takes the same half sizes as the ground mesh, so the two meet at the field's edge.
        SceneObject skirt = e.CreateObject(Names.Battle.GroundSkirt);
        skirt.AddBehaviour<MeshRenderer>().Mesh = Meshes.GroundSkirt(halfX, halfZ, dark, light);
        return skirt;
    }

    /// <summary>The battlefield's sun, as the scene's look set it up.</summary>
    public static SceneObject AddSun(GameEngine e)
    {
        // Direction, colour and intensity are read once, so any change to the render settings must
        // come before this call.
        SceneObject sun = e.CreateObject("Sun");
        sun.Transform.Rotation = MathX.LookRotation(e.RenderSettings.SunDirection);
        var light = sun.AddBehaviour<Light>();
        light.Type = LightType.Directional;
        light.Color = e.RenderSettings.SunColor;
        light.Intensity = e.RenderSettings.SunIntensity;
        return sun;
    }

    /// <summary>The move-order marker and the bomb's aim, a spot light from high above the field.</summary>
    public static (SceneObject Marker, SceneObject BombRange) AddOrderMarkerAndBombLight(GameEngine e)
    {
        SceneObject marker = e.CreateObject(Names.Battle.Target);
        var markerRenderer = marker.AddBehaviour<MeshRenderer>();
        markerRenderer.Mesh = Meshes.OrderMarker();
        // Drawn without lighting, so the marker keeps its colour whatever the sun does.
        markerRenderer.Unlit = true;
        SceneObject bombRange = e.CreateObject(Names.Battle.BombRange);
        bombRange.Transform.Position = new Vector3(0, 75, 0);
        bombRange.Transform.Rotation = MathX.Euler(90, 0, 0);
        var spot = bombRange.AddBehaviour<Light>();
        spot.Type = LightType.Spot;
        spot.Color = Color.FromHex("#FFD98A");
        // dim: the ring below, not the light, shows where the bomb kills
        spot.Intensity = 0.5f;
        // More than the 75 the light hangs above the field, so it reaches the ground with some to
        // spare.
        spot.Range = 120;
        // Here the range serves as an angle, so the lit circle is not an exact measure of it.
        spot.SpotAngle = ContentTables.BombRange;
        SceneObject ring = e.CreateObject(Names.Battle.BombRing, bombRange);
        // The ring is a child of the light, so it follows the aim, but its parent hangs 75 up and
        // points down. Setting the world position and rotation after parenting puts it flat on the
        // field, and the 0.05 keeps it from flickering against the grass.
        ring.Transform.Position = new Vector3(0, 0.05f, 0);
        ring.Transform.Rotation = Quaternion.Identity;
        // Half the range on x and z makes the range the ring's full width: a range of 10 would
        // scale it by 5.
        ring.Transform.LocalScale = new Vector3(ContentTables.BombRange * 0.5f, 1, ContentTables.BombRange * 0.5f);
        var ringRenderer = ring.AddBehaviour<MeshRenderer>();
        ringRenderer.Mesh = Meshes.Ring(Color.FromHex("#FFE7A8"), 0.95f, 64);
        ringRenderer.Unlit = true;
        return (marker, bombRange);
    }
}
