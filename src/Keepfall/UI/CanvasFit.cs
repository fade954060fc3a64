using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.UI;

/// <summary>
/// Keeps the room every screen's layout was drawn for. The canvas blends the screen's width and height as usual,
/// but never comes out shorter than its reference height nor narrower than <see cref="MinWidth"/>: on a very wide
/// or a portrait window the whole interface scales down a little instead of its panels running into each other.
/// From 4:3 to 16:9 (and any size of those) nothing changes.
/// </summary>
public sealed class CanvasFit : Behaviour
{
    /// <summary>The narrowest canvas the layouts fit: the battle's top row with the gold between the two castle bars, the shop.</summary>
    public const float MinWidth = 1100;

    Canvas? _canvas;

    /// <summary>A screen canvas on <paramref name="o"/> that keeps its layout's room.</summary>
    public static Canvas AddTo(SceneObject o)
    {
        var canvas = o.AddBehaviour<Canvas>();
        o.AddBehaviour<CanvasFit>();
        return canvas;
    }

    protected override void OnCreate()
    {
        _canvas = GetBehaviour<Canvas>();
        Fit();
    }

    // Before the interface is laid out and drawn, so a resized window is fitted in the same frame.
    protected override void OnLateFrame() => Fit();

    void Fit()
    {
        if (_canvas == null) return;
        _canvas.MatchWidthOrHeight = Match(Engine.Screen.Width, Engine.Screen.Height, _canvas.ReferenceResolution);
    }

    /// <summary>The width-or-height match that gives the blended scale, lowered where the canvas would be too short or too narrow.</summary>
    public static float Match(float width, float height, Vector2 reference, float blend = 0.5f)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return blend;
        float logW = MathF.Log2(width / reference.X), logH = MathF.Log2(height / reference.Y);
        float log = logW + (logH - logW) * blend;
        float limit = MathF.Min(logH, MathF.Log2(width / MathF.Min(MinWidth, reference.X)));
        if (log <= limit || MathF.Abs(logH - logW) < 1e-6f) return blend;
        return Math.Clamp((limit - logW) / (logH - logW), 0f, 1f);
    }
}
