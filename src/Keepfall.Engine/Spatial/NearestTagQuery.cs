using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// The shown objects of one tag in a two-dimensional tree over the ground, so that a nearest-object search looks
/// at a few nearby objects instead of all of them. It answers exactly what a scan in engine order would: the
/// nearest, the first in engine order among equals; or, given a radius, the first in engine order within it.
/// Boxes are pruned by their distance on the ground, which is never more than the three-dimensional distance
/// that decides.
/// The engine keeps it current: creation, removal, a new tag and showing or hiding mark it for a rebuild; a move
/// updates the object's point and widens the boxes above it, so the answer always uses live positions. The boxes
/// are tightened again by a rebuild at the first search of a frame after anything moved.
/// </summary>
public sealed class NearestTagQuery
{
    const int LeafSize = 8;

    readonly GameEngine _engine;
    readonly string _tag;
    SceneObject[] _items = Array.Empty<SceneObject>();
    Vector3[] _pos = Array.Empty<Vector3>();
    int[] _leafOf = Array.Empty<int>();
    bool[] _moved = Array.Empty<bool>();
    readonly List<int> _movedItems = new();
    int _count;
    // the tree: items permuted so that every node covers a contiguous range
    int[] _perm = Array.Empty<int>();
    Node[] _nodes = Array.Empty<Node>();
    int _nodeCount;
    long _builtFrame = -1;
    bool _dirty = true;

    struct Node
    {
        public float MinX, MaxX, MinZ, MaxZ;
        public int Start, End;      // range in _perm
        public int Left, Right;     // children, -1 for a leaf
        public int Parent;          // -1 for the root
    }

    internal NearestTagQuery(GameEngine engine, string tag)
    {
        _engine = engine;
        _tag = tag;
    }

    public string Tag => _tag;

    /// <summary>Distances worked out by searches so far (the benchmark shows how they grow with the army).</summary>
    public long DistanceChecks { get; private set; }

    /// <summary>Full rebuilds so far (at most one a frame when only moves happened).</summary>
    public long Rebuilds { get; private set; }

    /// <summary>Shown objects with the tag.</summary>
    public int Count
    {
        get { Refresh(); return _count; }
    }

    /// <summary>An object of the tag was created, removed, retagged, shown or hidden.</summary>
    internal void MarkDirty() => _dirty = true;

    /// <summary>An object's placement went stale; its point is read again at the next search.</summary>
    internal void Moved(SceneObject o, int slot)
    {
        if (_dirty || (uint)slot >= (uint)_count || _items[slot] != o || _moved[slot]) return;
        _moved[slot] = true;
        _movedItems.Add(slot);
    }

    void Refresh()
    {
        if (_dirty || (_movedItems.Count > 0 && _builtFrame != _engine.Time.FrameCount))
        {
            Rebuild();
            return;
        }
        foreach (int i in _movedItems)
        {
            _moved[i] = false;
            Vector3 p = _items[i].Transform.Position;
            _pos[i] = p;
            for (int id = _leafOf[i]; id >= 0; id = _nodes[id].Parent)
            {
                ref Node n = ref _nodes[id];
                if (p.X < n.MinX) n.MinX = p.X;
                if (p.X > n.MaxX) n.MaxX = p.X;
                if (p.Z < n.MinZ) n.MinZ = p.Z;
                if (p.Z > n.MaxZ) n.MaxZ = p.Z;
            }
        }
        _movedItems.Clear();
    }

    void Rebuild()
    {
        Rebuilds++;
        _dirty = false;
        _builtFrame = _engine.Time.FrameCount;
        foreach (int i in _movedItems) _moved[i] = false;
        _movedItems.Clear();
        IReadOnlyList<SceneObject> tagged = _engine.TaggedRaw(_tag);
        if (_items.Length < tagged.Count)
        {
            int n = Math.Max(tagged.Count, _items.Length * 2);
            _items = new SceneObject[n];
            _pos = new Vector3[n];
            _perm = new int[n];
            _leafOf = new int[n];
            _moved = new bool[n];
            _nodes = new Node[2 * (n / LeafSize + 1) * 2];
        }
        _count = 0;
        for (int i = 0; i < tagged.Count; i++)
        {
            SceneObject o = tagged[i];
            if (!o.Active) continue;
            _items[_count] = o;
            // reading the point leaves the placement fresh, so its next move is reported
            _pos[_count] = o.Transform.Position;
            o.NearestQuery = this;
            o.NearestSlot = _count;
            _perm[_count] = _count;
            _count++;
        }
        _nodeCount = 0;
        if (_count > 0) Build(0, _count, -1);
    }

    int Build(int start, int end, int parent)
    {
        int id = _nodeCount++;
        if (id >= _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2 + 4);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int k = start; k < end; k++)
        {
            Vector3 p = _pos[_perm[k]];
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Z < minZ) minZ = p.Z;
            if (p.Z > maxZ) maxZ = p.Z;
        }
        var node = new Node { MinX = minX, MaxX = maxX, MinZ = minZ, MaxZ = maxZ, Start = start, End = end, Left = -1, Right = -1, Parent = parent };
        if (end - start > LeafSize && (maxX > minX || maxZ > minZ))
        {
            bool alongX = maxX - minX >= maxZ - minZ;
            int mid = (start + end) / 2;
            Select(start, end - 1, mid, alongX);
            node.Left = Build(start, mid, id);
            node.Right = Build(mid, end, id);
        }
        else
        {
            for (int k = start; k < end; k++) _leafOf[_perm[k]] = id;
        }
        _nodes[id] = node;
        return id;
    }

    float Key(int item, bool alongX) => alongX ? _pos[item].X : _pos[item].Z;

    // Puts the k-th smallest (by one coordinate) at k, smaller ones before it, larger after (quickselect).
    void Select(int lo, int hi, int k, bool alongX)
    {
        while (hi > lo)
        {
            float pivot = Key(_perm[(lo + hi) >> 1], alongX);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Key(_perm[i], alongX) < pivot) i++;
                while (Key(_perm[j], alongX) > pivot) j--;
                if (i <= j)
                {
                    (_perm[i], _perm[j]) = (_perm[j], _perm[i]);
                    i++;
                    j--;
                }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    static float GroundGap(in Node n, Vector3 p)
    {
        float dx = p.X < n.MinX ? n.MinX - p.X : p.X > n.MaxX ? p.X - n.MaxX : 0;
        float dz = p.Z < n.MinZ ? n.MinZ - p.Z : p.Z > n.MaxZ ? p.Z - n.MaxZ : 0;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// The first object in engine order whose distance from <paramref name="from"/> is at most
    /// <paramref name="radius"/>; else the nearest, the first in engine order among equals; null without any.
    /// </summary>
    public SceneObject? Search(Vector3 from, float radius)
    {
        Refresh();
        if (_count == 0) return null;
        int first = int.MaxValue;
        FirstWithin(0, from, radius, ref first);
        if (first != int.MaxValue) return _items[first];
        return NearestFound(from, null);
    }

    /// <summary>The nearest object other than <paramref name="except"/>, the first in engine order among equals.</summary>
    public SceneObject? Nearest(Vector3 from, SceneObject? except = null)
    {
        Refresh();
        return _count == 0 ? null : NearestFound(from, except);
    }

    SceneObject? NearestFound(Vector3 from, SceneObject? except)
    {
        float best = float.PositiveInfinity;
        int bestIndex = -1;
        int skip = except != null && except.NearestQuery == this && (uint)except.NearestSlot < (uint)_count
            && _items[except.NearestSlot] == except ? except.NearestSlot : -1;
        Nearest(0, from, skip, ref best, ref bestIndex);
        return bestIndex >= 0 ? _items[bestIndex] : null;
    }

    void FirstWithin(int id, Vector3 from, float radius, ref int first)
    {
        ref Node n = ref _nodes[id];
        if (GroundGap(n, from) > radius) return;
        if (n.Left < 0)
        {
            for (int k = n.Start; k < n.End; k++)
            {
                int i = _perm[k];
                if (i >= first) continue;
                DistanceChecks++;
                if (Vector3.Distance(from, _pos[i]) <= radius) first = i;
            }
            return;
        }
        FirstWithin(n.Left, from, radius, ref first);
        FirstWithin(n.Right, from, radius, ref first);
    }

    void Nearest(int id, Vector3 from, int skip, ref float best, ref int bestIndex)
    {
        ref Node n = ref _nodes[id];
        // Strictly farther boxes cannot hold the answer; an equal one may hold an earlier candidate.
        if (GroundGap(n, from) > best) return;
        if (n.Left < 0)
        {
            for (int k = n.Start; k < n.End; k++)
            {
                int i = _perm[k];
                if (i == skip) continue;
                DistanceChecks++;
                float d = Vector3.Distance(from, _pos[i]);
                if (d < best || (d == best && i < bestIndex))
                {
                    best = d;
                    bestIndex = i;
                }
            }
            return;
        }
        // the nearer child first, so the other is usually pruned
        bool leftFirst = GroundGap(_nodes[n.Left], from) <= GroundGap(_nodes[n.Right], from);
        int a = leftFirst ? n.Left : n.Right, b = leftFirst ? n.Right : n.Left;
        Nearest(a, from, skip, ref best, ref bestIndex);
        Nearest(b, from, skip, ref best, ref bestIndex);
    }
}
