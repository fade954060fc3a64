using System.Numerics;
using System.Runtime.CompilerServices;
using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>
/// The shown objects of one tag, bucketed by ground cell, so that a target search looks at nearby soldiers
/// only. A death makes every soldier search again; with a plain scan that is a distance check per pair.
/// The index answers exactly what the scan in engine order would (<see cref="Character.findCurrentTarget"/>):
/// the first candidate in engine order within 2 units, else the nearest one, the first in engine order on ties.
/// It is rebuilt from the engine's tag list at most once a frame, and again when a soldier joins or one dies.
/// </summary>
public sealed class TargetIndex
{
    const float CellSize = 2.5f;
    const int MaxCellsPerSide = 400;

    static readonly ConditionalWeakTable<GameEngine, Dictionary<string, TargetIndex>> PerEngine = new();

    readonly GameEngine _engine;
    readonly string _tag;
    SceneObject[] _items = Array.Empty<SceneObject>();
    Vector3[] _pos = Array.Empty<Vector3>();
    int _count;
    int[] _cellStart = new int[2];
    int[] _cellItems = Array.Empty<int>();
    int _nx = 1, _nz = 1;
    float _minX, _minZ;
    long _builtFrame = -1;
    bool _dirty = true;
    // A field wider than the grid folds its edges into the border cells; searches then scan everything.
    bool _capped;
    int _rawCount = -1;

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

    /// <summary>Marks every index of the engine stale (a soldier joined or moved by a jump).</summary>
    public static void InvalidateAll(GameEngine engine)
    {
        if (!PerEngine.TryGetValue(engine, out var byTag)) return;
        foreach (TargetIndex i in byTag.Values) i._dirty = true;
    }

    public string Tag => _tag;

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
            _cellItems = new int[n];
        }
        _count = 0;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < tagged.Count; i++)
        {
            SceneObject o = tagged[i];
            if (!o.Active) continue;
            Vector3 p = o.Transform.Position;
            _items[_count] = o;
            _pos[_count] = p;
            _count++;
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Z < minZ) minZ = p.Z;
            if (p.Z > maxZ) maxZ = p.Z;
        }
        if (_count == 0)
        {
            _nx = _nz = 1;
            _minX = _minZ = 0;
            Array.Clear(_cellStart);
            return;
        }
        _minX = minX;
        _minZ = minZ;
        int wantX = (int)Math.Min((maxX - minX) / CellSize + 1, int.MaxValue / 2);
        int wantZ = (int)Math.Min((maxZ - minZ) / CellSize + 1, int.MaxValue / 2);
        _capped = wantX > MaxCellsPerSide || wantZ > MaxCellsPerSide;
        _nx = Math.Clamp(wantX, 1, MaxCellsPerSide);
        _nz = Math.Clamp(wantZ, 1, MaxCellsPerSide);
        int cells = _nx * _nz;
        if (_cellStart.Length < cells + 1) _cellStart = new int[Math.Max(cells + 1, _cellStart.Length * 2)];
        Array.Clear(_cellStart, 0, cells + 1);
        // Counting sort by cell; within a cell the items stay in engine order.
        for (int i = 0; i < _count; i++) _cellStart[CellOf(_pos[i]) + 1]++;
        for (int c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        Span<int> fill = cells <= 1024 ? stackalloc int[cells] : new int[cells];
        for (int c = 0; c < cells; c++) fill[c] = _cellStart[c];
        for (int i = 0; i < _count; i++) _cellItems[fill[CellOf(_pos[i])]++] = i;
    }

    int CellX(float x) => Math.Clamp((int)((x - _minX) / CellSize), 0, _nx - 1);
    int CellZ(float z) => Math.Clamp((int)((z - _minZ) / CellSize), 0, _nz - 1);
    int CellOf(Vector3 p) => CellZ(p.Z) * _nx + CellX(p.X);

    /// <summary>
    /// The first candidate in engine order whose distance from <paramref name="from"/> is at most
    /// <paramref name="radius"/>; else the nearest, the first in engine order among equals; null without candidates.
    /// </summary>
    public SceneObject? Search(Vector3 from, float radius)
    {
        Refresh();
        if (_count == 0) return null;
        if (_capped) return ScanAll(from, radius);

        // 1. the first in engine order within the radius
        int bestNear = int.MaxValue;
        int x0 = CellX(from.X - radius), x1 = CellX(from.X + radius);
        int z0 = CellZ(from.Z - radius), z1 = CellZ(from.Z + radius);
        for (int cz = z0; cz <= z1; cz++)
        for (int cx = x0; cx <= x1; cx++)
        {
            int c = cz * _nx + cx;
            for (int k = _cellStart[c]; k < _cellStart[c + 1]; k++)
            {
                int i = _cellItems[k];
                if (i < bestNear && Vector3.Distance(from, _pos[i]) <= radius) bestNear = i;
            }
        }
        if (bestNear != int.MaxValue) return _items[bestNear];

        // 2. the nearest, growing square rings of cells until no farther ring can hold anything nearer
        int pcx = CellX(from.X), pcz = CellZ(from.Z);
        float best = float.PositiveInfinity;
        int bestIndex = -1;
        int maxRing = Math.Max(_nx, _nz);
        for (int r = 0; r <= maxRing; r++)
        {
            // Every cell of ring r is at least (r - 1) cells away on the ground, and 3-D distance is never shorter.
            if (r >= 2 && (r - 1) * CellSize > best) break;
            int rz0 = pcz - r, rz1 = pcz + r, rx0 = pcx - r, rx1 = pcx + r;
            for (int cz = Math.Max(rz0, 0); cz <= Math.Min(rz1, _nz - 1); cz++)
            {
                bool edgeRow = cz == rz0 || cz == rz1;
                for (int cx = Math.Max(rx0, 0); cx <= Math.Min(rx1, _nx - 1); cx++)
                {
                    if (!edgeRow && cx != rx0 && cx != rx1)
                    {
                        // inside the ring: jump to its right edge
                        cx = rx1 - 1;
                        continue;
                    }
                    int c = cz * _nx + cx;
                    for (int k = _cellStart[c]; k < _cellStart[c + 1]; k++)
                    {
                        int i = _cellItems[k];
                        float d = Vector3.Distance(from, _pos[i]);
                        if (d < best || (d == best && i < bestIndex))
                        {
                            best = d;
                            bestIndex = i;
                        }
                    }
                }
            }
        }
        return bestIndex >= 0 ? _items[bestIndex] : null;
    }

    SceneObject? ScanAll(Vector3 from, float radius)
    {
        float best = float.PositiveInfinity;
        int bestIndex = -1;
        for (int i = 0; i < _count; i++)
        {
            float d = Vector3.Distance(from, _pos[i]);
            if (d <= radius) return _items[i];
            if (d < best) { best = d; bestIndex = i; }
        }
        return bestIndex >= 0 ? _items[bestIndex] : null;
    }
}
