using System.Numerics;
using System.Runtime.ExceptionServices;

namespace Keepfall.Engine;

/// <summary>What an interface event carries. Positions are screen pixels with the origin at the bottom left.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    /// <summary>Pointer movement since the previous event of the same kind (for drags: since the last drag event, or the press).</summary>
    public Vector2 Delta { get; internal set; }
    public MouseButton Button { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>-1 for the mouse, otherwise the touch id.</summary>
    public int PointerId { get; internal set; } = -1;
    /// <summary>The topmost widget under the pointer.</summary>
    public SceneObject? Hovered { get; internal set; }
    /// <summary>The object that took the press, while the button is held.</summary>
    public SceneObject? Pressed { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>A press handler may clear it so that a drag starts with the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
/// <summary>Sent at a press to the object that would be dragged, before the drag threshold is known.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }

/// <summary>Handler lists of widgets (a button's press, a slider's change) can be invoked like events.</summary>
public static class UiEventLists
{
    public static void Invoke(this List<Action> handlers)
    {
        ExceptionDispatchInfo? first = null;
        foreach (Action h in handlers.ToArray())
        {
            try { h(); }
            catch (Exception ex) { first ??= ExceptionDispatchInfo.Capture(ex); }
        }
        first?.Throw();
    }

    public static void Invoke<T>(this List<Action<T>> handlers, T value)
    {
        ExceptionDispatchInfo? first = null;
        foreach (Action<T> h in handlers.ToArray())
        {
            try { h(value); }
            catch (Exception ex) { first ??= ExceptionDispatchInfo.Capture(ex); }
        }
        first?.Throw();
    }
}
