using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.UI;

/// <summary>
/// Lets the player drag a panel around the screen by this element: the element itself, its parent, its first
/// child or the root of its hierarchy follows the pointer.
/// </summary>
public sealed class dragUI : Behaviour, IDragHandler
{
    public DragObject dragObject;
    UiRect? dragTransform;

    /// <summary>The element that moves (tests read it).</summary>
    internal UiRect? DragTransform => dragTransform;

    protected override void OnStart()
    {
        SceneObject? target = dragObject switch
        {
            DragObject.thisObject => Object,
            DragObject.parentObject => Object.Parent,
            DragObject.childObject => Object.Children.Count > 0 ? Object.Children[0] : null,
            DragObject.rootObject => Root(Object),
            _ => null,
        };
        dragTransform = target?.GetBehaviour<UiRect>();
    }

    static SceneObject Root(SceneObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    public void OnDrag(PointerEvent e) => Dragged(e);

    /// <summary>
    /// Moves the element by the pointer's movement since the last drag event, as far as this handle (the title
    /// strip) stays on the screen: a panel dragged away can always be dragged back and closed. A screen-space
    /// element's world position is its pivot in screen pixels; the depth goes back to 0 on every drag.
    /// </summary>
    public void Dragged(PointerEvent? e)
    {
        if (e == null) return;
        MoveBy(new Vector2(e.Delta.X, e.Delta.Y));
    }

    // A smaller window can leave the strip outside: bring it back in.
    protected override void OnLateFrame()
    {
        if (dragTransform is { Object.Active: true } && OnScreen(Vector2.Zero) != Vector2.Zero) MoveBy(Vector2.Zero);
    }

    void MoveBy(Vector2 delta)
    {
        if (dragTransform is not { Object.IsDestroyed: false } t) return;
        delta = OnScreen(delta);
        if (delta == Vector2.Zero) return;
        Vector2 p = t.ScreenPosition;
        var moved = new Vector2(p.X + delta.X, p.Y + delta.Y);
        t.ScreenPosition = moved;
        t.Transform.Position = new Vector3(moved, 0);
    }

    /// <summary>
    /// The movement (x right, y up) cut so that this handle ends inside the screen; a handle wider or taller
    /// than the screen keeps its middle on it.
    /// </summary>
    Vector2 OnScreen(Vector2 delta)
    {
        if (!Object.TryGetBehaviour(out UiRect handle)) return delta;
        Rect r = handle.PixelRect;
        if (r.Width <= 0 || r.Height <= 0) return delta;
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        static float Keep(float start, float size, float screen, float move)
        {
            float lo = size <= screen ? 0 : -size / 2;
            float hi = size <= screen ? screen - size : screen - size / 2;
            return Math.Clamp(start + move, lo, hi) - start;
        }
        float dx = Keep(r.X, r.Width, w, delta.X);
        float dy = -Keep(r.Y, r.Height, h, -delta.Y); // pixel rows grow downwards, the movement's y upwards
        return new Vector2(dx, dy);
    }
}
