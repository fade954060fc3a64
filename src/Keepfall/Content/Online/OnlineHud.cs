/*
 * Builds the online battle's canvas and hands its widgets to one GameUI, which holds the
 * references the battle works with. InitializeGame gets the start banner and its name labels, and
 * supplies the action that leads back to the menu. Build therefore needs an InitializeGame, the
 * order marker and the bomb range object to exist already, and the kill label and troop button
 * templates to be registered. Small helpers make the repeated boxes, warnings and result rows.
 * Touch controls live on a canvas of their own and are added by a separate call.
 */
using System.Numerics;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;
using Keepfall.Online;
using static Keepfall.Content.UiKit;

namespace Keepfall.Content.Online;

/// <summary>The online battle's interface: both castles' strength, gold, troops, bomb, warnings, kills, the banner and the result.</summary>
public static class OnlineHud
{
    public const string GoldTextName = "Gold text", CharacterListName = "Character list", BombBarName = "Bomb loading bar",
        SelectionModeLabelName = "Selection mode label", ResultPanelName = "Battle result panel", ResultBoardName = "Result board";

    /// <summary>
    /// The result sheet's tint until the outcome gives it another.
    /// </summary>
    static readonly Color Dim = new(0.1f, 0.08f, 0.06f, 0.55f);

    /// <summary>
    /// The marker and the bomb range are only passed on to GameUI. The result is hidden or shown
    /// through GameUI's references, while the banner belongs to init.
    /// </summary>
    public static GameUI Build(GameEngine e, InitializeGame init, SceneObject orderMarker, SceneObject bombRange)
    {
        SceneObject canvasObject = e.CreateObject(Names.Battle.BattleCanvas);
        Canvas canvas = Keepfall.UI.CanvasFit.AddTo(canvasObject);
        canvasObject.AddBehaviour<UiRect>().Stretch();
        var ui = canvasObject.AddBehaviour<GameUI>();

        SceneObject game = Stretched(e, Names.Battle.GamePanel, canvasObject);
        ui.gamePanel = game;
        (ui.leftCastleStrengthText, ui.leftCastleStrengthBar) = StrengthBox(e, game, left: true);
        (ui.rightCastleStrengthText, ui.rightCastleStrengthBar) = StrengthBox(e, game, left: false);

        SceneObject goldBox = Panel(e, "Gold", game, UiAnchor.Top, new Vector2(0, 12), new Vector2(260, 58), dark: true);
        AddImage(Widget(e, "Coin", goldBox, UiAnchor.Left, new Vector2(12, -6), new Vector2(28, 28)), Coin, raycast: false);
        ui.goldText = Text(e, GoldTextName, goldBox, "0", 22, UiAlign.Left, Label.LightText, bold: true,
             anchor: UiAnchor.Left, position: new Vector2(48, -6), box: new Vector2(190, 34));
        // With a stretching anchor the width is counted against the parent: −24 in the 260 wide
        // box gives a track of 236, 12 in from each side. The other tracks are sized the same way.
        SceneObject goldTrack = Widget(e, "Gold track", goldBox, UiAnchor.StretchBottom, new Vector2(0, -8), new Vector2(-24, 10));
        AddImage(goldTrack, Picture.Rounded, new Color(0.12f, 0.09f, 0.06f, 0.85f), raycast: false);
        ui.goldBar = AddImage(Stretched(e, "Gold bar", goldTrack, 1), Picture.Rounded, Palette.Gold, raycast: false);
        ui.goldBar.FillAmount = 0;

        // The warnings are 38 high and 44 apart (80, 124, 168), so they can show together with a
        // gap of 6. The two wrong side warnings share one place and one text, so showing either
        // gives the same picture.
        ui.goldWarning = Warning(e, game, "Gold warning", "Not enough gold!", 80);
        // Each player looks at the field with the own castle on the left, whichever end of it that is.
        ui.wrongSideWarnings =
        [
            Warning(e, game, "Wrong side warning right", "Deploy on your own side: left of the road", 124),
            Warning(e, game, "Wrong side warning left", "Deploy on your own side: left of the road", 124),
        ];
        ui.selectionModeLabel = Warning(e, game, SelectionModeLabelName, "Selection mode: drag to select, right click to order", 168);

        // Starts at 84, below the enemy strength box that ends at 12 + 56 = 68. Labels are 30 high
        // with 4 between them: eight take 268 of the 300, a ninth would need 302.
        SceneObject kills = Widget(e, "Kill list", game, UiAnchor.TopRight, new Vector2(-14, 84), new Vector2(320, 300));
        var killLayout = kills.AddBehaviour<VerticalLayout>();
        killLayout.Spacing = 4;
        killLayout.ChildAlignment = UiAlign.TopRight;
        ui.killList = kills;
        // This and the troop button are templates to be copied during the battle, not widgets on
        // the canvas.
        ui.killLabel = e.Templates.Get(OnlineContent.KillLabelTemplate);
        ui.button = e.Templates.Get(SoldierContent.TroopButton);

        SceneObject bottom = Panel(e, "Troop bar", game, UiAnchor.StretchBottom, Vector2.Zero, new Vector2(0, 150), dark: true);
        // Wide enough for eight troop buttons with 8 beside each. FitToWidth below gets the same
        // button width and spacing, and has to agree with this row and its layout.
        SceneObject row = Widget(e, CharacterListName, bottom, UiAnchor.Center, new Vector2(0, 0), new Vector2(8 * (BattleHud.TroopButtonWidth + 8), BattleHud.TroopButtonHeight));
        var layout = row.AddBehaviour<HorizontalLayout>();
        layout.Spacing = 8;
        layout.ChildAlignment = UiAlign.Center;
        var fit = row.AddBehaviour<FitToWidth>();
        // Keeps 175 free at each end of the bar: the selection button reaches 14 + 150 = 164 from
        // the left, the bomb button 16 + 130 = 146 from the right. Widening either past 175 would
        // bring it into the troops' space.
        fit.reserved = 2 * 175;
        fit.childWidth = BattleHud.TroopButtonWidth;
        fit.spacing = 8;
        ui.characterList = row;

        // Touch play has no space bar to name; the words are the single-player touch HUD's.
        string selectText = KeepfallGame.OptionsOf(e).Touch ? "Select troops" : "Select (space)";
        Button select = TextButton(e, "Selection button", bottom, selectText, UiAnchor.Left, new Vector2(14, 0), new Vector2(150, 46), null, 15);
        ui.selectionButton = select.GetBehaviour<Image>();

        SceneObject bomb = Widget(e, Names.Battle.BombButton, bottom, UiAnchor.Right, new Vector2(-16, -8), new Vector2(130, 92));
        AddImage(bomb, Picture.Button);
        ui.bombButton = bomb.AddBehaviour<Button>();
        Text(e, Names.Parts.Label, bomb, "BOMB", 24, UiAlign.Top, Label.DarkText, bold: true, serif: true,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 10), box: new Vector2(0, 34));
        SceneObject track = Widget(e, "Loading track", bomb, UiAnchor.StretchBottom, new Vector2(0, -14), new Vector2(-24, 14));
        AddImage(track, Picture.Rounded, new Color(0.15f, 0.1f, 0.06f, 0.8f), raycast: false);
        // The bar lies in its track with a rim of 2 and starts empty, like the gold bar.
        ui.bombLoadingBar = AddImage(Stretched(e, BombBarName, track, 2), Picture.Rounded, Color.Red, raycast: false);
        ui.bombLoadingBar.FillAmount = 0;

        // The selection rectangle lies on the whole screen, under the other panels' clicks.
        SceneObject boxObject = Widget(e, "Selection box", canvasObject, UiAnchor.Center, Vector2.Zero, Vector2.Zero);
        // Begins with no size at all, and raycast is off so that the rectangle cannot catch the
        // clicks of the drag that draws it.
        ui.selectionBox = AddImage(boxObject, null, Palette.Gold.WithAlpha(0.18f), raycast: false);
        boxObject.AddBehaviour<Outline>().EffectColor = Palette.Gold;
        ui.selectionCanvas = canvas;
        ui.boxSelectTarget = orderMarker;
        ui.bombRange = bombRange;

        // ---- the start banner
        SceneObject banner = Widget(e, "Start banner", canvasObject, UiAnchor.Center, new Vector2(0, -60), new Vector2(640, 150));
        AddImage(banner, Picture.Panel, raycast: false);
        // The names flank the VS in a banner 640 wide: this box spans 20 to 270, the VS 280 to
        // 360, the enemy's 370 to 620. Right and left alignment pull both names towards the
        // middle, however short they are.
        Label local = Text(e, "Local player name", banner, "", 34, UiAlign.Right, Label.DarkText, serif: true,
             anchor: UiAnchor.Left, position: new Vector2(20, 0), box: new Vector2(250, 60));
        Text(e, "Versus", banner, "VS", 40, UiAlign.Center, Palette.Enemy, serif: true,
             anchor: UiAnchor.Center, position: Vector2.Zero, box: new Vector2(80, 60));
        Label enemy = Text(e, "Enemy player name", banner, "", 34, UiAlign.Left, Label.DarkText, serif: true,
             anchor: UiAnchor.Right, position: new Vector2(-20, 0), box: new Vector2(250, 60));
        init.startUI = banner;
        banner.SetActive(false); // until "StartGame" fills it with both names
        // The fields take a collection of labels; this banner has one for each player.
        init.localPlayerName = [local];
        init.enemyPlayerName = [enemy];

        // ---- the result
        SceneObject result = Stretched(e, ResultPanelName, canvasObject);
        result.AddBehaviour<SoundSource>();
        AddImage(result, null, Dim);
        SceneObject board = Panel(e, ResultBoardName, result, UiAnchor.Center, new Vector2(0, -10), new Vector2(480, 330));
        SceneObject title = Widget(e, "Battle result title", board, UiAnchor.StretchTop, new Vector2(0, 26), new Vector2(-40, 60));
        // GameUI takes the title as an object, so the label is set on that object itself instead
        // of being made by Text, which returns a Label.
        var titleLabel = title.AddBehaviour<Label>();
        titleLabel.FontSize = 50;
        titleLabel.Serif = true;
        titleLabel.Alignment = UiAlign.Center;
        titleLabel.Color = Label.DarkText;
        ui.battleResultTitle = title;
        // Rows are 30 high and 40 apart. The last one ends at 214 and the button begins at 330 −
        // 30 − 52 = 248, so a fourth row at 224 would run into it; make the board taller first.
        ui.battleResultDuration = Row(e, board, "Battle time", "Battle result duration", 104);
        ui.battleResultKilledEnemies = Row(e, board, "Enemies killed", "Battle result killed enemies", 144);
        ui.battleResultKilledAllies = Row(e, board, "Soldiers lost", "Battle result killed allies", 184);
        TextButton(e, "Back to menu button", board, "Back to menu", UiAnchor.Bottom, new Vector2(0, -30), new Vector2(220, 52), init.LoadMenu, 21);
        ui.battleResultPanel = result;
        // The panel stack gets the same action as the button above, so both ways out of the result
        // go through LoadMenu.
        Keepfall.UI.PanelStack.Of(e).Register(result, init.LoadMenu);
        // Its tint shows the result: the dim sheet is the panel's image.

        SettingsContent.AddSettingsMenu(e, canvasObject, multiplayer: true);
        return ui;
    }

    /// <summary>
    /// Left means the viewer's own castle, not a side of the field, since each player sees the own
    /// castle on the left. Returns the number and the fill for GameUI to update; the caption is
    /// fixed.
    /// </summary>
    static (Label, Image) StrengthBox(GameEngine e, SceneObject game, bool left)
    {
        string who = left ? "Own" : "Enemy";
        UiAnchor corner = left ? UiAnchor.TopLeft : UiAnchor.TopRight;
        SceneObject box = Panel(e, who + " castle strength", game, corner, new Vector2(left ? 14 : -14, 12), new Vector2(320, 56), dark: true);
        Text(e, "Caption", box, left ? "Your castle" : "Enemy castle", 15, left ? UiAlign.TopLeft : UiAlign.TopRight, Label.LightText,
             bold: true, anchor: UiAnchor.StretchTop, position: new Vector2(0, 6), box: new Vector2(-28, 20));
        SceneObject track = Widget(e, "Track", box, UiAnchor.StretchBottom, new Vector2(0, -10), new Vector2(-28, 16));
        AddImage(track, Picture.Rounded, new Color(0.12f, 0.09f, 0.06f, 0.85f), raycast: false);
        Image fill = AddImage(Stretched(e, who + " castle strength bar", track, 2), Picture.Rounded, Color.White, raycast: false);
        // The fill is held at the outer end of each box, so the two bars mirror each other about
        // the middle of the screen.
        fill.FillOrigin = left ? 0 : 1;
        // Shares the caption's rectangle and is aligned to the opposite end of it, so a longer
        // caption would meet the number.
        Label text = Text(e, who + " castle strength text", box, "0", 15, left ? UiAlign.TopRight : UiAlign.TopLeft, Palette.Gold, bold: true,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 6), box: new Vector2(-28, 20));
        return (text, fill);
    }

    /// <summary>
    /// y is the distance from the top edge. The whole panel is returned, so that switching the
    /// object takes background and text together.
    /// </summary>
    static SceneObject Warning(GameEngine e, SceneObject game, string name, string text, float y)
    {
        SceneObject w = Panel(e, name, game, UiAnchor.Top, new Vector2(0, y), new Vector2(520, 38), dark: true);
        Text(e, Names.Parts.Label, w, text, 18, UiAlign.Center, Color.FromHex("#FF9A7A"), bold: true);
        return w;
    }

    /// <summary>
    /// Returns only the value label, which starts empty and is filled with the result; the caption
    /// never changes.
    /// </summary>
    static Label Row(GameEngine e, SceneObject board, string caption, string name, float y)
    {
        Text(e, caption + " caption", board, caption, 21, UiAlign.Left, Label.DarkText,
             anchor: UiAnchor.TopLeft, position: new Vector2(60, y), box: new Vector2(240, 30));
        return Text(e, name, board, "", 21, UiAlign.Right, Label.DarkText, bold: true,
             anchor: UiAnchor.TopRight, position: new Vector2(-60, y), box: new Vector2(140, 30));
    }

    // ---------------------------------------------------------------- touch play

    public static MobileMultiplayer AddTouchControls(GameEngine e)
    {
        SceneObject root = e.CreateObject(MobileMultiplayer.ObjectName);
        // The order of −1 places these controls beneath any canvas of order 0.
        Keepfall.UI.CanvasFit.AddTo(root).SortOrder = -1;
        root.AddBehaviour<UiRect>().Stretch();
        var mobile = root.AddBehaviour<MobileMultiplayer>();
        mobile.moveUnits = Icons.MoveUnits;
        mobile.selectUnits = Icons.SelectUnits;

        SceneObject buttons = Stretched(e, Names.Touch.Buttons, root);
        // The centre of the pan cross, measured from the lower left corner with up as negative y.
        // The lowest button sits 260 − 70 = 190 above the edge, clear of the troop bar, which is
        // 150 high.
        var cross = new Vector2(110, -260);
        (string Dir, Vector2 Offset)[] pans = { ("left", new(-70, 0)), ("right", new(70, 0)), ("up", new(0, -70)), ("down", new(0, 70)) };
        foreach (var (dir, offset) in pans)
        {
            SceneObject b = Widget(e, "Pan " + dir + " button", buttons, UiAnchor.BottomLeft, cross + offset, new Vector2(64, 64));
            AddImage(b, Picture.Button);
            AddImage(Stretched(e, "Icon", b, 8), Icons.Arrow(dir), raycast: false);
            var trigger = b.AddBehaviour<PointerTrigger>();
            // Press and release report the same direction, so that the release ends the movement
            // its own press began.
            string d = dir;
            trigger.OnDown.Add(_ => mobile.MoveCameraButtonDown(d));
            trigger.OnUp.Add(_ => mobile.MoveCameraButtonUp(d));
        }
        SceneObject deploy = Widget(e, Names.Touch.DeployUnitsButton, buttons, UiAnchor.BottomLeft, new Vector2(60, -390), new Vector2(76, 76));
        // The mode is kept on the class and not on this object, so it can already be on when a
        // battle is built. The button takes its colour from the present value instead of assuming
        // it is off.
        AddImage(deploy, Picture.Button, MobileMultiplayer.deployMode ? Color.Red : Color.White);
        AddImage(Stretched(e, "Icon", deploy, 8), Icons.Deploy, raycast: false);
        deploy.AddBehaviour<Button>().OnClick.Add(mobile.ToggleDeployMode);
        SceneObject mode = Widget(e, Names.Touch.SwitchSelectionModeButton, buttons, UiAnchor.BottomLeft, new Vector2(150, -390), new Vector2(76, 76));
        // Again drawn from the class's present value, so the picture agrees with the mode from the
        // first frame.
        AddImage(mode, MobileMultiplayer.selectionModeMove ? Icons.MoveUnits : Icons.SelectUnits);
        mode.AddBehaviour<Button>().OnClick.Add(mobile.SwitchSelectionMode);
        return mobile;
    }
}
