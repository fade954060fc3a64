/*
 * Creates widget objects for scene builders through extension methods that add an object under a
 * parent, give it a placement and attach the widget behaviour. Most go through CreateUi, which
 * makes the object with its UiRect, and then set the starting values of the behaviour they add.
 * CreateButton builds on CreateImage and adds a second object for its caption. The class keeps no
 * state; the caller changes a widget later through the returned behaviour and nests further
 * widgets by using its Object as the next parent.
 */
using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// Shorthands for scene builders: each makes a named child object with a <see cref="UiRect"/> placed by an
/// anchor preset, a position from that anchor (x right, y down, canvas units) and a size, plus its widget.
/// </summary>
public static class UiBuilder
{
    /// <summary>A screen canvas scaled from 1280x720.</summary>
    public static Canvas CreateCanvas(this GameEngine engine, string name, int sortOrder = 0, SceneObject? parent = null)
    {
        // A null parent is handed on as it is. No scale is set here, so the canvas keeps its own
        // defaults for that.
        SceneObject o = engine.CreateObject(name, parent);
        Canvas c = o.AddBehaviour<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty widget object (a group, a layout row).</summary>
    public static SceneObject CreateUi(this SceneObject parent, string name, UiAnchor anchor, Vector2 position, Vector2 size)
    {
        SceneObject o = parent.Engine.CreateObject(name, parent);
        // With a stretched anchor the size is added to the parent's span: StretchTop with size
        // (-20, 40) in a parent 300 wide gives a strip 280 wide and 40 high.
        o.AddBehaviour<UiRect>().Place(anchor, position, size);
        return o;
    }

    public static Image CreateImage(this SceneObject parent, string name, UiAnchor anchor, Vector2 position, Vector2 size,
        Picture? picture = null, Color? color = null)
    {
        SceneObject o = parent.CreateUi(name, anchor, position, size);
        Image img = o.AddBehaviour<Image>();
        img.Picture = picture;
        // Null stands for white because a default parameter value has to be a compile-time
        // constant.
        img.Color = color ?? Color.White;
        return img;
    }

    /// <summary>An image with the built-in panel picture.</summary>
    public static Image CreatePanel(this SceneObject parent, string name, UiAnchor anchor, Vector2 position, Vector2 size) =>
        parent.CreateImage(name, anchor, position, size, Picture.Panel);

    public static Label CreateLabel(this SceneObject parent, string name, string text, UiAnchor anchor, Vector2 position, Vector2 size,
        float fontSize = 18f, UiAlign alignment = UiAlign.Center, Color? color = null)
    {
        SceneObject o = parent.CreateUi(name, anchor, position, size);
        Label l = o.AddBehaviour<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Alignment = alignment;
        // Without a color argument the label keeps its own default, whereas CreateImage sets
        // white.
        if (color.HasValue) l.Color = color.Value;
        return l;
    }

    /// <summary>A button with the built-in face and a bold caption in a child named "Text".</summary>
    public static Button CreateButton(this SceneObject parent, string name, string text, UiAnchor anchor, Vector2 position, Vector2 size,
        Action? onClick = null, float fontSize = 20f)
    {
        Image face = parent.CreateImage(name, anchor, position, size, Picture.Button);
        Button b = face.Object.AddBehaviour<Button>();
        if (onClick != null) b.OnClick.Add(onClick);
        SceneObject t = parent.Engine.CreateObject("Text", face.Object);
        // The caption follows the button's size: a 200 x 50 button leaves it 184 x 40, centred one
        // unit above the middle because the bottom margin is the larger.
        t.AddBehaviour<UiRect>().Stretch(8, 4, 8, 6);
        Label l = t.AddBehaviour<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Bold = true;
        l.Alignment = UiAlign.Center;
        // Keeps the minimum from exceeding the requested size: 20 gives 11, but 9 gives 9.
        l.MinFontSize = Math.Min(fontSize, 11f);
        return b;
    }

    public static Slider CreateSlider(this SceneObject parent, string name, UiAnchor anchor, Vector2 position, Vector2 size,
        float min = 0f, float max = 1f, float value = 0f)
    {
        SceneObject o = parent.CreateUi(name, anchor, position, size);
        Slider s = o.AddBehaviour<Slider>();
        s.Min = min;
        s.Max = max;
        // Min and Max are assigned first so that the value is set with this slider's range already
        // in place.
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static Dropdown CreateDropdown(this SceneObject parent, string name, UiAnchor anchor, Vector2 position, Vector2 size,
        params string[] options)
    {
        SceneObject o = parent.CreateUi(name, anchor, position, size);
        Dropdown d = o.AddBehaviour<Dropdown>();
        d.Options.AddRange(options);
        // Half the height, within 10 to 24: a height of 36 gives 18, 60 gives 24 and 12 gives 10.
        // On a vertically stretched anchor size.Y is an inset rather than the height, so a
        // negative one gives 10.
        d.FontSize = Math.Clamp(size.Y * 0.5f, 10f, 24f);
        return d;
    }

    public static TextInput CreateTextInput(this SceneObject parent, string name, UiAnchor anchor, Vector2 position, Vector2 size,
        string placeholder = "", int characterLimit = 0)
    {
        SceneObject o = parent.CreateUi(name, anchor, position, size);
        TextInput t = o.AddBehaviour<TextInput>();
        t.Placeholder = placeholder;
        t.CharacterLimit = characterLimit;
        t.FontSize = Math.Clamp(size.Y * 0.5f, 10f, 24f);
        return t;
    }
}
