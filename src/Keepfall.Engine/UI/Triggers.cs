namespace Keepfall.Engine;

/// <summary>
/// Binds pointer events of its object to handler lists, for scene builders that wire widgets without a class of
/// their own (held camera buttons: press starts, release stops). The release goes to the pressed object wherever
/// the pointer is by then.
/// </summary>
public sealed class PointerTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler
{
    public List<Action<PointerEvent>> OnEnter = new();
    public List<Action<PointerEvent>> OnExit = new();
    public List<Action<PointerEvent>> OnDown = new();
    public List<Action<PointerEvent>> OnUp = new();
    public List<Action<PointerEvent>> OnClick = new();

    public void OnPointerEnter(PointerEvent e) => OnEnter.Invoke(e);
    public void OnPointerExit(PointerEvent e) => OnExit.Invoke(e);
    public void OnPointerDown(PointerEvent e) => OnDown.Invoke(e);
    public void OnPointerUp(PointerEvent e) => OnUp.Invoke(e);
    public void OnPointerClick(PointerEvent e) => OnClick.Invoke(e);
}

/// <summary>Binds the drag events of its object to handler lists (kept apart so that a plain trigger does not take drags).</summary>
public sealed class DragTrigger : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<Action<PointerEvent>> OnBegin = new();
    public List<Action<PointerEvent>> OnDragged = new();
    public List<Action<PointerEvent>> OnEnd = new();

    public void OnBeginDrag(PointerEvent e) => OnBegin.Invoke(e);
    public void OnDrag(PointerEvent e) => OnDragged.Invoke(e);
    public void OnEndDrag(PointerEvent e) => OnEnd.Invoke(e);
}
