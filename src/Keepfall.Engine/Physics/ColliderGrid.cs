using System.Numerics;
using System.Runtime.Intrinsics;

namespace Keepfall.Engine;

internal interface IColliderVisitor
{
    /// <summary>Sees one candidate; may shorten <paramref name="maxT"/> so a ray walk stops early.</summary>
    void Visit(Collider c, ref float maxT);
}

/// <summary>
/// Spatial hash of collider bounds over columns of the ground plane (x, z). Buckets are found by hashing the
/// cell, so cells that share a bucket only cost an extra bounds test. Colliders that would cover many cells
/// (the battle ground) live in a short list of their own and are tested by bounds alone.
/// </summary>
internal sealed class ColliderGrid
{
    public const float CellSize = 2f;
    const float Inv = 1f / CellSize;
    const int Bits = 14, Size = 1 << Bits, Mask = Size - 1;
    const int BigCells = 64;
    /// <summary>Slack around a collider's cells so slowly moving ones are not re-filed every step.</summary>
    const float Pad = 0.1f;

    /// <summary>A filed collider with the bounds it was filed under, so most candidates are turned away without touching them.</summary>
    struct Entry
    {
        public Vector128<float> Min, Max;
        public Collider C;
    }

    readonly Entry[][] _items = new Entry[Size][];
    readonly int[] _counts = new int[Size];
    public readonly List<Collider> Big = new();
    int _inCells;
    int _minCX = int.MaxValue, _minCZ = int.MaxValue, _maxCX = int.MinValue, _maxCZ = int.MinValue;
    float _minY = float.PositiveInfinity, _maxY = float.NegativeInfinity;

    static int Hash(int cx, int cz) => (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & Mask;

    static int Cell(float v) => (int)MathF.Floor(v * Inv);

    public void Insert(Collider c)
    {
        Bounds b = c.Shape.Bounds.Expand(Pad);
        c.GridBounds = b;
        bool finite = float.IsFinite(b.Min.X + b.Min.Y + b.Min.Z + b.Max.X + b.Max.Y + b.Max.Z);
        if (finite)
        {
            double w = Math.Floor(b.Max.X * Inv) - Math.Floor(b.Min.X * Inv) + 1;
            double h = Math.Floor(b.Max.Z * Inv) - Math.Floor(b.Min.Z * Inv) + 1;
            finite = w * h <= BigCells;
        }
        if (!finite)
        {
            c.InBig = true;
            Big.Add(c);
            return;
        }
        int x0 = Cell(b.Min.X), x1 = Cell(b.Max.X), z0 = Cell(b.Min.Z), z1 = Cell(b.Max.Z);
        c.CellMinX = x0; c.CellMaxX = x1; c.CellMinZ = z0; c.CellMaxZ = z1;
        c.InGrid = true;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                Add(Hash(x, z), c);
        _inCells++;
        _minCX = Math.Min(_minCX, x0); _maxCX = Math.Max(_maxCX, x1);
        _minCZ = Math.Min(_minCZ, z0); _maxCZ = Math.Max(_maxCZ, z1);
        _minY = MathF.Min(_minY, b.Min.Y); _maxY = MathF.Max(_maxY, b.Max.Y);
    }

    public void Remove(Collider c)
    {
        if (c.InBig)
        {
            Big.Remove(c);
            c.InBig = false;
            return;
        }
        if (!c.InGrid) return;
        c.InGrid = false;
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
            for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
                RemoveFrom(Hash(x, z), c);
        if (--_inCells == 0)
        {
            _minCX = _minCZ = int.MaxValue;
            _maxCX = _maxCZ = int.MinValue;
            _minY = float.PositiveInfinity;
            _maxY = float.NegativeInfinity;
        }
    }

    /// <summary>Re-files a collider whose shape left the slack around its cells.</summary>
    public void Update(Collider c)
    {
        if (c.GridBounds.Contains(c.Shape.Bounds)) return;
        Remove(c);
        Insert(c);
    }

    void Add(int bucket, Collider c)
    {
        Entry[] arr = _items[bucket] ??= new Entry[4];
        int n = _counts[bucket];
        if (n == arr.Length) Array.Resize(ref _items[bucket], n * 2);
        Bounds b = c.GridBounds;
        // The fourth lane is wide open so it never limits the slab test.
        _items[bucket][n] = new Entry
        {
            C = c,
            Min = Vector128.Create(b.Min.X, b.Min.Y, b.Min.Z, -1e30f),
            Max = Vector128.Create(b.Max.X, b.Max.Y, b.Max.Z, 1e30f),
        };
        _counts[bucket] = n + 1;
    }

    void RemoveFrom(int bucket, Collider c)
    {
        Entry[] arr = _items[bucket];
        int n = _counts[bucket];
        for (int i = 0; i < n; i++)
        {
            if (arr[i].C != c) continue;
            // Keep bucket order: queries then meet colliders in the same order on every machine.
            Array.Copy(arr, i + 1, arr, i, n - i - 1);
            arr[n - 1] = default;
            _counts[bucket] = n - 1;
            return;
        }
    }

    /// <summary>Visits the colliders of every column the ray crosses, nearest first, until the visitor's limit.</summary>
    public void Ray<T>(Vector3 o, Vector3 d, ref float maxT, ref T v) where T : struct, IColliderVisitor
    {
        if (_inCells == 0) return;
        float t0 = 0, t1 = maxT;
        if (!ClipSlab(o.Y, d.Y, _minY, _maxY, ref t0, ref t1)) return;
        if (!ClipSlab(o.X, d.X, _minCX * CellSize, (_maxCX + 1) * CellSize, ref t0, ref t1)) return;
        if (!ClipSlab(o.Z, d.Z, _minCZ * CellSize, (_maxCZ + 1) * CellSize, ref t0, ref t1)) return;
        Vector3 p = o + d * t0;
        int cx = Math.Clamp(Cell(p.X), _minCX, _maxCX), cz = Math.Clamp(Cell(p.Z), _minCZ, _maxCZ);
        int sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        float dx = sx != 0 ? CellSize / MathF.Abs(d.X) : float.PositiveInfinity;
        float dz = sz != 0 ? CellSize / MathF.Abs(d.Z) : float.PositiveInfinity;
        float nx = sx > 0 ? ((cx + 1) * CellSize - o.X) / d.X : sx < 0 ? (cx * CellSize - o.X) / d.X : float.PositiveInfinity;
        float nz = sz > 0 ? ((cz + 1) * CellSize - o.Z) / d.Z : sz < 0 ? (cz * CellSize - o.Z) / d.Z : float.PositiveInfinity;
        Vector3 inv = Geometry.SafeInverse(d);
        Vector128<float> o4 = Vector128.Create(o.X, o.Y, o.Z, 0f), inv4 = Vector128.Create(inv.X, inv.Y, inv.Z, 1f);
        while (true)
        {
            int bucket = Hash(cx, cz);
            Entry[] arr = _items[bucket];
            int n = _counts[bucket];
            for (int i = 0; i < n; i++)
                if (Hits(arr[i], o4, inv4, maxT)) v.Visit(arr[i].C, ref maxT);
            t1 = MathF.Min(t1, maxT);
            if (nx < nz)
            {
                if (nx > t1) return;
                cx += sx;
                nx += dx;
                if (cx < _minCX || cx > _maxCX) return;
            }
            else
            {
                if (nz > t1) return;
                cz += sz;
                nz += dz;
                if (cz < _minCZ || cz > _maxCZ) return;
            }
        }
    }

    /// <summary>The slab test on four lanes at once: every candidate of every ray passes through here.</summary>
    static bool Hits(in Entry e, Vector128<float> o, Vector128<float> inv, float maxT)
    {
        Vector128<float> t1 = (e.Min - o) * inv, t2 = (e.Max - o) * inv;
        Vector128<float> lo = Vector128.MinNative(t1, t2), hi = Vector128.MaxNative(t1, t2);
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
        float tmin = lo.ToScalar(), tmax = hi.ToScalar();
        if (tmin < 0) tmin = 0;
        return tmin <= tmax && tmin <= maxT;
    }

    static bool ClipSlab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>Visits the colliders filed in the columns under a box (each column's bucket once).</summary>
    public void Query<T>(Bounds b, ref T v) where T : struct, IColliderVisitor
    {
        if (_inCells == 0) return;
        if (b.Max.Y < _minY || b.Min.Y > _maxY) return;
        int x0 = Math.Max(Cell(b.Min.X), _minCX), x1 = Math.Min(Cell(b.Max.X), _maxCX);
        int z0 = Math.Max(Cell(b.Min.Z), _minCZ), z1 = Math.Min(Cell(b.Max.Z), _maxCZ);
        float limit = float.PositiveInfinity;
        Vector128<float> qMin = Vector128.Create(b.Min.X, b.Min.Y, b.Min.Z, 0f), qMax = Vector128.Create(b.Max.X, b.Max.Y, b.Max.Z, 0f);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                int bucket = Hash(x, z);
                Entry[] arr = _items[bucket];
                int n = _counts[bucket];
                for (int i = 0; i < n; i++)
                    if (Vector128.LessThanOrEqualAll(arr[i].Min, qMax) && Vector128.GreaterThanOrEqualAll(arr[i].Max, qMin))
                        v.Visit(arr[i].C, ref limit);
            }
        }
    }
}
