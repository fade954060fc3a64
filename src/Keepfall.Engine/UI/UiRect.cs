using System.Numerics;

namespace Keepfall.Engine;

/// <summary>Common anchor set-ups: a point of the parent, or stretched along one or both sides.</summary>
public enum UiAnchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
    /// <summary>Full width along the top edge.</summary>
    StretchTop,
    /// <summary>Full width through the middle.</summary>
    StretchMiddle,
    StretchBottom,
    /// <summary>Full height along the left edge.</summary>
    StretchLeft,
    StretchCenter,
    StretchRight,
    /// <summary>The whole parent.</summary>
    Stretch,
}

/// <summary>
/// The placement of a widget inside its parent's rectangle. Every vector here is in canvas units or fractions
/// with the origin at the TOP LEFT and y growing downward: anchor (0, 0) is the parent's top-left corner,
/// (1, 1) its bottom-right. The pivot is the point of this rectangle that <see cref="AnchoredPosition"/> places,
/// as an offset from the anchor point. <see cref="SizeDelta"/> is the size for point anchors, and what is added
/// to the anchored span for stretched ones. The object's local scale (x, y) scales it about its pivot;
/// its position and rotation are not used.
/// </summary>
public sealed class UiRect : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Sets anchors and pivot to a preset; for point presets the pivot is the anchor point.</summary>
    public UiRect SetAnchor(UiAnchor anchor)
    {
        (AnchorMin, AnchorMax, Pivot) = AnchorsOf(anchor);
        return this;
    }

    /// <summary>
    /// Anchors to a preset, then puts the pivot <paramref name="position"/> from the anchor point (x right,
    /// y down) with <paramref name="size"/> (for stretched axes: added to the parent's span, so negative insets).
    /// </summary>
    public UiRect Place(UiAnchor anchor, Vector2 position, Vector2 size)
    {
        SetAnchor(anchor);
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, keeping the given margins free.</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    internal static (Vector2 Min, Vector2 Max, Vector2 Pivot) AnchorsOf(UiAnchor a)
    {
        if ((int)a <= (int)UiAnchor.BottomRight)
        {
            var p = new Vector2(((int)a % 3) * 0.5f, ((int)a / 3) * 0.5f);
            return (p, p, p);
        }
        return a switch
        {
            UiAnchor.StretchTop => (new(0, 0), new(1, 0), new(0.5f, 0)),
            UiAnchor.StretchMiddle => (new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f)),
            UiAnchor.StretchBottom => (new(0, 1), new(1, 1), new(0.5f, 1)),
            UiAnchor.StretchLeft => (new(0, 0), new(0, 1), new(0, 0.5f)),
            UiAnchor.StretchCenter => (new(0.5f, 0), new(0.5f, 1), new(0.5f, 0.5f)),
            UiAnchor.StretchRight => (new(1, 0), new(1, 1), new(1, 0.5f)),
            _ => (Vector2.Zero, Vector2.One, new(0.5f, 0.5f)),
        };
    }

    /// <summary>The rectangle inside a parent rectangle (same units).</summary>
    public Rect PlaceIn(Rect parent)
    {
        float x0 = parent.X + AnchorMin.X * parent.Width, x1 = parent.X + AnchorMax.X * parent.Width;
        float y0 = parent.Y + AnchorMin.Y * parent.Height, y1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = x1 - x0 + SizeDelta.X, h = y1 - y0 + SizeDelta.Y;
        float px = x0 + (x1 - x0) * Pivot.X + AnchoredPosition.X;
        float py = y0 + (y1 - y0) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    /// <summary>Where it is on its canvas, in canvas units (top left origin); empty when not on a shown canvas.</summary>
    public Rect CanvasRect => Engine.Ui.TryGetPlacement(Object, out UiPlacement p) ? p.CanvasRect : default;

    /// <summary>Where it is on the screen, in pixels with the origin at the top left.</summary>
    public Rect PixelRect => Engine.Ui.TryGetPlacement(Object, out UiPlacement p) ? p.PixelRect : default;

    /// <summary>Its size in its parent's canvas units, before its own scale; setting it keeps the pivot in place.</summary>
    public Vector2 Size
    {
        get => Engine.Ui.TryGetPlacement(Object, out UiPlacement p) ? p.Local.Size : SizeDelta;
        set
        {
            Vector2 now = Size;
            SizeDelta += value - now;
        }
    }

    /// <summary>The pivot in screen pixels, origin at the bottom left (what a dragged panel moves).</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            if (!Engine.Ui.TryGetPlacement(Object, out UiPlacement p)) return Vector2.Zero;
            return p.Canvas.CanvasToScreen(p.Frame.Apply(p.Local.PointAt(Pivot)));
        }
        set
        {
            if (!Engine.Ui.TryGetPlacement(Object, out UiPlacement p)) return;
            Vector2 target = p.ParentFrame.Invert(p.Canvas.ScreenToCanvas(value));
            AnchoredPosition += target - p.Local.PointAt(Pivot);
        }
    }

    /// <summary>Moves by a screen-pixel movement (x right, y up), as a drag event reports it.</summary>
    public void MoveByScreenDelta(Vector2 delta)
    {
        if (!Engine.Ui.TryGetPlacement(Object, out UiPlacement p)) return;
        float s = p.Canvas.ScaleFactor;
        Vector2 sc = p.ParentFrame.Scale;
        AnchoredPosition += new Vector2(sc.X == 0 ? 0 : delta.X / s / sc.X, sc.Y == 0 ? 0 : -delta.Y / s / sc.Y);
    }

    /// <summary>Places it so that it covers exactly this screen rectangle (pixels, origin top left).</summary>
    public void SetPixelRect(Rect pixels)
    {
        if (!Engine.Ui.TryGetPlacement(Object, out UiPlacement p)) return;
        float s = p.Canvas.ScaleFactor;
        Rect target = p.ParentFrame.Invert(new Rect(pixels.X / s, pixels.Y / s, pixels.Width / s, pixels.Height / s));
        Vector2 k = new(Transform.LocalScale.X, Transform.LocalScale.Y);
        Vector2 pivot = target.PointAt(Pivot);
        Vector2 size = new(k.X == 0 ? target.Width : target.Width / k.X, k.Y == 0 ? target.Height : target.Height / k.Y);
        SizeDelta += size - p.Local.Size;
        AnchoredPosition += pivot - p.Local.PointAt(Pivot);
    }

    /// <summary>Moves under another parent and stays where it is on the screen.</summary>
    public void SetParentKeepingScreenPlace(SceneObject newParent)
    {
        bool had = Engine.Ui.TryGetPlacement(Object, out UiPlacement before);
        Object.SetParent(newParent, keepWorld: false);
        if (had) SetPixelRect(before.PixelRect);
    }
}
