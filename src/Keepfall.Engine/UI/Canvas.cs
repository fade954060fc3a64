using System.Numerics;

namespace Keepfall.Engine;

public enum CanvasScaleMode
{
    /// <summary>Scaled from the reference resolution, matching width, height or a blend of both.</summary>
    ScaleWithScreenSize,
    /// <summary>A fixed number of pixels per canvas unit.</summary>
    ConstantScale,
}

/// <summary>
/// The root of a widget tree drawn over the whole screen. Widgets are the scene objects below it; later siblings
/// draw on top of earlier ones, and canvases with a higher sort order on top of lower ones. Only the outermost
/// canvas of a tree counts: a canvas inside another one is an ordinary widget of it.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>0 matches the screen width, 1 its height; in between blends the two (on a log scale).</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantScale"/>.</summary>
    public float ConstantScale = 1f;
    public int SortOrder;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => ComputeScale(Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>The canvas's extent in canvas units (the screen divided by the scale).</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Engine.Screen.Width / s, Engine.Screen.Height / s);
        }
    }

    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantScale) return ConstantScale > 0 ? ConstantScale : 1f;
        if (screenWidth <= 0 || screenHeight <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    /// <summary>Screen pixels (origin bottom left) to canvas units (origin top left).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float s = ScaleFactor;
        return new Vector2(screen.X / s, (Engine.Screen.Height - screen.Y) / s);
    }

    /// <summary>Canvas units (origin top left) to screen pixels (origin bottom left).</summary>
    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float s = ScaleFactor;
        return new Vector2(canvas.X * s, Engine.Screen.Height - canvas.Y * s);
    }

    protected override void OnCreate() => Engine.Ui.AddCanvas(this);
    protected override void OnRemoved() => Engine.Ui.RemoveCanvas(this);
}
