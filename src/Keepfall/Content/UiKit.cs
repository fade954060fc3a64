/*
 * Builds interface objects in code: each builder creates a scene object under a given parent,
 * gives it a UiRect, and adds the image, label or button it needs. Widget and Stretched do the
 * placing; Panel, Text and TextButton start from one of them and add the visible parts on top. The
 * builders keep no state, so callers hold on to what is returned. The coin picture is the one
 * shared value, created once for the class.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Content;

/// <summary>Small builders for the battle's widgets, so the HUD reads as a layout and not as field settings.</summary>
public static class UiKit
{
    public static SceneObject Widget(GameEngine e, string name, SceneObject parent, UiAnchor anchor, Vector2 position, Vector2 size)
    {
        SceneObject o = e.CreateObject(name, parent);
        o.AddBehaviour<UiRect>().Place(anchor, position, size);
        return o;
    }

    public static SceneObject Stretched(GameEngine e, string name, SceneObject parent, float inset = 0)
    {
        SceneObject o = e.CreateObject(name, parent);
        o.AddBehaviour<UiRect>().Stretch(inset, inset, inset, inset);
        return o;
    }

    /// <summary>
    /// A null colour becomes white. Raycasts are on by default, so pass false for decoration that
    /// should let the pointer through.
    /// </summary>
    public static Image AddImage(SceneObject o, Picture? picture, Color? color = null, bool raycast = true)
    {
        var img = o.AddBehaviour<Image>();
        img.Picture = picture;
        img.Color = color ?? Color.White;
        img.RaycastTarget = raycast;
        return img;
    }

    public static SceneObject Panel(GameEngine e, string name, SceneObject parent, UiAnchor anchor, Vector2 position, Vector2 size, bool dark = false)
    {
        SceneObject o = Widget(e, name, parent, anchor, position, size);
        AddImage(o, dark ? Picture.DarkPanel : Picture.Panel);
        return o;
    }

    public static Label Text(GameEngine e, string name, SceneObject parent, string text, float size, UiAlign align,
                             Color color, bool bold = false, bool serif = false, UiAnchor anchor = UiAnchor.Stretch,
                             Vector2 position = default, Vector2 box = default)
    {
        // With the default Stretch anchor the label fills its parent, and position and box are
        // ignored. Any other anchor uses both, so pass a box then: its default is zero by zero.
        SceneObject o = anchor == UiAnchor.Stretch ? Stretched(e, name, parent) : Widget(e, name, parent, anchor, position, box);
        var l = o.AddBehaviour<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Alignment = align;
        l.Color = color;
        l.Bold = bold;
        l.Serif = serif;
        // Labels stay out of pointer picking, so a caption does not cover the button image beneath
        // it.
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A raised button with a centred caption; <paramref name="onClick"/> runs on a click.</summary>
    public static Button TextButton(GameEngine e, string name, SceneObject parent, string caption, UiAnchor anchor,
                                    Vector2 position, Vector2 size, Action? onClick, float fontSize = 20)
    {
        SceneObject o = Widget(e, name, parent, anchor, position, size);
        AddImage(o, Picture.Button);
        var b = o.AddBehaviour<Button>();
        // A null onClick leaves the button without a handler; callers can add one later through
        // the returned Button.
        if (onClick != null) b.OnClick.Add(onClick);
        Text(e, Names.Parts.Label, o, caption, fontSize, UiAlign.Center, Label.DarkText, bold: true);
        return b;
    }

    /// <summary>A coin drawn as pixels: gold disc, darker rim, a bright glint.</summary>
    public static Picture Coin { get; } = Picture.Create("coin", 32, 32, (x, y) =>
    {
        // 15.5 is the middle of pixel indices 0 to 31. Corner (0, 0) has r of about 21.9 and stays
        // clear.
        float dx = x - 15.5f, dy = y - 15.5f, r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 15.5f) return Color.Clear;
        Color gold = Color.FromHex("#E8C15A"), rim = Color.FromHex("#A77E2A"), glint = Color.FromHex("#FFF1B8");
        if (r > 13f) return rim;
        if (r < 9f && r > 7.5f) return rim.WithAlpha(0.6f);
        // The inner ring is tested first, so it wins where the two overlap: pixel (10, 10) has r
        // of about 7.8 and is ring, while (11, 11) has about 6.4 and is glint.
        if (dx < -3 && dy < -3 && r < 8f) return glint;
        return gold;
    });
}
