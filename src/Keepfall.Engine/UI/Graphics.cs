using System.Numerics;

namespace Keepfall.Engine;

/// <summary>Something the interface draws in its object's rectangle.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Multiplies the look (an image's tint, a label's text colour).</summary>
    public Color Color = Color.White;
    /// <summary>Takes the pointer: widgets below it get no events and the pointer counts as over the interface.</summary>
    public bool RaycastTarget = true;
}

public enum FillMethod
{
    /// <summary>Origin 0 fills from the left, 1 from the right.</summary>
    Horizontal,
    /// <summary>Origin 0 fills from the bottom, 1 from the top.</summary>
    Vertical,
    /// <summary>A sweep around the centre; origin 0 starts at the top, 1 right, 2 bottom, 3 left.</summary>
    Radial360,
}

/// <summary>A picture (or a plain rectangle when it has none) tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class Image : Graphic
{
    public Picture? Picture;
    /// <summary>0..1: how much of the picture shows, by <see cref="FillMethod"/>.</summary>
    public float FillAmount = 1f;
    public FillMethod FillMethod = FillMethod.Horizontal;
    public int FillOrigin;
    public bool FillClockwise = true;
    /// <summary>Keep the picture's aspect ratio inside the rectangle (pixel pictures and render targets).</summary>
    public bool PreserveAspect;

    /// <summary>The same as <see cref="Graphic.Color"/>.</summary>
    public Color Tint
    {
        get => Color;
        set => Color = value;
    }

    /// <summary>The control whose state tints this image in the latest layout pass (a button over its face), or null.</summary>
    public Selectable? DrivenBy => _drivenPass == Engine.Ui.Pass ? _drivenBy : null;

    // Set during each layout pass when a button, slider or other control drives this image's look.
    Selectable? _drivenBy;
    int _drivenPass = -1;

    internal void DriveBy(Selectable control, int pass)
    {
        _drivenBy = control;
        _drivenPass = pass;
    }
}

/// <summary>Text in its object's rectangle, word-wrapped and aligned; "\n" breaks lines.</summary>
public sealed class Label : Graphic
{
    public static readonly Color DarkText = Color.FromHex("#2B1D0E");
    public static readonly Color LightText = Color.FromHex("#F4EBD9");

    public string Text = "";
    /// <summary>Height of the letters in canvas units.</summary>
    public float FontSize = 18f;
    public UiAlign Alignment = UiAlign.TopLeft;
    public bool Bold;
    /// <summary>The title face (serif bold).</summary>
    public bool Serif;
    public bool WordWrap = true;
    public float LineSpacing = 1f;
    /// <summary>Above 0: text that does not fit shrinks down to this size.</summary>
    public float MinFontSize;

    public Label()
    {
        Color = DarkText;
        RaycastTarget = false;
    }

    public FontStyle Style => Serif ? FontStyle.SerifBold : Bold ? FontStyle.SansBold : FontStyle.Sans;

    /// <summary>The size the text needs in canvas units, wrapped at <paramref name="maxWidth"/>.</summary>
    public Vector2 PreferredSize(float maxWidth = float.PositiveInfinity)
    {
        var (w, h) = TextMetrics.Measure(Text, FontSize, Style, maxWidth, WordWrap, LineSpacing);
        return new Vector2(w, h);
    }
}

/// <summary>
/// An outline around the graphic of its object: around the letters of a label, around the rectangle of an image.
/// Disable the behaviour to hide it.
/// </summary>
public sealed class Outline : Behaviour
{
    public Color EffectColor = new(0, 0, 0, 0.5f);
    /// <summary>Thickness in canvas units (x across, y down).</summary>
    public Vector2 EffectDistance = new(1, 1);
    /// <summary>Only a drop shadow offset by the distance instead of a full outline.</summary>
    public bool ShadowOnly;
}

/// <summary>Opacity and interaction for a whole subtree; nested groups multiply.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>Start afresh here instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups;
}
