using System.Numerics;
using System.Runtime.CompilerServices;
using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>
/// The shown objects of one tag in a two-dimensional tree over the ground, so that a target search looks at a
/// few nearby soldiers instead of all of them: a death makes every soldier search again, which with a plain
/// scan is a distance check for every pair. The index answers exactly what the scan in engine order would
/// (<see cref="Character.findCurrentTarget"/>): the first candidate in engine order within 2 units, else the
/// nearest one, the first in engine order among equals. Boxes are pruned by their distance on the ground,
/// which is never more than the three-dimensional distance that decides.
/// It is rebuilt from the engine's tag list at most once a frame, and again when a soldier joins or one dies.
/// </summary>
public sealed class TargetIndex
{
    const int LeafSize = 8;

    static readonly ConditionalWeakTable<GameEngine, Dictionary<string, TargetIndex>> PerEngine = new();

    readonly GameEngine _engine;
    readonly string _tag;
    SceneObject[] _items = Array.Empty<SceneObject>();
    Vector3[] _pos = Array.Empty<Vector3>();
    int _count;
    // the tree: items permuted so that every node covers a contiguous range
    int[] _perm = Array.Empty<int>();
    Node[] _nodes = Array.Empty<Node>();
    int _nodeCount;
    long _builtFrame = -1;
    bool _dirty = true;
    int _rawCount = -1;

    struct Node
    {
        public float MinX, MaxX, MinZ, MaxZ;
        public int Start, End;      // range in _perm
        public int Left, Right;     // children, -1 for a leaf
    }

    TargetIndex(GameEngine engine, string tag)
    {
        _engine = engine;
        _tag = tag;
    }

    public static TargetIndex For(GameEngine engine, string tag)
    {
        var byTag = PerEngine.GetOrCreateValue(engine);
        if (!byTag.TryGetValue(tag, out var index)) byTag[tag] = index = new TargetIndex(engine, tag);
        return index;
    }

    /// <summary>Marks every index of the engine stale (a soldier joined, died or jumped).</summary>
    public static void InvalidateAll(GameEngine engine)
    {
        if (!PerEngine.TryGetValue(engine, out var byTag)) return;
        foreach (TargetIndex i in byTag.Values) i._dirty = true;
    }

    public string Tag => _tag;

    /// <summary>Distances worked out by searches so far (the benchmark shows how they grow with the army).</summary>
    public long DistanceChecks { get; private set; }

    /// <summary>Candidates as of the last rebuild, in engine order (the search's candidate list).</summary>
    public ReadOnlySpan<SceneObject> Candidates
    {
        get { Refresh(); return _items.AsSpan(0, _count); }
    }

    public int Count
    {
        get { Refresh(); return _count; }
    }

    /// <summary>Rebuilds now if anything may have changed since the last build.</summary>
    public void Refresh()
    {
        // A soldier spawned since the build shows as a longer tag list (removals wait for the frame's end).
        if (!_dirty && _builtFrame == _engine.Time.FrameCount && _engine.TaggedRaw(_tag).Count == _rawCount) return;
        Rebuild();
    }

    void Rebuild()
    {
        _dirty = false;
        _builtFrame = _engine.Time.FrameCount;
        IReadOnlyList<SceneObject> tagged = _engine.TaggedRaw(_tag);
        _rawCount = tagged.Count;
        if (_items.Length < tagged.Count)
        {
            int n = Math.Max(tagged.Count, _items.Length * 2);
            _items = new SceneObject[n];
            _pos = new Vector3[n];
            _perm = new int[n];
            _nodes = new Node[2 * (n / LeafSize + 1) * 2];
        }
        _count = 0;
        for (int i = 0; i < tagged.Count; i++)
        {
            SceneObject o = tagged[i];
            if (!o.Active) continue;
            _items[_count] = o;
            _pos[_count] = o.Transform.Position;
            _perm[_count] = _count;
            _count++;
        }
        _nodeCount = 0;
        if (_count > 0) Build(0, _count);
    }

    int Build(int start, int end)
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
        var node = new Node { MinX = minX, MaxX = maxX, MinZ = minZ, MaxZ = maxZ, Start = start, End = end, Left = -1, Right = -1 };
        if (end - start > LeafSize && (maxX > minX || maxZ > minZ))
        {
            bool alongX = maxX - minX >= maxZ - minZ;
            int mid = (start + end) / 2;
            Select(start, end - 1, mid, alongX);
            node.Left = Build(start, mid);
            node.Right = Build(mid, end);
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
    /// The first candidate in engine order whose distance from <paramref name="from"/> is at most
    /// <paramref name="radius"/>; else the nearest, the first in engine order among equals; null without candidates.
    /// </summary>
    public SceneObject? Search(Vector3 from, float radius)
    {
        Refresh();
        if (_count == 0) return null;
        int first = int.MaxValue;
        FirstWithin(0, from, radius, ref first);
        if (first != int.MaxValue) return _items[first];
        float best = float.PositiveInfinity;
        int bestIndex = -1;
        Nearest(0, from, ref best, ref bestIndex);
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

    void Nearest(int id, Vector3 from, ref float best, ref int bestIndex)
    {
        ref Node n = ref _nodes[id];
        // Strictly farther boxes cannot hold the answer; an equal one may hold an earlier candidate.
        if (GroundGap(n, from) > best) return;
        if (n.Left < 0)
        {
            for (int k = n.Start; k < n.End; k++)
            {
                int i = _perm[k];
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
        Nearest(a, from, ref best, ref bestIndex);
        Nearest(b, from, ref best, ref bestIndex);
    }
}
