/*
 * Builds the three scenes of online play in the order a player meets them: connect, wait, battle.
 * Each builder creates its objects and wires the buttons to the behaviour that runs the scene:
 * MainMenu, then Lobby with PracticeOffer, then InitializeGame. The waiting scene and the battle
 * share one field, made by Field. The lobby is given the castle template, and the battle scene
 * expects the castles to exist already: it only adds troop pictures to those it finds. The
 * templates must be registered before the waiting or battle scene is built.
 */
using System.Numerics;
using Keepfall.Content.Art;
using Keepfall.Content.Menus;
using Keepfall.Engine;
using Keepfall.Engine.Art;
using Keepfall.Net;
using Keepfall.Online;
using static Keepfall.Content.UiKit;

namespace Keepfall.Content.Online;

/// <summary>The online scenes: the connect screen, the waiting field and the battle with its HUD.</summary>
public static class OnlineScenes
{
    // ---------------------------------------------------------------- the connect screen

    public const string EraseQuestion = "Erase all progress, gems, unlocks and your name?";

    /// <summary>
    /// The main panel, the name screen and the erase question all lie at the same place in the
    /// middle, so they are alternatives. MainMenu is handed all three and decides which is seen.
    /// </summary>
    public static void BuildConnect(GameEngine e)
    {
        var eye = new Vector3(0, 4.6f, -15);
        MenuKit.Stage s = MenuKit.Begin(e, eye, new Vector3(0, 4f, 0));
        MenuKit.Land(e, MenuKit.Ground.Meadow, new Vector3(0, 0, -10), new Vector3(0, 0, 30), 9);
        MenuKit.Castle(e, new Vector3(-16, 0, 32), 150, false, 1.0f);
        MenuKit.Castle(e, new Vector3(16, 0, 32), 210, true, 1.0f);
        // The test is true in a middle lane 20 wide up to z = 20, and in a rectangle of 24 by 20
        // about each castle, the places the view needs clear. The point (18, 30) lies 2 and 2 from
        // the right castle and meets it; (0, 40) meets neither part. Moving a castle above means
        // changing the 16 and 32 here too.
        MenuKit.Woods(e, 9, 60, new Vector2(-70, 70), new Vector2(6, 90), p => MathF.Abs(p.X) < 10 && p.Z < 20 || (MathF.Abs(MathF.Abs(p.X) - 16) < 12 && MathF.Abs(p.Z - 32) < 10));
        MenuKit.Title(s, "Online Battle", "One against one, castle against castle");
        MenuKit.FadeOverlay(e);

        var menu = s.Screen.AddBehaviour<MainMenu>();
        menu.inbetweenScene = OnlineContent.WaitingScene;
        // The limits on who may spawn and remove what go to the menu here, before any battle can
        // be started from it.
        menu.roomRules = OnlineContent.RoomRules();

        SceneObject main = Panel(e, "Main UI", s.Canvas, UiAnchor.Center, new Vector2(0, 70), new Vector2(460, 250));
        Text(e, "Playing as", main, "You fight as", 18, UiAlign.Top, Label.DarkText,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 22), box: new Vector2(-40, 26));
        menu.nameLabel = Text(e, "Name label", main, "", 34, UiAlign.Top, Label.DarkText, serif: true,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 50), box: new Vector2(-40, 44));
        TextButton(e, "Battle button", main, "Battle", UiAnchor.Bottom, new Vector2(-82, -78), new Vector2(190, 58), menu.Battle, 26);
        TextButton(e, PracticeButtonName, main, "Practice", UiAnchor.Bottom, new Vector2(112, -78), new Vector2(170, 58), menu.Practice, 22);
        TextButton(e, "Back button", main, "Back", UiAnchor.Bottom, new Vector2(-140, -20), new Vector2(120, 40), menu.BacktoOnoff, 18);
        TextButton(e, "Change name button", main, "Change name", UiAnchor.Bottom, new Vector2(138, -20), new Vector2(150, 40),
                   menu.ShowNamePanel, 18);
        menu.mainUI = main;

        SceneObject status = Panel(e, "Status", s.Canvas, UiAnchor.Center, new Vector2(0, 220), new Vector2(520, 44), dark: true);
        menu.statusLabel = Text(e, "Status label", status, "", 19, UiAlign.Center, Label.LightText, bold: true);

        SceneObject nameScreen = Panel(e, "Name screen", s.Canvas, UiAnchor.Center, new Vector2(0, 70), new Vector2(480, 250));
        Text(e, "Name prompt", nameScreen, "Your name, for your opponent to see", 19, UiAlign.Top, Label.DarkText,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 24), box: new Vector2(-40, 26));
        SceneObject field = Widget(e, "Name input", nameScreen, UiAnchor.Center, new Vector2(0, -6), new Vector2(360, 50));
        AddImage(field, Picture.Rounded, Color.FromHex("#FFF8E8"));
        var input = field.AddBehaviour<TextInput>();
        input.Placeholder = "Type a name";
        input.CharacterLimit = 24;
        input.FontSize = 24;
        // Submitting from the field and pressing Confirm both end in SubmitName, so a name passes
        // the same checks either way.
        input.OnSubmit.Add(_ => menu.SubmitName());
        menu.nameInput = input;
        menu.nameHint = Text(e, "Name hint", nameScreen, MainMenu.EmptyNameHint, 17, UiAlign.Center, Color.FromHex("#9A2A1A"), bold: true,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 147), box: new Vector2(-40, 22));
        // The hint already holds its text and is only switched on and off, by its object. It
        // starts hidden so that the screen does not open with a complaint.
        menu.nameHint.Object.SetActive(false);
        TextButton(e, "Confirm name button", nameScreen, "Confirm", UiAnchor.Bottom, new Vector2(70, -26), new Vector2(180, 52), menu.SubmitName, 22);
        TextButton(e, "Name back button", nameScreen, "Back", UiAnchor.Bottom, new Vector2(-130, -26), new Vector2(120, 52), menu.NameBack, 20);
        menu.nameScreen = nameScreen;

        // Yes and No both call MainMenu, which also takes the panel itself, so the question is
        // closed there and not by the buttons.
        SceneObject erase = Panel(e, "Erase question", s.Canvas, UiAnchor.Center, new Vector2(0, 70), new Vector2(520, 220));
        Text(e, "Erase question text", erase, EraseQuestion, 22, UiAlign.Center, Label.DarkText, bold: true,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 30), box: new Vector2(-60, 90));
        TextButton(e, "Erase yes button", erase, "Yes", UiAnchor.Bottom, new Vector2(-90, -28), new Vector2(150, 52), menu.EraseProgress, 22);
        TextButton(e, "Erase no button", erase, "No", UiAnchor.Bottom, new Vector2(90, -28), new Vector2(150, 52), menu.KeepProgress, 22);
        menu.eraseConfirm = erase;
    }

    // ---------------------------------------------------------------- the waiting field

    public static void BuildWaiting(GameEngine e)
    {
        // The same field as in the battle, so the surroundings stay the same when the second
        // player arrives.
        Field(e);
        SceneObject canvas = e.CreateObject("Waiting canvas");
        Keepfall.UI.CanvasFit.AddTo(canvas);
        canvas.AddBehaviour<UiRect>().Stretch();
        SceneObject note = Panel(e, "Waiting note", canvas, UiAnchor.Top, new Vector2(0, 24), new Vector2(560, 96));
        Text(e, "Waiting title", note, "Waiting for an opponent", 34, UiAlign.Top, Label.DarkText, serif: true,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 12), box: new Vector2(-30, 44));
        Text(e, "Waiting line", note, "The battle begins when a second player joins.", 17, UiAlign.Top, Label.DarkText,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 60), box: new Vector2(-30, 26));

        // The lobby has to exist before the Leave button, which takes its LeaveRoom as the action.
        // It gets both ways on: the menu for leaving and the battle for starting.
        var lobby = e.CreateObject("Lobby").AddBehaviour<Lobby>();
        lobby.menuScene = OnlineContent.MenuScene;
        lobby.gameScene = OnlineContent.BattleScene;
        // This is the castle that BuildBattle later looks for, so it has to be handed over here
        // rather than in the battle scene.
        lobby.castleTemplate = e.Templates.Get(OnlineContent.CastleTemplate);
        lobby.castlePosition = OnlineContent.CastlePosition;
        TextButton(e, "Leave button", canvas, "Leave", UiAnchor.BottomRight, new Vector2(-20, -20), new Vector2(150, 48), lobby.LeaveRoom, 20);

        // After a while alone: the computer, skilled or easier, comes into this room as the other player.
        var practice = e.CreateObject("Practice").AddBehaviour<PracticeOffer>();
        // Placed at 134, just under the waiting note, which ends at 24 + 96 = 120.
        SceneObject offer = Panel(e, PracticeOffer.OfferName, canvas, UiAnchor.Top, new Vector2(0, 134), new Vector2(560, 130));
        Text(e, "Practice offer line", offer, "Nobody yet. Practise against the computer meanwhile?", 17, UiAlign.Top, Label.DarkText,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 16), box: new Vector2(-30, 26));
        TextButton(e, PracticeOffer.PlayButtonName, offer, "Play against the computer", UiAnchor.Bottom, new Vector2(-90, -20), new Vector2(300, 52), practice.PlayComputer, 20);
        TextButton(e, PracticeOffer.EasierButtonName, offer, "An easier one", UiAnchor.Bottom, new Vector2(170, -20), new Vector2(180, 52), practice.PlayEasierComputer, 18);
        practice.offer = offer;
        // Stands in the waiting note and not in the offer, so it can still be read when the offer
        // is hidden.
        practice.note = Text(e, "Practice note", note, "", 15, UiAlign.Bottom, Palette.Enemy, bold: true,
             anchor: UiAnchor.StretchBottom, position: new Vector2(0, -4), box: new Vector2(-30, 20));
    }

    public const string PracticeButtonName = "Practice button";

    /// <summary>Ground, light, scenery: what both online scenes stand on.</summary>
    static void Field(GameEngine e)
    {
        // The reset comes first; after the lines below it could undo the light and fog they set.
        MenuKit.ResetLook(e);
        RenderSettings r = e.RenderSettings;
        r.Ambient = new Color(0.56f, 0.56f, 0.6f);
        r.Fog = true;
        r.FogStart = 70;
        r.FogDensity = 0.008f;
        r.GroundHeight = 0;

        BattleScene.AddSun(e);

        SceneObject ground = e.CreateObject(Names.Battle.Ground);
        // The tag is CastleMultiplayer's own constant, so the ground carries exactly the tag that
        // class names.
        ground.Tag = CastleMultiplayer.GroundTag;
        ground.AddBehaviour<MeshRenderer>().Mesh = Meshes.Ground(OnlineContent.FieldHalfX, OnlineContent.FieldHalfZ);
        BattleScene.AddGroundSkirt(e, OnlineContent.FieldHalfX, OnlineContent.FieldHalfZ, Palette.GrassDark, Palette.GrassLight);
        var box = ground.AddBehaviour<BoxCollider>();
        // A box 1 high centred at −0.5 has its upper face at y = 0, level with GroundHeight above.
        // Thickening it means lowering the centre by half as much.
        box.Center = new Vector3(0, -0.5f, 0);
        box.Size = new Vector3(OnlineContent.FieldHalfX * 2, 1, OnlineContent.FieldHalfZ * 2);
        // With the castle at x = −30 this gives 32, so the road reaches a little past the castles
        // and follows if CastlePosition is moved.
        e.CreateObject(Names.Battle.Road).AddBehaviour<MeshRenderer>().Mesh = Meshes.Road(-OnlineContent.CastlePosition.X + 2);
        // The two calls below look up by name what this one builds; without it both would return
        // having done nothing.
        Scenery.Build(e);
        SideScenery(e);
        DressFarSide(e);
    }

    /// <summary>Banners and tents take the colour of the side whose half they stand on: the master's is the negative x.</summary>
    static void SideScenery(GameEngine e)
    {
        if (e.Find(Names.Battle.Scenery) is not { } scenery) return;
        foreach (SceneObject o in scenery.Children)
        {
            // Only direct children with a renderer are looked at. The test for the client's half
            // is strictly greater than zero, so something standing exactly on the centre line gets
            // the master's colours.
            if (o.GetBehaviour<MeshRenderer>() is not { } r) continue;
            bool clientHalf = o.Transform.Position.X > 0; // the client side wears the player's colours
            if (o.Name == "Banner") r.Mesh = Meshes.Banner(clientHalf);
            else if (o.Name == "Tent") r.Mesh = Meshes.Tent(clientHalf);
        }
    }

    /// <summary>
    /// The shared scenery has its forest behind the field as the master looks at it; the other player looks the
    /// opposite way. So that side is dressed too: the far woods, rocks and fences, turned half round about the centre.
    /// </summary>
    static void DressFarSide(GameEngine e)
    {
        if (e.Find(Names.Battle.Scenery) is not { } scenery) return;
        // The copies get a root of their own, so neither this loop nor a search through the
        // scenery's children meets them again.
        SceneObject far = e.CreateObject("Scenery far side");
        Quaternion halfTurn = MathX.Euler(0, 180, 0);
        foreach (SceneObject o in scenery.Children.ToList())
        {
            Vector3 p = o.Transform.LocalPosition;
            // Takes what stands at z = 18 or beyond and has a mesh. A tree at (10, 0, 40) gets a
            // twin at (−10, 0, −40): turning half round the centre flips x and z and leaves the
            // height.
            if (p.Z < FarSideFrom || o.GetBehaviour<MeshRenderer>() is not { Mesh: { } mesh } r) continue;
            SceneObject copy = Scenery.Place(e, far, o.Name, mesh, new Vector3(-p.X, p.Y, -p.Z), 0, 1, r.Shadow);
            // Place was given no yaw and a scale of 1, so both are set here. The half turn is
            // multiplied from the left to turn the piece about the field's vertical axis, whatever
            // tilt it already has.
            copy.Transform.LocalRotation = halfTurn * o.Transform.LocalRotation;
            copy.Transform.LocalScale = o.Transform.LocalScale;
        }
    }

    /// <summary>Scenery this far behind the centre line (master's view) is the far side's dressing.</summary>
    public const float FarSideFrom = 18;

    // ---------------------------------------------------------------- the battle

    public static void BuildBattle(GameEngine e)
    {
        // The order counts: the field first, then the marker and bomb light that the HUD is given,
        // and the start object before the HUD whose buttons call it.
        Field(e);

        // Flags on both halves, coloured by the castle on their side.
        foreach (float x in new[] { -22f, 22f })
            foreach (float z in new[] { -14f, 14f })
                Flag(e, new Vector3(x, 0, z));

        (SceneObject marker, SceneObject bombRange) = BattleScene.AddOrderMarkerAndBombLight(e);
        marker.AddBehaviour<CameraControls.SimpleRotation>().speed = -90;

        // The troop pictures are drawn here, in this player's colours; the castles came from the waiting scene without them.
        bool masterSide = OnlineSession.For(e).Client.IsMasterClient;
        // The client wears the player's look, so player is the opposite of masterSide, as it is
        // for the soldiers themselves.
        List<Battle.Troop> portraits = Portraits.Troops(e, player: !masterSide);
        // Pictures and troops are matched by position, so both lists must keep the same order. The
        // loop stops at the shorter one; a troop beyond it keeps the picture it had. Every castle
        // found is served, not only this player's own.
        foreach (CastleMultiplayer c in e.FindBehaviours<CastleMultiplayer>())
            for (int i = 0; i < c.troops.Length && i < portraits.Count; i++) c.troops[i].buttonImage = portraits[i].buttonImage;

        SceneObject start = e.CreateObject("Battle start");
        // The identity is put on before InitializeGame, so the networked view is there when that
        // behaviour is added. The fixed number lets devices agree on this object without one of
        // them spawning it.
        start.AddBehaviour<NetIdentity>().View = OnlineSession.For(e).Client.RegisterSceneView(OnlineContent.StartObjectId, start);
        var init = start.AddBehaviour<InitializeGame>();
        init.menuScene = OnlineContent.MenuScene;

        // Needs init complete with its menu scene, as the result panel and its button lead there
        // through LoadMenu.
        OnlineHud.Build(e, init, marker, bombRange);
        if (KeepfallGame.OptionsOf(e).Touch) OnlineHud.AddTouchControls(e);
    }

    /// <summary>
    /// The cloth is white so that the renderer's colour shows unchanged; the tag lets
    /// CastleMultiplayer find the flags and colour them.
    /// </summary>
    static void Flag(GameEngine e, Vector3 at)
    {
        SceneObject flag = e.CreateObject("Flag");
        flag.Tag = CastleMultiplayer.FlagTag;
        flag.Transform.Position = at;
        // The two halves are turned opposite ways, so flags to the left and right of the centre
        // mirror each other.
        flag.Transform.Rotation = MathX.Euler(0, at.X < 0 ? 90 : -90, 0);
        var cloth = flag.AddBehaviour<MeshRenderer>();
        // The mesh is asked for under a fixed name, the same for all four flags, so anything that
        // should differ between flags belongs on the renderer and not in the builder.
        cloth.Mesh = Meshes.Get("online flag cloth", () =>
        {
            var b = new MeshBuilder("online flag cloth");
            // Centred at (0.9, 4.1) and 1.7 by 1.1 in size, the cloth runs from x = 0.05 to 1.75
            // and from y = 3.55 to 4.65. Its inner edge lies within the pole's radius of 0.08, so
            // no gap shows, and it ends just below the pole's top at 4.8.
            b.Box(new Vector3(0.9f, 4.1f, 0), new Vector3(1.7f, 1.1f, 0.06f), Color.White);
            return b.Build();
        });
        // The pole is a child with its own renderer, so colouring the cloth leaves the wood as it
        // is.
        SceneObject pole = e.CreateObject("Flag pole", flag);
        pole.AddBehaviour<MeshRenderer>().Mesh = Meshes.Get("online flag pole", () =>
        {
            var b = new MeshBuilder("online flag pole");
            b.Cylinder(Vector3.Zero, 0.08f, 4.8f, Palette.Wood, sides: 6);
            return b.Build();
        });
    }
}
