/*
 * Builds the battle's canvas as a tree of engine objects and wires it up. Build makes the HUD, the
 * minimap, the start panel, the result panels and the surrender question in turn, and ties buttons
 * to methods of the Manager and CharacterManager it is given, so both must exist before it runs.
 * Panels that answer the back key are also registered with PanelStack. The objects the scene must
 * hand on to other behaviours come back as Parts. TroopButton stands apart: it furnishes one
 * button on a root handed to it. Offsets grow rightwards and downwards, so a negative y lifts a
 * widget off the bottom edge.
 */
using System.Numerics;
using Keepfall.Battle;
using Keepfall.Content.Art;
using Keepfall.Engine;
using static Keepfall.Content.UiKit;

namespace Keepfall.Content;

/// <summary>The battle's interface: start panel, mission, HUD, minimap, result panels. Every name here is looked up by the battle.</summary>
public static class BattleHud
{
    /// <summary>
    /// Shared by the row's width, the width fitting and the button template, so a change here keeps
    /// all three in step.
    /// </summary>
    public const float TroopButtonWidth = 112, TroopButtonHeight = 128;

    /// <summary>
    /// What the scene passes on once Build returns: the rows, minimap, slider and units panel go to
    /// the manager, the two labels to CityNames, and the canvas to the menus added later.
    /// </summary>
    public sealed record Parts(SceneObject CharacterButtons, SceneObject CharacterButtons2, SceneObject Minimap,
                               Slider MinimapZoom, SceneObject UnitsLabel, SceneObject Canvas, Label PlaceName, Label LevelName);

    /// <summary>
    /// Laid over the whole screen behind the start, result and surrender boards; at 55% alpha the
    /// field still shows through.
    /// </summary>
    static readonly Color Dim = new(0.1f, 0.08f, 0.06f, 0.55f);

    /// <summary>
    /// Binds the managers' methods but reads none of their fields, so the scene can fill those in
    /// afterwards from the returned parts.
    /// </summary>
    public static Parts Build(GameEngine e, Manager manager, CharacterManager command, Picture minimapPicture)
    {
        SceneObject canvas = e.CreateObject(Names.Battle.BattleCanvas);
        Keepfall.UI.CanvasFit.AddTo(canvas);
        canvas.AddBehaviour<UiRect>().Stretch();

        // ---- the HUD
        SceneObject game = Stretched(e, Names.Battle.GamePanel, canvas);

        // First of a centred column whose offsets are set by hand: gold spans y 12 to 58, the
        // warning 64 to 104, units 112 to 142, mission progress 148 to 178. Making one taller
        // means moving those below it.
        SceneObject goldBox = Panel(e, "Gold", game, UiAnchor.Top, new Vector2(0, 12), new Vector2(250, 46), dark: true);
        // The coin ends at x 40 and the text starts at 48; with its width of 190 it stops at 238,
        // inside the box's 250.
        AddImage(Widget(e, "Coin", goldBox, UiAnchor.Left, new Vector2(12, 0), new Vector2(28, 28)), Coin, raycast: false);
        Text(e, Names.Battle.GoldText, goldBox, "Your Gold: 500", 22, UiAlign.Left, Label.LightText, bold: true,
             anchor: UiAnchor.Left, position: new Vector2(48, 0), box: new Vector2(190, 40));
        // The 165 is half the gold box's width plus half this label's (125 + 40), so the text
        // begins where the box ends.
        Label added = Text(e, Names.Battle.AddedGoldText, game, "+100", 22, UiAlign.Left, Palette.Gold, bold: true,
             anchor: UiAnchor.Top, position: new Vector2(165, 20), box: new Vector2(80, 30));
        // coins at every income, as the "+100" shows
        added.Object.AddBehaviour<PlayWhenShown>().clip = BattleSounds.Coins;
        SceneObject warning = Panel(e, Names.Battle.GoldWarning, game, UiAnchor.Top, new Vector2(0, 64), new Vector2(300, 40), dark: true);
        Text(e, Names.Parts.Label, warning, "Not enough gold!", 20, UiAlign.Center, Color.FromHex("#FF9A7A"), bold: true);

        SceneObject units = Panel(e, Names.Battle.Units, game, UiAnchor.Top, new Vector2(0, 112), new Vector2(420, 30), dark: true);
        Text(e, Names.Parts.Label, units, "Player Units  :  0     Enemy Units  :  0", 16, UiAlign.Center, Label.LightText, bold: true);

        StrengthBox(e, game, player: true);
        StrengthBox(e, game, player: false);
        // The strength boxes in the corners end at y 68 (12 + 56), so 76 leaves a gap of 8 above
        // this button and the speed button opposite.
        TextButton(e, Names.Battle.SurrenderButton, game, "Surrender", UiAnchor.TopRight, new Vector2(-14, 76), new Vector2(130, 34), manager.askSurrender, 16);
        // The key is named only when there is a keyboard to press it on, as with the select button
        // below.
        TextButton(e, Names.Battle.SpeedButton, game, KeepfallGame.OptionsOf(e).Touch ? "Speed 1x" : "Speed 1x (F)", UiAnchor.TopLeft, new Vector2(14, 76), new Vector2(150, 34), manager.toggleSpeed, 16);
        SceneObject progress = Panel(e, Names.Battle.MissionProgress, game, UiAnchor.Top, new Vector2(0, 148), new Vector2(420, 30), dark: true);
        Text(e, Names.Battle.MissionProgressText, progress, "", 17, UiAlign.Center, Palette.Gold, bold: true);

        // The width of 0 is added to the stretched edge, so the bar spans the screen. Its height
        // of 150 leaves 11 above and below a troop button of 128.
        SceneObject bottom = Panel(e, "Troop bar", game, UiAnchor.StretchBottom, new Vector2(0, 0), new Vector2(0, 150), dark: true);
        // Both rows are placed on the same centred spot, one over the other, not one above the
        // other.
        SceneObject row1 = TroopRow(e, Names.Battle.CharacterButtons, bottom);
        SceneObject row2 = TroopRow(e, Names.Battle.CharacterButtons2, bottom);
        TextButton(e, Names.Battle.ShowHideUnits, bottom, Manager.HideTroopsText, UiAnchor.Left, new Vector2(14, -30), new Vector2(150, 40), manager.showHideUnits, 15);
        // Touch play has no space bar to name.
        string select = KeepfallGame.OptionsOf(e).Touch ? "Select troops" : "Select (space)";
        TextButton(e, Names.Battle.CharacterSelectionButton, bottom, select, UiAnchor.Left, new Vector2(14, 28), new Vector2(150, 40), command.selectCharacters, 15);

        // The whole widget is the button; the track and bar inside it are made with raycast off so
        // that they don't take the click meant for it.
        SceneObject bomb = Widget(e, Names.Battle.BombButton, bottom, UiAnchor.Right, new Vector2(-16, -8), new Vector2(130, 92));
        AddImage(bomb, Picture.Button);
        bomb.AddBehaviour<Button>().OnClick.Add(command.placeBomb);
        Text(e, Names.Parts.Label, bomb, "BOMB", 24, UiAlign.Top, Label.DarkText, bold: true, serif: true,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 10), box: new Vector2(0, 34));
        // On a stretched anchor the size is a difference from the parent: 130 - 24 makes the track
        // 106 wide, and the bar's inset of 2 leaves 102 by 10.
        SceneObject track = Widget(e, "Loading track", bomb, UiAnchor.StretchBottom, new Vector2(0, -14), new Vector2(-24, 14));
        AddImage(track, Picture.Rounded, new Color(0.15f, 0.1f, 0.06f, 0.8f), raycast: false);
        SceneObject bar = Stretched(e, Names.Battle.LoadingBar, track, 2);
        Image fill = AddImage(bar, Picture.Rounded, Color.Red, raycast: false);
        // Starts empty; the bar shows loading through this fraction, not through its width.
        fill.FillAmount = 0;

        // ---- the minimap, in a frame on the right
        SceneObject minimap = Widget(e, Names.Battle.Minimap, canvas, UiAnchor.Right, new Vector2(-14, 20), new Vector2(220, 220));
        // The picture is inset by 8 so that the frame, which takes the full 220, borders it. The
        // minimap hangs from the canvas, so hiding the game panel alone does not hide it.
        AddImage(Stretched(e, "Minimap view", minimap, 8), minimapPicture, raycast: false);
        AddImage(Stretched(e, "Minimap frame", minimap), Picture.Frame, raycast: false);
        // The positive y drops the slider below the map's bottom edge, so it covers none of the
        // picture.
        SceneObject zoom = Widget(e, "Minimap zoom", minimap, UiAnchor.Bottom, new Vector2(0, 26), new Vector2(200, 20));
        Slider slider = zoom.AddBehaviour<Slider>();
        // The limits are set before the handler is added, so nothing they set off can reach the
        // manager, which is given this slider only after Build returns.
        slider.Min = 20;
        slider.Max = 90;
        // The new value is ignored here because the manager holds the slider itself and can read
        // it there.
        slider.OnValueChanged.Add(_ => manager.setMinimapSize());
        // just below the camera and settings icons, clear of them
        TextButton(e, Names.Battle.ShowHideMinimap, game, Manager.ShowMinimapText, UiAnchor.Right, new Vector2(-14, -170), new Vector2(104, 40), manager.showHideMinimap, 16);

        // ---- the start panel, with the mission on request
        SceneObject start = Stretched(e, Names.Battle.StartPanel, canvas);
        // Lets the panel and all on it fade as one when the battle starts.
        start.AddBehaviour<CanvasGroup>();
        AddImage(start, null, Dim);
        SceneObject board = Panel(e, Names.Battle.StartBoard, start, UiAnchor.Center, new Vector2(0, -10), new Vector2(520, 330));
        // This label and the place name below are returned in Parts, and the scene hands them to
        // CityNames; the texts here are only what they start with.
        Label levelName = Text(e, "Level name", board, "LEVEL 1", 18, UiAlign.Top, Color.FromHex("#7A5A32"), bold: true,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 24), box: new Vector2(-40, 24));
        Label placeName = Text(e, "Place name", board, "Prepare for battle", 42, UiAlign.Top, Label.DarkText, serif: true,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 50), box: new Vector2(-40, 56));
        // The keys are plain text, not read from the bindings. X, for example, is the deselectKey
        // the scene sets on the CharacterManager, so changing it there means changing this hint
        // too.
        Text(e, Names.Parts.Hint, board, "Earn gold, pick soldiers with 1-9, click the field to send them.\nSpace: select, right click: order, X: deselect, F: speed.", 17,
             UiAlign.Center, Label.DarkText, anchor: UiAnchor.StretchTop, position: new Vector2(0, 118), box: new Vector2(-40, 60));
        // With centres at -110 and 110 and a width of 190, the two buttons leave 30 between them
        // and 55 to each edge of the 520 board.
        TextButton(e, Names.Battle.StartButton, board, "Start battle", UiAnchor.Bottom, new Vector2(-110, -36), new Vector2(190, 54), manager.startGame, 22);
        TextButton(e, Names.Battle.MissionButton, board, "Mission", UiAnchor.Bottom, new Vector2(110, -36), new Vector2(190, 54), manager.openMissionPanel, 22);
        // A way back before the battle begins, by button or back key (not while the panel fades out on start).
        TextButton(e, StartBackButtonName, board, "Back", UiAnchor.TopLeft, new Vector2(14, 14), new Vector2(92, 34), manager.endGame, 16);
        // The last argument is the condition for the back key: it holds only while time stands
        // still. Once the battle runs, the scale is no longer 0 and the key can't end the game
        // through a panel that is still fading.
        Keepfall.UI.PanelStack.Of(e).Register(start, manager.endGame, () => e.Time.Scale == 0);

        // A child of the start panel, so it disappears together with it; closing it by itself
        // uncovers the start board again.
        SceneObject mission = Panel(e, Names.Battle.Mission, start, UiAnchor.Center, new Vector2(0, -10), new Vector2(460, 260));
        Text(e, "Mission title", mission, "Mission", 32, UiAlign.Top, Label.DarkText, serif: true,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 24), box: new Vector2(-40, 44));
        Text(e, Names.Battle.MissionText, mission, "", 22, UiAlign.Center, Label.DarkText, bold: true,
             anchor: UiAnchor.Center, position: new Vector2(0, 0), box: new Vector2(400, 90));
        SceneObject missionObject = mission;
        TextButton(e, Names.Battle.MissionCloseButton, mission, "Back", UiAnchor.Bottom, new Vector2(0, -28), new Vector2(150, 46),
                   () => missionObject.SetActive(false), 20);
        // The back key does just what the panel's own Back button does, and leaves the start panel
        // open.
        Keepfall.UI.PanelStack.Of(e).Register(mission, () => missionObject.SetActive(false));

        // ---- results
        ResultPanel(e, canvas, Names.Battle.GameOverPanel, "Defeat", Manager.CastleFellText, manager);
        // the next level beside the two other choices, shown by the manager when there is one
        ResultPanel(e, canvas, Names.Battle.VictoryPanel, "Victory!", "The field is yours.", manager, manager.nextLevel);

        // the surrender question: it holds time while it is asked
        SceneObject confirm = Stretched(e, Names.Battle.SurrenderConfirm, canvas);
        AddImage(confirm, null, Dim);
        // Tied to the panel's being active, so showing and hiding the question is enough to stop
        // and release time.
        confirm.AddBehaviour<Timestop>();
        SceneObject ask = Panel(e, "Board", confirm, UiAnchor.Center, new Vector2(0, -10), new Vector2(440, 220));
        Text(e, "Question", ask, "Surrender this battle?", 30, UiAlign.Center, Label.DarkText, serif: true,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 40), box: new Vector2(-40, 50));
        TextButton(e, Names.Battle.SurrenderYes, ask, "Yes", UiAnchor.Bottom, new Vector2(-100, -34), new Vector2(160, 52), manager.confirmSurrender, 21);
        TextButton(e, Names.Battle.SurrenderNo, ask, "No", UiAnchor.Bottom, new Vector2(100, -34), new Vector2(160, 52), manager.cancelSurrender, 21);
        // Has to be off once built, or its Timestop would hold the battle before anyone asked to
        // surrender.
        confirm.SetActive(false);
        // The back key counts as No, so it can't give up a battle by accident.
        Keepfall.UI.PanelStack.Of(e).Register(confirm, manager.cancelSurrender);

        // Five of these arguments share the type SceneObject and two are labels, so a swapped pair
        // would still compile; keep the order of the record.
        return new Parts(row1, row2, minimap, slider, units, canvas, placeName, levelName);
    }

    /// <summary>
    /// Lays out a centred row with room for eight buttons: 8 * (112 + 8) = 960 wide. The buttons
    /// themselves are not made here.
    /// </summary>
    static SceneObject TroopRow(GameEngine e, string name, SceneObject bar)
    {
        SceneObject row = Widget(e, name, bar, UiAnchor.Center, new Vector2(-10, 0), new Vector2(8 * (TroopButtonWidth + 8), TroopButtonHeight));
        var layout = row.AddBehaviour<HorizontalLayout>();
        layout.Spacing = 8;
        layout.ChildAlignment = UiAlign.Center;
        var fit = row.AddBehaviour<FitToWidth>();
        // On the left the buttons end at 164 (14 + 150), on the right the bomb at 146 (16 + 130),
        // so 175 a side clears both.
        fit.reserved = 2 * 175; // the page and selection buttons on the left, the bomb on the right
        fit.childWidth = TroopButtonWidth;
        // Must equal the layout's spacing above, or the fitting would reckon with a different row
        // width from the one laid out.
        fit.spacing = 8;
        return row;
    }

    /// <summary>
    /// Builds one castle's strength display; the enemy's is the mirror image of the player's, with
    /// corner, offset, alignment and fill direction all switched by the same flag.
    /// </summary>
    static void StrengthBox(GameEngine e, SceneObject game, bool player)
    {
        // Also the start of the objects' names, such as "Player castle strength bar", so rewording
        // it breaks any lookup by those names.
        string who = player ? "Player" : "Enemy";
        UiAnchor corner = player ? UiAnchor.TopLeft : UiAnchor.TopRight;
        SceneObject box = Panel(e, who + " castle strength", game, corner, new Vector2(player ? 14 : -14, 12), new Vector2(320, 56), dark: true);
        // Caption and number share one strip at the same offset; opposite alignments keep them
        // apart, with the caption towards the screen's edge.
        Text(e, "Caption", box, player ? "Your castle" : "Enemy castle", 15, player ? UiAlign.TopLeft : UiAlign.TopRight, Label.LightText,
             bold: true, anchor: UiAnchor.StretchTop, position: new Vector2(0, 6), box: new Vector2(-28, 20));
        SceneObject track = Widget(e, "Track", box, UiAnchor.StretchBottom, new Vector2(0, -10), new Vector2(-28, 16));
        AddImage(track, Picture.Rounded, new Color(0.12f, 0.09f, 0.06f, 0.85f), raycast: false);
        SceneObject bar = Stretched(e, who + " castle strength bar", track, 2);
        Image fill = AddImage(bar, Picture.Rounded, player ? Palette.Player : Palette.Enemy, raycast: false);
        // The two bars fill from opposite ends, so each shrinks towards its own side of the
        // screen.
        fill.FillOrigin = player ? 0 : 1;
        Text(e, who + " castle strength text", box, "0", 15, player ? UiAlign.TopRight : UiAlign.TopLeft, Palette.Gold, bold: true,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 6), box: new Vector2(-28, 20));
    }

    /// <summary>
    /// Builds a full-screen result with its board. Without nextLevel, two buttons of 190 sit at
    /// -110 and 110 on a board of 480; with it they move to -220 and 220 on 690, which leaves 30 on
    /// either side of the middle one.
    /// </summary>
    static void ResultPanel(GameEngine e, SceneObject canvas, string name, string title, string line, Manager manager, Action? nextLevel = null)
    {
        // a third choice in the middle makes the board wider and pushes the other two out
        float width = nextLevel == null ? 480 : 690, side = nextLevel == null ? 110 : 220;
        SceneObject panel = Stretched(e, name, canvas);
        AddImage(panel, null, Dim);
        // The name decides the sound: anything but the victory panel plays the defeat clip.
        panel.AddBehaviour<PlayWhenShown>().clip = name == Names.Battle.VictoryPanel ? BattleSounds.Victory : BattleSounds.Defeat;
        SceneObject board = Panel(e, "Board", panel, UiAnchor.Center, new Vector2(0, -10), new Vector2(width, 280));
        Text(e, "Title", board, title, 46, UiAlign.Top, Label.DarkText, serif: true,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 30), box: new Vector2(-40, 60));
        Label lineLabel = Text(e, Names.Battle.ResultLine, board, line, 20, UiAlign.Center, Label.DarkText,
             anchor: UiAnchor.StretchTop, position: new Vector2(0, 112), box: new Vector2(-40, 30));
        // The viewer also gets the result line's label. The button ends 96 above the board's foot,
        // 10 clear of the row below, whose top is at 86 (34 + 52).
        TextButton(e, Names.Battle.WatchReplayButton, board, "Watch replay", UiAnchor.Bottom, new Vector2(0, -96), new Vector2(190, 40),
                   () => Replays.ReplayViewer.WatchLast(e, lineLabel), 17);
        TextButton(e, Names.Battle.RestartButton, board, "Play again", UiAnchor.Bottom, new Vector2(-side, -34), new Vector2(190, 52), manager.restart, 21);
        TextButton(e, Names.Battle.LevelSelectButton, board, "Level select", UiAnchor.Bottom, new Vector2(side, -34), new Vector2(190, 52), manager.endGame, 21);
        if (nextLevel != null)
            TextButton(e, Names.Battle.NextLevelButton, board, "Next level", UiAnchor.Bottom, new Vector2(0, -34), new Vector2(190, 52), nextLevel, 21);
        // The back key leaves by the same way as "Level select".
        Keepfall.UI.PanelStack.Of(e).Register(panel, manager.endGame);
    }

    public const string StartBackButtonName = "Start back button";

    /// <summary>The troop button template: a raised face, the soldier's portrait, its numbers, an outline when chosen.</summary>
    public static void TroopButton(SceneObject root)
    {
        GameEngine e = root.Engine;
        // The root comes from the caller and not from Widget, so it needs its rectangle added here
        // before children can be placed in it.
        root.AddBehaviour<UiRect>().Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(TroopButtonWidth, TroopButtonHeight));
        AddImage(root, Picture.Button);
        // No click handler is added here; whoever makes a button from this template has to attach
        // one.
        root.AddBehaviour<Button>();
        var outline = root.AddBehaviour<Outline>();
        outline.EffectDistance = new Vector2(3, 3);
        // Present but off, so that choosing a troop only needs to switch it on.
        outline.Enabled = false;
        // Ends at y 68 (6 + 62), exactly where the stats box begins (128 - 4 - 56). Making either
        // taller makes them overlap.
        SceneObject portrait = Widget(e, Names.Parts.Portrait, root, UiAnchor.Top, new Vector2(0, 6), new Vector2(TroopButtonWidth - 14, 62));
        var img = AddImage(portrait, null, raycast: false);
        img.PreserveAspect = true;
        // Must stay the first label added to the button, ahead of the price and the name.
        Text(e, "Stats", root, "", 12, UiAlign.Top, Label.DarkText, bold: true,
             anchor: UiAnchor.StretchBottom, position: new Vector2(0, -4), box: new Vector2(-10, 56));
        // the price stays in sight even where the numbers above only show on demand
        SceneObject tag = Widget(e, Names.Parts.PriceTag, root, UiAnchor.TopRight, new Vector2(-5, 5), new Vector2(52, 20));
        AddImage(tag, Picture.Rounded, new Color(0.17f, 0.11f, 0.05f, 0.82f), raycast: false);
        AddImage(Widget(e, "Price coin", tag, UiAnchor.Left, new Vector2(3, 0), new Vector2(15, 15)), Coin, raycast: false);
        Label price = Text(e, Names.Parts.Price, tag, "", 14, UiAlign.Right, Palette.Gold, bold: true,
             anchor: UiAnchor.Right, position: new Vector2(-5, 0), box: new Vector2(32, 18));
        // Hands over the label directly, so the price is found without depending on the order of
        // labels.
        root.AddBehaviour<PriceTag>().label = price;
        // the soldier's name, along the foot of the button (after the numbers: those are its first label)
        Text(e, Names.Parts.TroopName, root, "", 13, UiAlign.Center, Label.DarkText, bold: true,
             anchor: UiAnchor.StretchBottom, position: new Vector2(0, -3), box: new Vector2(-8, 18));
    }
}
