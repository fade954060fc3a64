using System.Numerics;
using Keepfall.Engine.Art;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Keepfall.Desktop.Raylib;

/// <summary>
/// Art-library meshes uploaded once each, keyed by the mesh instance (meshes never change). Meshes nobody has
/// drawn for a while are freed, so content that builds fresh meshes (rubble, portraits) does not pile up.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    sealed class Entry
    {
        public RlMesh Gpu;
        public long LastUsed;
    }

    readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    long _lastSweep;

    public int Count => _entries.Count;

    /// <summary>The uploaded copy; false for an empty mesh.</summary>
    public bool TryGet(Mesh mesh, long frame, out RlMesh gpu)
    {
        if (!_entries.TryGetValue(mesh, out Entry? e))
        {
            if (mesh.VertexCount == 0 || mesh.TriangleCount == 0)
            {
                gpu = default;
                return false;
            }
            e = new Entry { Gpu = Upload(mesh) };
            _entries[mesh] = e;
        }
        e.LastUsed = frame;
        gpu = e.Gpu;
        return true;
    }

    /// <summary>Frees meshes unused for <paramref name="idleFrames"/> frames; cheap to call every frame.</summary>
    public void Sweep(long frame, long idleFrames = 600)
    {
        if (frame - _lastSweep < 120) return;
        _lastSweep = frame;
        List<Mesh>? stale = null;
        foreach (var (mesh, e) in _entries)
            if (frame - e.LastUsed > idleFrames) (stale ??= new()).Add(mesh);
        if (stale == null) return;
        foreach (Mesh m in stale)
        {
            UnloadMesh(_entries[m].Gpu);
            _entries.Remove(m);
        }
    }

    // Faces keep their own vertices for their normals, but the shaders here take normals from the screen-space
    // slope of the position: corners with the same place and colour are one vertex, shaded once, not three times.
    static RlMesh Upload(Mesh src)
    {
        ReadOnlySpan<Vector3> p = src.Positions;
        ReadOnlySpan<Rgba> colors = src.Colors;
        ReadOnlySpan<ushort> indices = src.Indices;
        var first = new Dictionary<(Vector3, Rgba), ushort>(p.Length);
        var remap = new ushort[p.Length];
        var kept = new List<int>(p.Length);
        for (int i = 0; i < p.Length; i++)
        {
            if (!first.TryGetValue((p[i], colors[i]), out ushort at))
            {
                at = (ushort)kept.Count;
                first.Add((p[i], colors[i]), at);
                kept.Add(i);
            }
            remap[i] = at;
        }
        var m = new RlMesh(kept.Count, src.TriangleCount);
        m.AllocVertices();
        m.AllocColors();
        m.AllocIndices();
        Span<Vector3> v = m.VerticesAs<Vector3>();
        Span<Rgba> c = m.ColorsAs<Rgba>();
        for (int k = 0; k < kept.Count; k++)
        {
            v[k] = RaylibSpace.Point(p[kept[k]]);
            c[k] = colors[kept[k]];
        }
        Span<ushort> ix = m.IndicesAs<ushort>();
        for (int i = 0; i < indices.Length; i++) ix[i] = remap[indices[i]];
        UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values) UnloadMesh(e.Gpu);
        _entries.Clear();
    }
}
