using System.Numerics;

namespace Keepfall.Engine;

public enum GuiCommandKind { Box, Label, Texture }

/// <summary>One thing drawn by the immediate-mode pass; rectangles are screen pixels with the origin at the top left.</summary>
public readonly record struct GuiCommand(
    GuiCommandKind Kind,
    Rect Rect,
    Color Fill,
    Color Border,
    float BorderWidth,
    string? Text = null,
    float FontSize = 16f,
    UiAlign Alignment = UiAlign.TopLeft,
    FontStyle Style = FontStyle.Sans,
    Picture? Picture = null);

/// <summary>The look of an immediate-mode box (the selection rectangle's style, for example).</summary>
public sealed class GuiStyle
{
    public Color Fill = new(0.21f, 0.41f, 0.75f, 0.18f);
    public Color Border = new(0.21f, 0.41f, 0.75f, 0.9f);
    public float BorderWidth = 2f;
    public Color TextColor = Label.LightText;
    public float FontSize = 16f;
    public UiAlign Alignment = UiAlign.Center;
    public bool Bold;
}

/// <summary>
/// The immediate-mode pass: behaviours add boxes, labels and textures during their interface-drawing step;
/// the renderer draws them over the widgets. The pass starts empty every frame. The pointer image stays until changed.
/// </summary>
public sealed class Gui
{
    const int MaxCommands = 20000;
    readonly List<GuiCommand> _commands = new();

    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>Replaces the system pointer; null brings it back.</summary>
    public Picture? PointerImage { get; private set; }
    /// <summary>The point of the pointer image (pixels from its top left) that sits on the pointer position.</summary>
    public Vector2 PointerHotspot { get; private set; }

    internal void BeginPass() => _commands.Clear();

    void Add(in GuiCommand c)
    {
        // A behaviour that draws in a loop by mistake should not eat the memory.
        if (_commands.Count < MaxCommands) _commands.Add(c);
    }

    public void Box(Rect topLeftPixels, Color fill, Color? border = null, float borderWidth = 1f) =>
        Add(new GuiCommand(GuiCommandKind.Box, topLeftPixels, fill, border ?? Color.Clear, border.HasValue ? borderWidth : 0f));

    /// <summary>A box in a style, with optional text inside.</summary>
    public void Box(Rect topLeftPixels, GuiStyle style, string? text = null)
    {
        Add(new GuiCommand(GuiCommandKind.Box, topLeftPixels, style.Fill, style.Border, style.BorderWidth));
        if (!string.IsNullOrEmpty(text))
            Label(topLeftPixels, text, style.FontSize, style.TextColor, style.Alignment, style.Bold);
    }

    public void Label(Rect topLeftPixels, string text, float fontSize = 16f, Color? color = null, UiAlign alignment = UiAlign.TopLeft,
        bool bold = false) =>
        Add(new GuiCommand(GuiCommandKind.Label, topLeftPixels, color ?? Engine.Label.LightText, Color.Clear, 0f, text ?? "", fontSize,
            alignment, bold ? FontStyle.SansBold : FontStyle.Sans));

    public void Texture(Rect topLeftPixels, Picture picture, Color? tint = null) =>
        Add(new GuiCommand(GuiCommandKind.Texture, topLeftPixels, tint ?? Color.White, Color.Clear, 0f, Picture: picture));

    public void SetPointerImage(Picture? image, Vector2 hotspot)
    {
        PointerImage = image;
        PointerHotspot = hotspot;
    }
}
