/*
 * Turns each frame's mouse or touch input into events on widgets. ProcessEvents rebuilds the
 * layout, finds the topmost widget under the pointer and updates hover, then handles presses, the
 * drag and releases in that order, so a press and release within one frame still make a click.
 * Press records in a per-button PressState who receives the later events, and Drag and Release
 * work from that record. FindHandler picks a receiver by walking up from the hit object, and Send
 * delivers to it. While a dropdown list is open, it takes presses before the widgets do.
 */
using System.Numerics;

namespace Keepfall.Engine;

// Pointer events: hover, press, drag, release and click sent to the widgets under the pointer.
public sealed partial class UiSystem
{
    /// <summary>
    /// One instance is refilled for all events, so a handler that needs values later must copy them
    /// rather than keep the reference.
    /// </summary>
    readonly PointerEvent _event = new();
    /// <summary>
    /// Indexed by mouse button number; a touch uses slot 0, as does dragging.
    /// </summary>
    readonly PressState[] _press = { new(), new(), new() };
    /// <summary>
    /// The hovered object and its ancestors, innermost first. The second list is scratch space,
    /// swapped with the first after each update.
    /// </summary>
    List<SceneObject> _hoverChain = new(), _newChain = new();
    readonly HashSet<int> _touchesOver = new();
    SceneObject? _hovered;
    bool _overInterface;
    /// <summary>
    /// The touch being followed from frame to frame, or -1 for none.
    /// </summary>
    int _touchId = -1;
    Vector2 _lastPointer;
    bool _hasLastPointer;

    /// <summary>
    /// What one button's press has to remember until its release.
    /// </summary>
    sealed class PressState
    {
        /// <summary>
        /// Eligible means the release may still click; OnList means the press went to an open
        /// dropdown list, so widgets get no events from it.
        /// </summary>
        public bool Down, Dragging, Eligible, UseThreshold, OnList;
        /// <summary>
        /// Target receives up and click, DragTarget the drag events. They differ when, for example,
        /// a button sits inside a draggable panel.
        /// </summary>
        public SceneObject? Target, DragTarget;
        public Vector2 PressPosition, LastDrag;
        public int ListIndex = -1;

        /// <summary>
        /// Leaves the two positions alone because Press overwrites them right after calling this.
        /// </summary>
        public void Reset()
        {
            Down = Dragging = Eligible = OnList = false;
            UseThreshold = true;
            Target = DragTarget = null;
            ListIndex = -1;
        }
    }

    /// <summary>Once per frame after input: hover, presses, drags, releases, typed keys.</summary>
    internal void ProcessEvents()
    {
        Input input = _e.Input;
        // Comes before the hit tests so that they use this frame's rectangles.
        BuildLayout();
        if (_focused != null && !_focused.IsActiveAndEnabled) _focused = null;

        _touchesOver.Clear();
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch t = input.GetTouch(i);
            // Each touch is tested here, although a single one drives the events below.
            if (HitTop(ToTopLeft(t.Position)) != null) _touchesOver.Add(t.Id);
        }

        // The pointer: the first touch while any is down, otherwise the mouse.
        Span<bool> down = stackalloc bool[3], up = stackalloc bool[3];
        Vector2 pos;
        int pointerId = -1;
        bool touchEnded = false;
        if (input.TouchCount > 0)
        {
            Touch t = input.GetTouch(0);
            // The followed touch wins over the first in the list, so another finger cannot take
            // over: with touches 4 and 7 down while following 7, the pointer stays on 7.
            for (int i = 0; i < input.TouchCount; i++)
                if (input.GetTouch(i).Id == _touchId) t = input.GetTouch(i);
            pos = t.Position;
            pointerId = t.Id;
            down[0] = t.Phase == TouchPhase.Began;
            up[0] = t.Phase == TouchPhase.Ended;
            touchEnded = up[0];
            _touchId = touchEnded ? -1 : t.Id;
        }
        else
        {
            pos = input.PointerPosition;
            for (int b = 0; b < 3; b++)
            {
                down[b] = input.GetMouseButtonDown(b);
                up[b] = input.GetMouseButtonUp(b);
            }
        }

        // Hit tests and the dropdown list need a top-left origin, while the event keeps the
        // bottom-left position.
        Vector2 tl = ToTopLeft(pos);
        SceneObject? top = HitTop(tl);
        _hovered = top;
        _overInterface = top != null;
        PointerEvent ev = _event;
        ev.Position = pos;
        ev.Delta = _hasLastPointer ? pos - _lastPointer : Vector2.Zero;
        ev.PointerId = pointerId;
        ev.Hovered = top;
        ev.Dragging = false;
        _lastPointer = pos;
        _hasLastPointer = true;

        UpdateHover(top, ev);
        if (_openList != null) _openList.Hover = _openList.IndexAt(tl);

        for (int b = 0; b < 3; b++)
            if (down[b]) Press(b, top, tl, ev);
        // Runs before the releases so that movement arriving in the same frame as the release is
        // still reported before the drag ends.
        Drag(ev);
        for (int b = 0; b < 3; b++)
            if (up[b]) Release(b, top, tl, ev);

        if (_openList != null)
        {
            // Moves one row per frame whatever the wheel amount: a wheel value of 3 takes First
            // from 5 to 4.
            if (input.Wheel != 0) _openList.First -= Math.Sign(input.Wheel);
            if (input.GetKeyDown(Key.Escape)) CloseList();
            RefreshOpenList();
        }
        if (_focused != null)
        {
            // The lambda captures this local, so it keeps the same input even if _focused changes
            // while keys are handled.
            TextInput f = _focused;
            _e.Guard(f, "typing", () => f.HandleKeys(input));
        }
        if (touchEnded)
        {
            // A lifted finger hovers nothing.
            ev.Hovered = null;
            UpdateHover(null, ev);
        }
    }

    /// <summary>
    /// Compares the old and new chains so that shared ancestors get no event: moving between two
    /// buttons of one panel sends exit and enter to the buttons but nothing to the panel. Exits run
    /// innermost first, enters outermost first.
    /// </summary>
    void UpdateHover(SceneObject? top, PointerEvent ev)
    {
        _newChain.Clear();
        for (SceneObject? x = top; x != null; x = x.Parent)
        {
            _newChain.Add(x);
            if (x.GetBehaviour<Canvas>() != null && IsRootCanvasObject(x)) break;
        }
        foreach (SceneObject x in _hoverChain)
            if (!_newChain.Contains(x)) Send<IPointerExitHandler>(x, ev, static (h, e) => h.OnPointerExit(e), "OnPointerExit");
        for (int i = _newChain.Count - 1; i >= 0; i--)
            if (!_hoverChain.Contains(_newChain[i])) Send<IPointerEnterHandler>(_newChain[i], ev, static (h, e) => h.OnPointerEnter(e), "OnPointerEnter");
        (_hoverChain, _newChain) = (_newChain, _hoverChain);
    }

    /// <summary>
    /// Checks just the ancestors; the caller has already found a Canvas on x. A nested canvas
    /// therefore does not end a walk up the tree.
    /// </summary>
    static bool IsRootCanvasObject(SceneObject x)
    {
        for (SceneObject? p = x.Parent; p != null; p = p.Parent)
            if (p.GetBehaviour<Canvas>() != null) return false;
        return true;
    }

    void Press(int button, SceneObject? top, Vector2 tl, PointerEvent ev)
    {
        PressState st = _press[button];
        // Also drops what is left of a press whose release never arrived.
        st.Reset();
        st.Down = true;
        st.PressPosition = ev.Position;
        st.LastDrag = ev.Position;
        ev.Button = (MouseButton)button;
        ev.PressPosition = ev.Position;
        ev.Pressed = null;

        // A press outside the rows closes the list and is used up by that, so the widget beneath
        // is not pressed. A press on a row is merely remembered; Release makes the choice.
        if (_openList != null)
        {
            st.OnList = true;
            st.ListIndex = _openList.IndexAt(tl);
            if (st.ListIndex < 0) CloseList();
            return;
        }

        // Pressing empty space ends editing too, since IsWithin is false for null.
        if (_focused != null && !IsWithin(top, _focused.Object)) EndEdit();
        if (top == null) return;

        SceneObject? downTarget = FindHandler<IPointerDownHandler>(top);
        // Falling back to the click handler lets an object without a down handler be clicked.
        st.Target = downTarget ?? FindHandler<IPointerClickHandler>(top);
        st.Eligible = true;
        if (button == 0)
        {
            st.DragTarget = FindHandler<IDragHandler>(top);
            if (st.DragTarget != null)
            {
                // The event is shared, so an earlier handler's false must be cleared first; the
                // answer is read back after sending.
                ev.UseDragThreshold = true;
                Send<IInitializePotentialDragHandler>(st.DragTarget, ev, static (h, e) => h.OnInitializePotentialDrag(e), "OnInitializePotentialDrag");
                st.UseThreshold = ev.UseDragThreshold;
            }
        }
        ev.Pressed = st.Target;
        if (downTarget != null) Send<IPointerDownHandler>(downTarget, ev, static (h, e) => h.OnPointerDown(e), "OnPointerDown");
    }

    void Drag(PointerEvent ev)
    {
        PressState st = _press[0];
        if (!st.Down || st.OnList || st.DragTarget == null) return;
        if (st.DragTarget.IsDestroyed || !st.DragTarget.Active)
        {
            // Forgetting the target ends the drag silently: Release sends no OnEndDrag without
            // one.
            st.DragTarget = null;
            return;
        }
        ev.Button = MouseButton.Left;
        ev.PressPosition = st.PressPosition;
        ev.Pressed = st.Target;
        Vector2 pos = ev.Position;
        if (!st.Dragging)
        {
            Vector2 moved = pos - st.PressPosition;
            // The threshold is inclusive: if it were 10, a move of (6, 8) would start the drag.
            bool start = st.UseThreshold ? moved.Length() >= DragThreshold : moved != Vector2.Zero;
            if (!start) return;
            st.Dragging = true;
            ev.Dragging = true;
            // LastDrag still holds the press position, so the first OnDrag below repeats this
            // movement. A handler that adds up both deltas would count it twice.
            ev.Delta = moved;
            Send<IBeginDragHandler>(st.DragTarget, ev, static (h, e) => h.OnBeginDrag(e), "OnBeginDrag");
            if (st.Target != null && st.Target != st.DragTarget)
            {
                // Dragging away from a press that is not the dragged object cancels its click.
                Send<IPointerUpHandler>(st.Target, ev, static (h, e) => h.OnPointerUp(e), "OnPointerUp");
                // Clearing the target keeps Release from sending a second OnPointerUp.
                st.Target = null;
                st.Eligible = false;
            }
        }
        if (st.DragTarget == null || pos == st.LastDrag) return;
        ev.Dragging = true;
        ev.Delta = pos - st.LastDrag;
        st.LastDrag = pos;
        Send<IDragHandler>(st.DragTarget, ev, static (h, e) => h.OnDrag(e), "OnDrag");
    }

    void Release(int button, SceneObject? top, Vector2 tl, PointerEvent ev)
    {
        PressState st = _press[button];
        if (!st.Down) return;
        ev.Button = (MouseButton)button;
        ev.PressPosition = st.PressPosition;
        ev.Pressed = st.Target;
        ev.Dragging = st.Dragging;

        if (st.OnList)
        {
            // A choice needs press and release on the same row; otherwise the list stays as it is.
            if (_openList != null && st.ListIndex >= 0 && _openList.IndexAt(tl) == st.ListIndex)
            {
                // Dropdown and index are read before the list closes, and the value changes after
                // that.
                Dropdown d = _openList.Dropdown;
                int index = st.ListIndex;
                CloseList();
                _e.Guard(d, "OnValueChanged", () => d.Value = index);
            }
            st.Reset();
            return;
        }

        if (st.Target != null) Send<IPointerUpHandler>(st.Target, ev, static (h, e) => h.OnPointerUp(e), "OnPointerUp");
        // The release may land on a child, as the search climbs to the click handler. That handler
        // must be the very object that took the press.
        if (st.Eligible && st.Target != null && FindHandler<IPointerClickHandler>(top) == st.Target)
            Send<IPointerClickHandler>(st.Target, ev, static (h, e) => h.OnPointerClick(e), "OnPointerClick");
        if (st.Dragging && st.DragTarget != null)
            Send<IEndDragHandler>(st.DragTarget, ev, static (h, e) => h.OnEndDrag(e), "OnEndDrag");
        st.Reset();
    }

    static bool IsWithin(SceneObject? o, SceneObject ancestor)
    {
        for (SceneObject? x = o; x != null; x = x.Parent)
            if (x == ancestor) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="start"/> up to its canvas with a live handler of that kind.</summary>
    static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (SceneObject? x = start; x != null; x = x.Parent)
        {
            // An inactive object ends the search, while a disabled handler is passed over and the
            // search goes on to the parent.
            if (!x.Active) return null;
            IReadOnlyList<Behaviour> bs = x.Behaviours;
            for (int i = 0; i < bs.Count; i++)
                if (bs[i] is T && bs[i].IsActiveAndEnabled) return x;
            if (x.GetBehaviour<Canvas>() != null && IsRootCanvasObject(x)) return null;
        }
        return null;
    }

    void Send<T>(SceneObject? target, PointerEvent e, Action<T, PointerEvent> call, string step) where T : class
    {
        if (target == null || target.IsDestroyed || !target.Active) return;
        IReadOnlyList<Behaviour> bs = target.Behaviours;
        // Handlers may add or remove behaviours while being called, so the loop below runs over a
        // copy, made when a matching handler exists.
        Behaviour[]? copy = null;
        for (int i = 0; i < bs.Count; i++)
        {
            if (bs[i] is not T) continue;
            copy ??= bs.ToArray();
            break;
        }
        if (copy == null) return;
        foreach (Behaviour b in copy)
        {
            // Checked again before each call because an earlier handler may have disabled this
            // behaviour or deactivated the object.
            if (b is not T h || !b.IsActiveAndEnabled || !target.Active) continue;
            _e.Guard(b, step, () => call(h, e));
        }
    }
}
