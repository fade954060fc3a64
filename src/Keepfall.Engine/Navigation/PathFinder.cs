using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// A* over the walkable grid (eight directions, no cutting past a blocked corner) and the smoothing that turns
/// the cell chain into a few straight legs. Working arrays are kept between searches and stamped, not cleared.
/// </summary>
internal sealed class PathFinder
{
    static readonly float Sqrt2 = MathF.Sqrt(2f);

    NavGrid? _grid;
    float[] _g = Array.Empty<float>();
    int[] _parent = Array.Empty<int>();
    int[] _seen = Array.Empty<int>();
    int[] _closed = Array.Empty<int>();
    int _stamp;
    (float F, int I)[] _heap = new (float, int)[256];
    int _heapCount;
    readonly List<int> _cells = new();
    readonly List<int> _turns = new();

    /// <summary>Cells taken off the open list by the last search.</summary>
    public int Expanded { get; private set; }

    void Prepare(NavGrid grid)
    {
        if (_grid == grid) return;
        _grid = grid;
        int n = grid.Width * grid.Height;
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _stamp = 0;
    }

    /// <summary>Straight legs from <paramref name="from"/> to <paramref name="to"/> (both walkable cells of one area) into corners.</summary>
    public bool Find(NavGrid grid, Vector3 from, int startCell, int goalCell, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        Expanded = 0;
        if (!Search(grid, startCell, goalCell)) return false;
        _cells.Clear();
        for (int c = goalCell; c != startCell; c = _parent[c]) _cells.Add(c);
        _cells.Add(startCell);
        _cells.Reverse();
        Smooth(grid, from, to, corners);
        return true;
    }

    bool Search(NavGrid grid, int start, int goal)
    {
        Prepare(grid);
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
        int w = grid.Width, h = grid.Height;
        int gx = goal % w, gz = goal / w;
        _heapCount = 0;
        _g[start] = 0;
        _seen[start] = _stamp;
        _parent[start] = start;
        Push(Heuristic(start % w, start / w, gx, gz), start);
        while (_heapCount > 0)
        {
            int i = Pop();
            if (_closed[i] == _stamp) continue;
            _closed[i] = _stamp;
            Expanded++;
            if (i == goal) return true;
            int x = i % w, z = i / w;
            float gi = _g[i];
            bool l = x > 0 && grid.Walkable(i - 1), r = x < w - 1 && grid.Walkable(i + 1);
            bool d = z > 0 && grid.Walkable(i - w), u = z < h - 1 && grid.Walkable(i + w);
            if (l) Relax(i - 1, gi + 1, gx, gz, i, w);
            if (r) Relax(i + 1, gi + 1, gx, gz, i, w);
            if (d) Relax(i - w, gi + 1, gx, gz, i, w);
            if (u) Relax(i + w, gi + 1, gx, gz, i, w);
            if (l && d && grid.Walkable(i - w - 1)) Relax(i - w - 1, gi + Sqrt2, gx, gz, i, w);
            if (r && d && grid.Walkable(i - w + 1)) Relax(i - w + 1, gi + Sqrt2, gx, gz, i, w);
            if (l && u && grid.Walkable(i + w - 1)) Relax(i + w - 1, gi + Sqrt2, gx, gz, i, w);
            if (r && u && grid.Walkable(i + w + 1)) Relax(i + w + 1, gi + Sqrt2, gx, gz, i, w);
        }
        return false;
    }

    void Relax(int j, float g, int gx, int gz, int from, int w)
    {
        if (_closed[j] == _stamp) return;
        if (_seen[j] == _stamp && _g[j] <= g) return;
        _seen[j] = _stamp;
        _g[j] = g;
        _parent[j] = from;
        Push(g + Heuristic(j % w, j / w, gx, gz), j);
    }

    static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        // Octile distance, leaning a little towards the goal: far fewer cells opened, paths a hair longer.
        return (hi - lo + lo * Sqrt2) * 1.05f;
    }

    void Push(float f, int i)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int k = _heapCount++;
        while (k > 0)
        {
            int p = (k - 1) >> 1;
            if (_heap[p].F <= f) break;
            _heap[k] = _heap[p];
            k = p;
        }
        _heap[k] = (f, i);
    }

    int Pop()
    {
        int top = _heap[0].I;
        var last = _heap[--_heapCount];
        int k = 0;
        while (true)
        {
            int c = 2 * k + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _heap[c + 1].F < _heap[c].F) c++;
            if (_heap[c].F >= last.F) break;
            _heap[k] = _heap[c];
            k = c;
        }
        if (_heapCount > 0) _heap[k] = last;
        return top;
    }

    /// <summary>
    /// Keeps only the cells where the chain turns, then walks from each corner to the farthest of them still in
    /// sight: a handful of straight legs instead of a stair of cells.
    /// </summary>
    void Smooth(NavGrid grid, Vector3 from, Vector3 to, List<Vector3> corners)
    {
        _turns.Clear();
        for (int k = 1; k + 1 < _cells.Count; k++)
        {
            int a = _cells[k - 1], b = _cells[k], c = _cells[k + 1];
            if (b - a != c - b) _turns.Add(b);
        }
        Vector3 anchor = from;
        int next = 0;
        // From off the cell centre the first leg may clip a block that the cell chain goes round.
        if (_turns.Count > 0 && !grid.IsClear(from, grid.CellCenter(_turns[0]), ignoreStart: true))
        {
            anchor = grid.CellCenter(_cells[0]);
            corners.Add(anchor);
        }
        while (next < _turns.Count)
        {
            // Farthest point in sight: the goal itself, or the latest turn cell that can still be seen.
            if (grid.IsClear(anchor, to, ignoreStart: true)) break;
            int pick = next;
            while (pick + 1 < _turns.Count && grid.IsClear(anchor, grid.CellCenter(_turns[pick + 1]), ignoreStart: true)) pick++;
            Vector3 corner = grid.CellCenter(_turns[pick]);
            corners.Add(corner);
            anchor = corner;
            next = pick + 1;
        }
        corners.Add(to);
    }
}
