/*
 * Flattens the shown canvases into one list of nodes in drawing order and finds the node under a
 * point. BuildLayout sorts the root canvases, and Visit walks each tree, a parent before its
 * children, passing down frame, alpha and group flags while ChildRects places the children. HitTop
 * reads that list backwards, so its answer is only as fresh as the last BuildLayout. ChildRectOf
 * applies the same placement rules to a single child for TryGetPlacement, without touching the
 * list.
 */
using System.Numerics;

namespace Keepfall.Engine;

// The layout pass: every shown canvas laid out into the draw list, and hit tests on it.
public sealed partial class UiSystem
{
    readonly List<Canvas> _sorted = new();
    readonly List<UiNode> _nodes = new();
    readonly List<UiNode> _pool = new();
    /// <summary>
    /// One buffer per tree depth, because Visit still reads its children's rectangles while it
    /// recurses into them; nodes at the same depth take turns with a buffer.
    /// </summary>
    readonly List<Rect[]> _rectsByDepth = new();
    Rect[] _natural = new Rect[16], _arranged = new Rect[16], _scratch = new Rect[16];
    int[] _naturalIndex = new int[16];
    int _pass;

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
        // List.Sort does not keep equal items in order, so Serial settles ties and canvases with
        // the same SortOrder cannot swap places between frames.
        _sorted.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Serial.CompareTo(b.Serial));
        foreach (Canvas c in _sorted)
        {
            Vector2 size = c.Size;
            Visit(c.Object, c, new Rect(0, 0, size.X, size.Y), Affine.Identity, 1f, true, true, null, 0, root: true);
        }
        RefreshOpenList();
        return _nodes;
    }

    /// <summary>
    /// A canvas below an enabled one is drawn as part of that tree, where its own SortOrder is not
    /// consulted; with only disabled ones above it, it is a root.
    /// </summary>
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
        // The first behaviour of each kind wins even when disabled: a disabled Image followed by
        // an enabled one leaves the node without an image.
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

        // Scale goes into the frame while local stays unscaled, so children are laid out in
        // unscaled units and get the scale through parentFrame. A root canvas's own scale is not
        // applied.
        Affine frame = root ? parentFrame : parentFrame.ScaledAbout(local.PointAt(rect?.Pivot ?? new Vector2(0.5f)), Scale2(o));
        if (group is { Enabled: true })
        {
            // The reset must precede the group's own values: under an inherited alpha of 0.5, a
            // group alpha of 0.8 gives 0.4, or 0.8 when it ignores its parents.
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
        // Added before the children are visited, so they draw over it, and before the next Rent,
        // which picks by _nodes.Count and would otherwise hand out this same node again.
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
        // Grows to at least double, 8 to 16 for 9 children, and drops the old contents, so the
        // caller must fill it before reading.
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
        // Only active children with a UiRect go to the group, packed without gaps. With the second
        // of three inactive, _naturalIndex begins 0, 2, so _arranged[1] ends up in result[2].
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

    /// <summary>
    /// A layout group places a child by its siblings, so all of them are arranged to learn one
    /// rectangle. _scratch keeps the result apart from the buffers Visit fills.
    /// </summary>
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

    /// <summary>
    /// Flips y to the top-left origin that PixelRect uses: on a screen 1080 high, 100 becomes 980.
    /// </summary>
    Vector2 ToTopLeft(Vector2 screen) => new(screen.X, _e.Screen.Height - screen.Y);
}
