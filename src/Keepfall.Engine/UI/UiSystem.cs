using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// The interface: widgets under canvases, and the event system that sends them pointer events. Each frame,
/// after input, it finds the topmost widget under the pointer (the first touch while there is one, else the
/// mouse) and sends enter, leave, press, release, click and drag. It runs on real time: a frozen game
/// (time scale 0) keeps a working interface.
/// </summary>
public sealed class UiSystem
{
    readonly GameEngine _e;
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    readonly List<UiNode> _nodes = new();
    readonly List<UiNode> _pool = new();
    readonly List<Rect[]> _rectsByDepth = new();
    readonly List<SceneObject> _chain = new();
    Rect[] _natural = new Rect[16], _arranged = new Rect[16], _scratch = new Rect[16];
    int[] _naturalIndex = new int[16];
    int _pass;

    // event state
    readonly PointerEvent _event = new();
    readonly PressState[] _press = { new(), new(), new() };
    List<SceneObject> _hoverChain = new(), _newChain = new();
    readonly HashSet<int> _touchesOver = new();
    SceneObject? _hovered;
    bool _overInterface;
    int _touchId = -1;
    Vector2 _lastPointer;
    bool _hasLastPointer;
    TextInput? _focused;
    DropdownListLayout? _openList;
    bool _listJustOpened;

    internal UiSystem(GameEngine e) => _e = e;

    /// <summary>Pixels the pointer must move with a button held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>Every canvas created and not removed, shown or hidden.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The topmost widget under the pointer when the events of this frame were sent.</summary>
    public SceneObject? Hovered => _hovered;

    /// <summary>The text field that takes typed keys; the game should skip its key shortcuts while it is set.</summary>
    public TextInput? FocusedInput => _focused;
    public bool IsTyping => _focused != null;

    /// <summary>The dropdown whose list is open (it covers the whole screen until closed).</summary>
    public Dropdown? OpenDropdown => _openList?.Dropdown;

    /// <summary>Where the open dropdown list is drawn, or null.</summary>
    public DropdownListLayout? OpenListLayout => _openList;
    internal int Pass => _pass;

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    // ------------------------------------------------------------------ queries

    /// <summary>True when the pointer was over a widget that takes the pointer, as of this frame's events.</summary>
    public bool IsPointerOverInterface() => _overInterface;

    /// <summary>The same for one touch (by id); -1 asks about the pointer.</summary>
    public bool IsPointerOverInterface(int touchId) => touchId < 0 ? _overInterface : _touchesOver.Contains(touchId);

    /// <summary>Every widget that takes the pointer at a screen point (pixels, origin bottom left), topmost first.</summary>
    public List<SceneObject> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<SceneObject>();
        RaycastAll(screenPoint, list);
        return list;
    }

    public int RaycastAll(Vector2 screenPoint, List<SceneObject> results)
    {
        results.Clear();
        BuildLayout();
        if (_openList != null) results.Add(_openList.Dropdown.Object);
        Vector2 p = ToTopLeft(screenPoint);
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            UiNode n = _nodes[i];
            if (Hits(n, p) && !results.Contains(n.Object)) results.Add(n.Object);
        }
        return results.Count;
    }

    /// <summary>The topmost widget that takes the pointer at a screen point, or null.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        BuildLayout();
        return HitTop(ToTopLeft(screenPoint));
    }

    /// <summary>The widget's rectangle in screen pixels (origin top left); false when it is not on a shown canvas.</summary>
    public bool TryGetScreenRect(SceneObject widget, out Rect topLeftPixels)
    {
        bool ok = TryGetPlacement(widget, out UiPlacement p);
        topLeftPixels = ok ? p.PixelRect : default;
        return ok;
    }

    /// <summary>The widget's centre in screen pixels with the origin at the bottom left (where a tap on it goes).</summary>
    public bool TryGetScreenCenter(SceneObject widget, out Vector2 bottomLeftPixels)
    {
        bottomLeftPixels = default;
        if (!TryGetScreenRect(widget, out Rect r)) return false;
        Vector2 c = r.Center;
        bottomLeftPixels = new Vector2(c.X, _e.Screen.Height - c.Y);
        return true;
    }

    /// <summary>Where a widget is (rectangle and mapping to the screen); false when it is not on a shown canvas.</summary>
    public bool TryGetPlacement(SceneObject widget, out UiPlacement placement)
    {
        placement = default;
        if (widget.IsDestroyed || !widget.Active) return false;
        _chain.Clear();
        Canvas? canvas = null;
        int canvasAt = -1;
        for (SceneObject? x = widget; x != null; x = x.Parent)
        {
            _chain.Add(x);
            if (x.GetBehaviour<Canvas>() is { Enabled: true } c)
            {
                canvas = c;
                canvasAt = _chain.Count - 1;
            }
        }
        if (canvas == null) return false;
        Vector2 size = canvas.Size;
        Rect local = new(0, 0, size.X, size.Y);
        Affine parentFrame = Affine.Identity, frame = Affine.Identity;
        for (int i = canvasAt - 1; i >= 0; i--)
        {
            SceneObject child = _chain[i];
            local = ChildRectOf(_chain[i + 1], local, child);
            parentFrame = frame;
            UiRect? r = child.GetBehaviour<UiRect>();
            frame = frame.ScaledAbout(local.PointAt(r?.Pivot ?? new Vector2(0.5f)), Scale2(child));
        }
        placement = new UiPlacement(canvas, local, parentFrame, frame);
        return true;
    }

    /// <summary>False when a canvas group above the object (or on it) turns interaction off.</summary>
    public bool GroupsAllowInteraction(SceneObject o)
    {
        for (SceneObject? x = o; x != null; x = x.Parent)
        {
            if (x.GetBehaviour<CanvasGroup>() is not { Enabled: true } g) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }

    // ------------------------------------------------------------------ layout pass

    /// <summary>
    /// Lays out every shown root canvas: the draw list of the frame, in drawing order (later ones on top). The
    /// nodes are reused by the next pass.
    /// </summary>
    public IReadOnlyList<UiNode> BuildLayout()
    {
        _pass++;
        _nodes.Clear();
        _sorted.Clear();
        foreach (Canvas c in _canvases)
            if (!c.IsRemoved && c.IsActiveAndEnabled && IsRootCanvas(c)) _sorted.Add(c);
        _sorted.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Serial.CompareTo(b.Serial));
        foreach (Canvas c in _sorted)
        {
            Vector2 size = c.Size;
            Visit(c.Object, c, new Rect(0, 0, size.X, size.Y), Affine.Identity, 1f, true, true, null, 0, root: true);
        }
        RefreshOpenList();
        return _nodes;
    }

    static bool IsRootCanvas(Canvas c)
    {
        for (SceneObject? p = c.Object.Parent; p != null; p = p.Parent)
            if (p.GetBehaviour<Canvas>() is { Enabled: true }) return false;
        return true;
    }

    static Vector2 Scale2(SceneObject o)
    {
        Vector3 s = o.Transform.LocalScale;
        return new Vector2(s.X, s.Y);
    }

    void Visit(SceneObject o, Canvas canvas, Rect local, Affine parentFrame, float alpha, bool interactable, bool blocks,
        Selectable? owner, int depth, bool root)
    {
        UiRect? rect = null;
        Image? img = null;
        Label? lbl = null;
        Outline? outline = null;
        Selectable? ctl = null;
        CanvasGroup? group = null;
        LayoutGroup? layout = null;
        IReadOnlyList<Behaviour> bs = o.Behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            Behaviour b = bs[i];
            if (b.IsRemoved) continue;
            switch (b)
            {
                case UiRect r: rect ??= r; break;
                case Image im: img ??= im; break;
                case Label l: lbl ??= l; break;
                case Outline ol: outline ??= ol; break;
                case Selectable sel: ctl ??= sel; break;
                case CanvasGroup g: group ??= g; break;
                case LayoutGroup lg: layout ??= lg; break;
            }
        }

        Affine frame = root ? parentFrame : parentFrame.ScaledAbout(local.PointAt(rect?.Pivot ?? new Vector2(0.5f)), Scale2(o));
        if (group is { Enabled: true })
        {
            if (group.IgnoreParentGroups) { alpha = 1f; interactable = true; blocks = true; }
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        if (ctl is { Enabled: true })
        {
            owner = ctl;
            Image? target = ctl.TargetGraphic ?? img;
            target?.DriveBy(ctl, _pass);
        }
        else ctl = null;

        UiNode n = Rent();
        n.Object = o;
        n.Canvas = canvas;
        n.Rect = rect;
        float s = canvas.ScaleFactor;
        Rect cr = frame.Apply(local);
        n.PixelRect = new Rect(cr.X * s, cr.Y * s, cr.Width * s, cr.Height * s);
        n.PixelScale = frame.Scale * s;
        n.Alpha = alpha;
        n.Interactable = interactable;
        n.BlocksRaycasts = blocks;
        n.Depth = depth;
        n.Image = img is { Enabled: true } ? img : null;
        n.Label = lbl is { Enabled: true } ? lbl : null;
        n.Outline = outline is { Enabled: true } ? outline : null;
        n.Control = ctl;
        n.Owner = owner;
        n.RaycastTarget = (n.Image?.RaycastTarget ?? false) || (n.Label?.RaycastTarget ?? false) || ctl != null;
        _nodes.Add(n);

        IReadOnlyList<SceneObject> kids = o.Children;
        if (kids.Count == 0) return;
        Rect[] rects = RectBuffer(depth, kids.Count);
        ChildRects(layout, local, kids, rects);
        for (int i = 0; i < kids.Count; i++)
        {
            SceneObject k = kids[i];
            if (k.IsDestroyed || !k.Active) continue;
            Visit(k, canvas, rects[i], frame, alpha, interactable, blocks, owner, depth + 1, root: false);
        }
    }

    UiNode Rent()
    {
        int i = _nodes.Count;
        if (i == _pool.Count) _pool.Add(new UiNode());
        UiNode n = _pool[i];
        n.Reset();
        return n;
    }

    Rect[] RectBuffer(int depth, int count)
    {
        while (_rectsByDepth.Count <= depth) _rectsByDepth.Add(new Rect[8]);
        if (_rectsByDepth[depth].Length < count) _rectsByDepth[depth] = new Rect[Math.Max(count, _rectsByDepth[depth].Length * 2)];
        return _rectsByDepth[depth];
    }

    /// <summary>Each child's rectangle in the parent's layout space, by its anchors or by the parent's layout group.</summary>
    void ChildRects(LayoutGroup? layout, Rect parentLocal, IReadOnlyList<SceneObject> kids, Rect[] result)
    {
        bool grouped = layout is { Enabled: true };
        int m = 0;
        if (grouped && _natural.Length < kids.Count)
        {
            int size = Math.Max(kids.Count, _natural.Length * 2);
            _natural = new Rect[size];
            _arranged = new Rect[size];
            _naturalIndex = new int[size];
        }
        for (int i = 0; i < kids.Count; i++)
        {
            UiRect? kr = kids[i].GetBehaviour<UiRect>();
            result[i] = kr != null ? kr.PlaceIn(parentLocal) : parentLocal;
            if (grouped && kr != null && kids[i].Active && !kids[i].IsDestroyed)
            {
                _natural[m] = result[i];
                _naturalIndex[m] = i;
                m++;
            }
        }
        if (!grouped || m == 0) return;
        layout!.Arrange(parentLocal, _natural.AsSpan(0, m), _arranged.AsSpan(0, m));
        for (int j = 0; j < m; j++) result[_naturalIndex[j]] = _arranged[j];
    }

    Rect ChildRectOf(SceneObject parent, Rect parentLocal, SceneObject child)
    {
        UiRect? r = child.GetBehaviour<UiRect>();
        LayoutGroup? lg = parent.GetBehaviour<LayoutGroup>();
        if (lg is not { Enabled: true } || r == null) return r?.PlaceIn(parentLocal) ?? parentLocal;
        IReadOnlyList<SceneObject> kids = parent.Children;
        if (_scratch.Length < kids.Count) _scratch = new Rect[Math.Max(kids.Count, _scratch.Length * 2)];
        ChildRects(lg, parentLocal, kids, _scratch);
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] == child) return _scratch[i];
        return r.PlaceIn(parentLocal);
    }

    static bool Hits(UiNode n, Vector2 topLeft) =>
        n.RaycastTarget && n.BlocksRaycasts && n.PixelRect.Width > 0 && n.PixelRect.Height > 0 && n.PixelRect.Contains(topLeft);

    SceneObject? HitTop(Vector2 topLeft)
    {
        // An open list covers the whole screen: a press anywhere else just closes it.
        if (_openList != null) return _openList.Dropdown.Object;
        for (int i = _nodes.Count - 1; i >= 0; i--)
            if (Hits(_nodes[i], topLeft)) return _nodes[i].Object;
        return null;
    }

    Vector2 ToTopLeft(Vector2 screen) => new(screen.X, _e.Screen.Height - screen.Y);

    // ------------------------------------------------------------------ events

    sealed class PressState
    {
        public bool Down, Dragging, Eligible, UseThreshold, OnList;
        public SceneObject? Target, DragTarget;
        public Vector2 PressPosition, LastDrag;
        public int ListIndex = -1;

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
        BuildLayout();
        if (_focused != null && !_focused.IsActiveAndEnabled) _focused = null;

        _touchesOver.Clear();
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch t = input.GetTouch(i);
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
        Drag(ev);
        for (int b = 0; b < 3; b++)
            if (up[b]) Release(b, top, tl, ev);

        if (_openList != null)
        {
            if (input.Wheel != 0) _openList.First -= Math.Sign(input.Wheel);
            if (input.GetKeyDown(Key.Escape)) CloseList();
            RefreshOpenList();
        }
        if (_focused != null)
        {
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

    static bool IsRootCanvasObject(SceneObject x)
    {
        for (SceneObject? p = x.Parent; p != null; p = p.Parent)
            if (p.GetBehaviour<Canvas>() != null) return false;
        return true;
    }

    void Press(int button, SceneObject? top, Vector2 tl, PointerEvent ev)
    {
        PressState st = _press[button];
        st.Reset();
        st.Down = true;
        st.PressPosition = ev.Position;
        st.LastDrag = ev.Position;
        ev.Button = (MouseButton)button;
        ev.PressPosition = ev.Position;
        ev.Pressed = null;

        if (_openList != null)
        {
            st.OnList = true;
            st.ListIndex = _openList.IndexAt(tl);
            if (st.ListIndex < 0) CloseList();
            return;
        }

        if (_focused != null && !IsWithin(top, _focused.Object)) EndEdit();
        if (top == null) return;

        SceneObject? downTarget = FindHandler<IPointerDownHandler>(top);
        st.Target = downTarget ?? FindHandler<IPointerClickHandler>(top);
        st.Eligible = true;
        if (button == 0)
        {
            st.DragTarget = FindHandler<IDragHandler>(top);
            if (st.DragTarget != null)
            {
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
            bool start = st.UseThreshold ? moved.Length() >= DragThreshold : moved != Vector2.Zero;
            if (!start) return;
            st.Dragging = true;
            ev.Dragging = true;
            ev.Delta = moved;
            Send<IBeginDragHandler>(st.DragTarget, ev, static (h, e) => h.OnBeginDrag(e), "OnBeginDrag");
            if (st.Target != null && st.Target != st.DragTarget)
            {
                // Dragging away from a press that is not the dragged object cancels its click.
                Send<IPointerUpHandler>(st.Target, ev, static (h, e) => h.OnPointerUp(e), "OnPointerUp");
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
            if (_openList != null && st.ListIndex >= 0 && _openList.IndexAt(tl) == st.ListIndex)
            {
                Dropdown d = _openList.Dropdown;
                int index = st.ListIndex;
                CloseList();
                _e.Guard(d, "OnValueChanged", () => d.Value = index);
            }
            st.Reset();
            return;
        }

        if (st.Target != null) Send<IPointerUpHandler>(st.Target, ev, static (h, e) => h.OnPointerUp(e), "OnPointerUp");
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
            if (b is not T h || !b.IsActiveAndEnabled || !target.Active) continue;
            _e.Guard(b, step, () => call(h, e));
        }
    }

    // ------------------------------------------------------------------ focus and lists

    internal void SetFocus(TextInput t)
    {
        if (_focused == t) return;
        if (_focused != null) EndEdit();
        _focused = t;
        t.CaretPosition = t.Text.Length;
        t.BlinkStart = _e.Time.UnscaledNow;
    }

    /// <summary>Ends the current edit and tells the field's end-edit handlers.</summary>
    internal void EndEdit()
    {
        TextInput? f = _focused;
        _focused = null;
        if (f != null) _e.Guard(f, "OnEndEdit", () => f.OnEndEdit.Invoke(f.Text));
    }

    internal void DropFocus(TextInput t)
    {
        if (_focused == t) _focused = null;
    }

    internal void OpenList(Dropdown d)
    {
        if (_focused != null) EndEdit();
        _openList = new DropdownListLayout { Dropdown = d };
        _listJustOpened = true;
        RefreshOpenList();
    }

    internal void CloseList() => _openList = null;

    void RefreshOpenList()
    {
        DropdownListLayout? list = _openList;
        if (list == null) return;
        Dropdown d = list.Dropdown;
        if (d.IsRemoved || !d.IsActiveAndEnabled || !TryGetPlacement(d.Object, out UiPlacement p))
        {
            _openList = null;
            return;
        }
        Rect r = p.PixelRect;
        float itemH = Math.Max(1f, r.Height);
        int count = d.Options.Count;
        int want = Math.Min(count, Math.Max(1, d.MaxVisibleItems));
        float screenH = _e.Screen.Height;
        int fitBelow = (int)((screenH - r.Bottom) / itemH), fitAbove = (int)(r.Top / itemH);
        bool below = fitBelow >= want || fitBelow >= fitAbove;
        int visible = Math.Max(Math.Min(want, 1), Math.Min(want, below ? fitBelow : fitAbove));
        float h = visible * itemH;
        list.Pixels = below ? new Rect(r.X, r.Bottom, r.Width, h) : new Rect(r.X, r.Top - h, r.Width, h);
        list.ItemHeight = itemH;
        list.Visible = visible;
        list.FontPixels = d.FontSize * p.PixelScale.Y;
        if (_listJustOpened)
        {
            _listJustOpened = false;
            int v = d.Value;
            if (v < list.First) list.First = v;
            if (v >= list.First + visible) list.First = v - visible + 1;
        }
        list.First = Math.Clamp(list.First, 0, Math.Max(0, count - visible));
    }
}
