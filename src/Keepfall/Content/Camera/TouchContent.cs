using System.Numerics;
using Keepfall.Battle;
using Keepfall.CameraControls;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;
using Keepfall.UI;
using static Keepfall.Content.UiKit;

namespace Keepfall.Content;

/// <summary>
/// The touch variant of a battle: the object "Mobile" (a canvas under the HUD, so that every panel of the HUD
/// covers it) with the "Buttons" panel: four pan buttons, the deploy and selection-mode switches, the stick,
/// and the drag hint; drag deployment on the player command; the how-to-play pages for a fresh campaign.
/// </summary>
public static class TouchContent
{
    public const string LayoutName = "Touch layout";
    public const string StickName = "Touch stick";
    public const string DragHintName = "Drag hint";

    /// <summary>
    /// The touch buttons are placed in hundreds of canvas units from the screen's centre line: the resolution
    /// fix's shifts are tuned in those units, so they move a button by a visible amount on wide and narrow screens.
    /// </summary>
    public const float LayoutUnit = 100;

    public static Mobile AddTouchControls(GameEngine e, SceneObject canvas)
    {
        SceneObject root = e.CreateObject(Names.Touch.Mobile);
        Keepfall.UI.CanvasFit.AddTo(root).SortOrder = -1;
        root.AddBehaviour<UiRect>().Stretch();
        var mobile = root.AddBehaviour<Mobile>();
        mobile.moveUnits = Icons.MoveUnits;
        mobile.selectUnits = Icons.SelectUnits;

        SceneObject buttons = Stretched(e, Mobile.ButtonsName, root);
        SceneObject layout = Widget(e, LayoutName, buttons, UiAnchor.Center, Vector2.Zero, Vector2.Zero);
        layout.Transform.LocalScale = new Vector3(LayoutUnit, LayoutUnit, 1);

        // Pan cross on the left thumb.
        var cross = new Vector2(-4.7f, 0.55f);
        (string Dir, Vector2 Offset)[] pans = { ("left", new(-0.8f, 0)), ("right", new(0.8f, 0)), ("up", new(0, -0.8f)), ("down", new(0, 0.8f)) };
        foreach (var (dir, offset) in pans)
        {
            SceneObject b = LayoutButton(e, "Pan " + dir + " button", layout, cross + offset, 78, Icons.Arrow(dir));
            var trigger = b.AddBehaviour<PointerTrigger>();
            string d = dir;
            trigger.OnDown.Add(_ => mobile.moveCameraButtonDown(d));
            trigger.OnUp.Add(_ => mobile.moveCameraButtonUp(d));
        }

        // The two switches above it.
        SceneObject deploy = LayoutButton(e, Mobile.DeployUnitsButtonName, layout, new Vector2(-5.3f, -1.5f), 84, Icons.Deploy);
        deploy.GetBehaviour<Image>()!.Color = Mobile.deployMode ? Color.Red : Color.White;
        deploy.GetBehaviour<Button>()!.OnClick.Add(mobile.toggleDeployMode);
        Caption(e, deploy, "Deploy");
        SceneObject mode = LayoutButton(e, Mobile.SwitchSelectionModeButtonName, layout, new Vector2(-4.1f, -1.5f), 84,
                                        Mobile.selectionModeMove ? Icons.MoveUnits : Icons.SelectUnits);
        mode.GetBehaviour<Button>()!.OnClick.Add(mobile.switchSelectionMode);
        Caption(e, mode, "Select / send");

        // The stick on the right thumb moves the camera.
        SceneObject stick = LayoutElement(e, StickName, layout, new Vector2(4.55f, 1.4f), 130);
        AddImage(stick, Picture.Circle, new Color(0.12f, 0.09f, 0.06f, 0.42f));
        SceneObject knob = Widget(e, StickName + " handle", stick, UiAnchor.Center, Vector2.Zero, new Vector2(58, 58));
        AddImage(knob, Picture.Circle, Palette.Parchment.WithAlpha(0.95f), raycast: false);
        var touchStick = stick.AddBehaviour<TouchStick>();
        touchStick.handle = knob;
        touchStick.radius = 46;
        touchStick.sensitivity = new StickCurve(new(0f, 0f), new(0.12f, 0f), new(0.55f, 0.4f), new(1f, 1f));
        if (Camera.Main(e) is { } cam) cam.Object.AddBehaviour<FourWayController>();

        // Shown by the player command while troops are deployed by dragging their buttons.
        SceneObject hint = Panel(e, DragHintName, buttons, UiAnchor.Bottom, new Vector2(0, -158), new Vector2(380, 36), dark: true);
        hint.Tag = Names.Touch.MobileUnitsButton;
        Text(e, Names.Parts.Label, hint, "Tap the field, or drag a troop button onto it", 16, UiAlign.Center, Palette.TextOnDark, bold: true);
        hint.SetActive(false);

        if (e.Find(Names.Battle.Manager)?.GetBehaviour<CharacterManager>() is { } command)
        {
            command.mobileDragInput = true;
            command.originalPreviewSize = false;
            command.dragPreviewSize = 96;
        }
        if (e.Find(Names.Battle.StartPanel)?.Find(Names.Battle.StartBoard)?.Find(Names.Parts.Hint)?.GetBehaviour<Label>() is { } startHint)
            startHint.Text = "Earn gold, tap a troop and then the field to send it;\nthe buttons at the sides move the view.";

        HowToPlayContent.AddForFreshCampaign(e, canvas);
        return mobile;
    }

    /// <summary>An element of the touch layout: its position in layout units, its size in canvas units, fixed for the screen's shape.</summary>
    static SceneObject LayoutElement(GameEngine e, string name, SceneObject layout, Vector2 at, float size)
    {
        // Scaled back by the layout unit, so that the element and what is on it keep their canvas sizes.
        SceneObject o = Widget(e, name, layout, UiAnchor.Center, at, new Vector2(size, size));
        o.Transform.LocalScale = new Vector3(1 / LayoutUnit, 1 / LayoutUnit, 1);
        o.AddBehaviour<fixButtonPositionOnAllResolutions>();
        return o;
    }

    static SceneObject LayoutButton(GameEngine e, string name, SceneObject layout, Vector2 at, float size, Picture picture)
    {
        SceneObject o = LayoutElement(e, name, layout, at, size);
        AddImage(o, picture);
        o.AddBehaviour<Button>();
        return o;
    }

    static void Caption(GameEngine e, SceneObject button, string text)
    {
        Label l = Text(e, "Caption", button, text, 15, UiAlign.Center, Palette.TextOnDark, bold: true,
                       anchor: UiAnchor.Bottom, position: new Vector2(0, 24), box: new Vector2(130, 22));
        l.Object.AddBehaviour<Outline>().EffectColor = Palette.TextOnParchment.WithAlpha(0.8f);
    }
}
