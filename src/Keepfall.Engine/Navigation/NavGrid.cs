using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// The walkable grid over the battlefield: cells with ground under them and no obstacle near them (obstacles are
/// grown by the agents' radius, so a cell centre is a place an agent can stand). Heights follow the ground's top.
/// </summary>
public sealed class NavGrid
{
    const byte NoGround = 1, Obstacle = 2;

    internal readonly float[] Ground;
    internal readonly byte[] Flags;
    internal readonly int[] Component;

    internal NavGrid(float minX, float minZ, int width, int height, float cellSize)
    {
        MinX = minX;
        MinZ = minZ;
        Width = width;
        Height = height;
        CellSize = cellSize;
        Ground = new float[width * height];
        Flags = new byte[width * height];
        Component = new int[width * height];
    }

    public float CellSize { get; }
    public float MinX { get; }
    public float MinZ { get; }
    public int Width { get; }
    public int Height { get; }
    public float MaxX => MinX + Width * CellSize;
    public float MaxZ => MinZ + Height * CellSize;

    /// <summary>Bumped whenever cells change; agents re-plan when it moves.</summary>
    public int Version { get; internal set; }

    public int WalkableCount
    {
        get
        {
            int n = 0;
            foreach (byte f in Flags) if (f == 0) n++;
            return n;
        }
    }

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Height;

    public bool IsWalkable(int x, int z) => InBounds(x, z) && Flags[z * Width + x] == 0;

    public bool IsWalkable(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return IsWalkable(x, z);
    }

    internal bool Walkable(int i) => Flags[i] == 0;

    public (int X, int Z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - MinX) / CellSize), (int)MathF.Floor((p.Z - MinZ) / CellSize));

    internal int IndexOf(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return InBounds(x, z) ? z * Width + x : -1;
    }

    /// <summary>Centre of a cell at ground height (NaN height where there is no ground).</summary>
    public Vector3 CellCenter(int x, int z) =>
        new(MinX + (x + 0.5f) * CellSize, InBounds(x, z) ? Ground[z * Width + x] : float.NaN, MinZ + (z + 0.5f) * CellSize);

    internal Vector3 CellCenter(int i) => CellCenter(i % Width, i / Width);

    /// <summary>Ground height under a point, blended between cell centres; NaN off the ground.</summary>
    public float HeightAt(Vector3 p)
    {
        float fx = (p.X - MinX) / CellSize - 0.5f, fz = (p.Z - MinZ) / CellSize - 0.5f;
        int x0 = (int)MathF.Floor(fx), z0 = (int)MathF.Floor(fz);
        float tx = fx - x0, tz = fz - z0;
        int xa = Math.Clamp(x0, 0, Width - 1), xb = Math.Clamp(x0 + 1, 0, Width - 1);
        int za = Math.Clamp(z0, 0, Height - 1), zb = Math.Clamp(z0 + 1, 0, Height - 1);
        float h00 = Ground[za * Width + xa], h10 = Ground[za * Width + xb], h01 = Ground[zb * Width + xa], h11 = Ground[zb * Width + xb];
        float h = (h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz;
        if (float.IsFinite(h)) return h;
        var (cx, cz) = CellOf(p);
        return InBounds(cx, cz) ? Ground[cz * Width + cx] : float.NaN;
    }

    /// <summary>
    /// Marks the cells under a box free of obstacles (where there is ground), e.g. after a wall fell. A later
    /// rebuild of the region puts back whatever obstacles still stand there.
    /// </summary>
    public void FreeCells(Vector3 min, Vector3 max)
    {
        var (x0, z0) = CellOf(min);
        var (x1, z1) = CellOf(max);
        for (int z = Math.Max(0, z0); z <= Math.Min(Height - 1, z1); z++)
            for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
                Flags[z * Width + x] &= unchecked((byte)~Obstacle);
        LabelComponents();
        Version++;
    }

    /// <summary>True when a straight walk from a to b crosses only walkable cells (a's own cell may be blocked, so agents can leave it).</summary>
    public bool IsClear(Vector3 a, Vector3 b) => IsClear(a, b, ignoreStart: true);

    internal bool IsClear(Vector3 a, Vector3 b, bool ignoreStart)
    {
        float ax = (a.X - MinX) / CellSize, az = (a.Z - MinZ) / CellSize;
        float bx = (b.X - MinX) / CellSize, bz = (b.Z - MinZ) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        if (!ignoreStart && !IsWalkable(x, z)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tdx = sx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.PositiveInfinity;
        float tz = sz > 0 ? (z + 1 - az) * tdz : sz < 0 ? (az - z) * tdz : float.PositiveInfinity;
        while (true)
        {
            // Stop once the next cell boundary lies beyond b: an end on a boundary does not enter the next cell.
            if (MathF.Min(tx, tz) >= 1f - 1e-6f) return true;
            if (MathF.Abs(tx - tz) < 1e-6f)
            {
                // Through a cell corner: both side cells must be open, or the line squeezes between two blocks.
                if (!IsWalkable(x + sx, z) || !IsWalkable(x, z + sz)) return false;
                x += sx;
                z += sz;
                tx += tdx;
                tz += tdz;
            }
            else if (tx < tz)
            {
                x += sx;
                tx += tdx;
            }
            else
            {
                z += sz;
                tz += tdz;
            }
            if (!IsWalkable(x, z)) return false;
        }
    }

    /// <summary>The walkable cell nearest to a cell (in the given component when it is not 0); -1 when none is near.</summary>
    internal int NearestWalkable(int cx, int cz, int component, int maxRings)
    {
        if (IsWalkable(cx, cz) && (component == 0 || Component[cz * Width + cx] == component)) return cz * Width + cx;
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int r = 1; r <= maxRings; r++)
        {
            for (int dz = -r; dz <= r; dz++)
            {
                int step = dz == -r || dz == r ? 1 : 2 * r;
                for (int dx = -r; dx <= r; dx += step)
                {
                    int x = cx + dx, z = cz + dz;
                    if (!IsWalkable(x, z)) continue;
                    int i = z * Width + x;
                    if (component != 0 && Component[i] != component) continue;
                    float d = dx * dx + dz * dz;
                    if (d < bestD)
                    {
                        bestD = d;
                        best = i;
                    }
                }
            }
            // A cell of the next ring can still be nearer than a corner of this one.
            if (best >= 0 && bestD <= (float)r * r) break;
        }
        return best;
    }

    // ------------------------------------------------------------------ building

    internal void Clear(int x0, int z0, int x1, int z1)
    {
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = z * Width + x;
                Ground[i] = float.NaN;
                Flags[i] = NoGround;
            }
    }

    internal void RasterizeGround(in WorldShape s, float top, int x0, int z0, int x1, int z1)
    {
        Vector3 down = -Vector3.UnitY;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var o = new Vector3(MinX + (x + 0.5f) * CellSize, top, MinZ + (z + 0.5f) * CellSize);
                if (!Geometry.Ray(s, o, down, float.PositiveInfinity, 0, false, out float t, out Vector3 n) || n.Y < 0.5f) continue;
                int i = z * Width + x;
                float y = top - t;
                if (float.IsNaN(Ground[i]) || y > Ground[i]) Ground[i] = y;
                Flags[i] &= unchecked((byte)~NoGround);
            }
    }

    internal void RasterizeObstacle(in WorldShape s, float radius, float clearance, int x0, int z0, int x1, int z1)
    {
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = z * Width + x;
                if ((Flags[i] & NoGround) != 0) continue;
                float g = Ground[i];
                float cx = MinX + (x + 0.5f) * CellSize, cz = MinZ + (z + 0.5f) * CellSize;
                // The space an agent standing here takes: a column from the ground up to its head.
                WorldShape probe = WorldShape.Capsule(new Vector3(cx, g + radius, cz), new Vector3(cx, g + MathF.Max(radius, clearance - radius), cz), radius);
                if (Geometry.Overlap(probe, s)) Flags[i] |= Obstacle;
            }
    }

    internal (int X0, int Z0, int X1, int Z1) CellRange(Bounds b, float grow)
    {
        var (x0, z0) = CellOf(b.Min - new Vector3(grow));
        var (x1, z1) = CellOf(b.Max + new Vector3(grow));
        return (Math.Max(0, x0), Math.Max(0, z0), Math.Min(Width - 1, x1), Math.Min(Height - 1, z1));
    }

    /// <summary>Numbers the connected walkable areas, so a search never explores an area its goal is not in.</summary>
    int[]? _queue;

    internal void LabelComponents()
    {
        Array.Clear(Component);
        int[] queue = _queue ??= new int[Flags.Length];
        int label = 0;
        for (int start = 0; start < Flags.Length; start++)
        {
            if (Flags[start] != 0 || Component[start] != 0) continue;
            label++;
            int head = 0, tail = 0;
            queue[tail++] = start;
            Component[start] = label;
            while (head < tail)
            {
                int i = queue[head++];
                int x = i % Width, z = i / Width;
                if (x > 0) Visit(i - 1);
                if (x < Width - 1) Visit(i + 1);
                if (z > 0) Visit(i - Width);
                if (z < Height - 1) Visit(i + Width);
            }

            void Visit(int j)
            {
                if (Flags[j] != 0 || Component[j] != 0) return;
                Component[j] = label;
                queue[tail++] = j;
            }
        }
    }
}
