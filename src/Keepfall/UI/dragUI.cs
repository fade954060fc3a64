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
    /// Moves the element by the pointer's movement since the last drag event. A screen-space element's world
    /// position is its pivot in screen pixels; the depth goes back to 0 on every drag.
    /// </summary>
    public void Dragged(PointerEvent? e)
    {
        if (e == null || dragTransform is not { Object.IsDestroyed: false } t) return;
        Vector2 p = t.ScreenPosition;
        var moved = new Vector2(p.X + e.Delta.X, p.Y + e.Delta.Y);
        t.ScreenPosition = moved;
        t.Transform.Position = new Vector3(moved, 0);
    }
}
