using System.Numerics;
using Keepfall.CameraControls;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;

namespace Keepfall.Content;

/// <summary>
/// The battle camera's content: its movers and border on the main camera, the border markers, the rotate
/// button on the HUD, and a windmill whose sails turn at the field's edge.
/// </summary>
public static class CameraContent
{
    public const string RotateButtonName = "Rotate camera button";

    /// <summary>Where the camera may stand: x from X1 to X2, z from Z1 to Z2.</summary>
    public static readonly Vector3 BorderMin = new(-75, 0, -75), BorderMax = new(75, 0, 55);

    /// <summary>
    /// Adds the camera's behaviours to the scene's main camera, the four markers, and the rotate button to the
    /// HUD's "Game panel" under <paramref name="canvas"/> (shown only while the battle runs).
    /// </summary>
    public static SceneObject? AddToBattle(GameEngine e, SceneObject canvas)
    {
        SceneObject? cam = Camera.Main(e)?.Object;
        if (cam == null) return null;
        var controller = cam.AddBehaviour<CamController>();
        controller.minHeight = 8;
        controller.maxHeight = 70;
        controller.minPitch = 12;

        SceneObject Marker(string name, Vector3 at)
        {
            SceneObject m = e.CreateObject(name);
            m.Transform.Position = at;
            return m;
        }
        var border = cam.AddBehaviour<CameraBorderRestrict>();
        border.X1 = Marker("X1", new Vector3(BorderMin.X, 0, 0));
        border.X2 = Marker("X2", new Vector3(BorderMax.X, 0, 0));
        border.Z1 = Marker("Z1", new Vector3(0, 0, BorderMin.Z));
        border.Z2 = Marker("Z2", new Vector3(0, 0, BorderMax.Z));

        var turn = cam.AddBehaviour<camrotate>();
        SceneObject game = canvas.Find(Names.Battle.GamePanel) ?? canvas;
        IconButton(e, RotateButtonName, game, UiAnchor.TopRight, new Vector2(-116, 120), Icons.Rotate, turn.camrotation);

        // The order marker turns slowly where it stands.
        if (e.Find(Names.Battle.Target) is { } marker) marker.AddBehaviour<SimpleRotation>().speed = -90;
        Windmill(e, new Vector3(-44, 0, 34), 195);
        return cam;
    }

    /// <summary>A small raised button with a picture on it.</summary>
    public static Button IconButton(GameEngine e, string name, SceneObject parent, UiAnchor anchor, Vector2 position, Picture icon, Action onClick)
    {
        SceneObject o = UiKit.Widget(e, name, parent, anchor, position, new Vector2(46, 46));
        UiKit.AddImage(o, Picture.Button);
        var b = o.AddBehaviour<Button>();
        b.OnClick.Add(onClick);
        UiKit.AddImage(UiKit.Stretched(e, "Icon", o, 6), icon, raycast: false);
        return b;
    }

    /// <summary>A stone windmill with a wooden cap and four sails that turn slowly with game time.</summary>
    public static SceneObject Windmill(GameEngine e, Vector3 at, float yaw)
    {
        SceneObject mill = e.CreateObject("Windmill");
        mill.Transform.Position = at;
        mill.Transform.Rotation = MathX.Euler(0, yaw, 0);
        var body = mill.AddBehaviour<MeshRenderer>();
        body.Mesh = Meshes.Get("windmill", WindmillBody);
        body.Shadow = true;
        body.ShadowRadius = 4;

        SceneObject sails = e.CreateObject("Windmill sails", mill);
        sails.Transform.LocalPosition = new Vector3(0, 10.6f, 2.6f);
        // The sails lie across the mill's front; they spin about their own up axis, which points out of it.
        sails.Transform.LocalRotation = MathX.Euler(90, 0, 0);
        sails.AddBehaviour<MeshRenderer>().Mesh = Meshes.Get("windmill sails", WindmillSails);
        sails.AddBehaviour<SimpleRotation>().speed = 40;
        return mill;
    }

    static Mesh WindmillBody()
    {
        var b = new MeshBuilder("windmill");
        b.Cylinder(Vector3.Zero, 2.6f, 3f, Palette.StoneDark, sides: 8);
        b.Cylinder(new Vector3(0, 3f, 0), 2.3f, 6.5f, Palette.StoneLight, sides: 8);
        b.Cylinder(new Vector3(0, 9.5f, 0), 2.5f, 0.4f, Palette.Wood, sides: 8);
        b.Cone(new Vector3(0, 9.9f, 0), 2.7f, 3.2f, Color.Lerp(Palette.Wood, Palette.Enemy, 0.25f), sides: 8);
        b.Box(new Vector3(0, 1.2f, 2.35f), new Vector3(1.3f, 2.4f, 0.4f), Palette.Wood);
        b.Box(new Vector3(0, 6.2f, 2.1f), new Vector3(0.8f, 1f, 0.4f), Palette.Shadow);
        using (b.Push(new Vector3(0, 10.6f, 1.6f), new Vector3(90, 0, 0)))
            b.Cylinder(Vector3.Zero, 0.22f, 1.2f, Palette.Wood, sides: 6);
        return b.Build();
    }

    static Mesh WindmillSails()
    {
        var b = new MeshBuilder("windmill sails");
        b.Cylinder(new Vector3(0, -0.2f, 0), 0.45f, 0.5f, Palette.Wood, sides: 6);
        for (int i = 0; i < 4; i++)
            using (b.Push(Vector3.Zero, new Vector3(0, i * 90, 0)))
            {
                b.Box(new Vector3(0, 0, 3.6f), new Vector3(0.22f, 0.16f, 7.2f), Palette.Wood);
                b.Box(new Vector3(0.75f, 0.05f, 4.3f), new Vector3(1.3f, 0.06f, 5.2f), Palette.Parchment);
            }
        return b.Build();
    }
}
