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

    static RlMesh Upload(Mesh src)
    {
        var m = new RlMesh(src.VertexCount, src.TriangleCount);
        m.AllocVertices();
        m.AllocColors();
        m.AllocIndices();
        Span<Vector3> v = m.VerticesAs<Vector3>();
        ReadOnlySpan<Vector3> p = src.Positions;
        for (int i = 0; i < p.Length; i++) v[i] = RaylibSpace.Point(p[i]);
        src.Colors.CopyTo(m.ColorsAs<Rgba>());
        src.Indices.CopyTo(m.IndicesAs<ushort>());
        UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values) UnloadMesh(e.Gpu);
        _entries.Clear();
    }
}
