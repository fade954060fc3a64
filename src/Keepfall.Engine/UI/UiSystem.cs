using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// The interface: widgets under canvases, and the event system that sends them pointer events. Each frame,
/// after input, it finds the topmost widget under the pointer (the first touch while there is one, else the
/// mouse) and sends enter, leave, press, release, click and drag. It runs on real time: a frozen game
/// (time scale 0) keeps a working interface.
/// </summary>
public sealed partial class UiSystem
{
    readonly GameEngine _e;
    readonly List<Canvas> _canvases = new();
    readonly List<SceneObject> _chain = new();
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
