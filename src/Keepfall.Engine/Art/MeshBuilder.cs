using System.Numerics;

namespace Keepfall.Engine.Art;

/// <summary>Which faces of a box to emit; leaving out faces hidden inside a model saves triangles.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Left = 1,    // -x
    Right = 2,   // +x
    Bottom = 4,  // -y
    Top = 8,     // +y
    Back = 16,   // -z
    Front = 32,  // +z
    All = 63,
    NoTop = All & ~Top,
    NoBottom = All & ~Bottom,
}

/// <summary>
/// Builds a flat-shaded <see cref="Mesh"/> from primitives. Each primitive is given in the builder's current
/// frame, which <see cref="Push(Matrix4x4)"/> changes for a scope (any affine transform, mirrors included).
/// The winding rule is the one documented on <see cref="Mesh"/>; primitives orient every face outwards
/// themselves, so generators need not care.
/// </summary>
public sealed class MeshBuilder
{
    public const int MaxVertices = ushort.MaxValue + 1;
    const int MaxSides = 64;

    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<Rgba> _colors = new();
    readonly List<int> _indices = new();
    readonly Stack<Matrix4x4> _saved = new();
    Matrix4x4 _m = Matrix4x4.Identity;

    public MeshBuilder(string name = "mesh") => Name = name;

    public string Name { get; set; }
    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>The frame primitives are placed in.</summary>
    public Matrix4x4 Transform => _m;

    /// <summary>Places everything added until the scope ends by <paramref name="local"/>, inside the current frame.</summary>
    public Scope Push(Matrix4x4 local)
    {
        _saved.Push(_m);
        _m = local * _m;
        return new Scope(this, _saved.Count);
    }

    public Scope Push(Vector3 position, Vector3 eulerDegrees, Vector3 scale) => Push(Xf.Trs(position, eulerDegrees, scale));

    public Scope Push(Vector3 position, Vector3 eulerDegrees) => Push(Xf.Trs(position, eulerDegrees));

    public Scope Push(Vector3 position) => Push(Matrix4x4.CreateTranslation(position));

    /// <summary>Ends a <see cref="Push(Matrix4x4)"/>; disposing twice, or out of order, is harmless.</summary>
    public readonly struct Scope : IDisposable
    {
        readonly MeshBuilder? _b;
        readonly int _depth;

        internal Scope(MeshBuilder b, int depth)
        {
            _b = b;
            _depth = depth;
        }

        public void Dispose()
        {
            if (_b is null) return;
            while (_b._saved.Count >= _depth) _b._m = _b._saved.Pop();
        }
    }

    // ---- faces ----

    /// <summary>
    /// A planar convex polygon whose corners run counter-clockwise seen from its front, in the current frame.
    /// </summary>
    public MeshBuilder Face(ReadOnlySpan<Vector3> corners, Color color)
    {
        if (corners.Length < 3) return this;
        if (corners.Length > MaxSides) throw new ArgumentException($"a face has at most {MaxSides} corners");
        Span<Vector3> p = stackalloc Vector3[corners.Length];
        for (int i = 0; i < p.Length; i++) p[i] = Vector3.Transform(corners[i], _m);
        if (_m.GetDeterminant() < 0) p.Reverse();
        Emit(p, Rgba.From(color));
        return this;
    }

    /// <summary>A convex polygon given in the current frame, turned so that its front faces away from <paramref name="inside"/>.</summary>
    public void FaceAway(ReadOnlySpan<Vector3> corners, Vector3 inside, Color color) =>
        FaceAway(corners, inside, Rgba.From(color));

    public void FaceAway(ReadOnlySpan<Vector3> corners, Vector3 inside, Rgba color)
    {
        if (corners.Length < 3) return;
        Span<Vector3> p = stackalloc Vector3[corners.Length];
        for (int i = 0; i < p.Length; i++) p[i] = Vector3.Transform(corners[i], _m);
        Vector3 inner = Vector3.Transform(inside, _m);

        // Our outward normal is the negated right-hand (Newell) normal of the corner order.
        Vector3 outward = -Newell(p);
        if (Vector3.Dot(outward, Centroid(p) - inner) < 0) p.Reverse();
        Emit(p, color);
    }

    void Emit(Span<Vector3> p, Rgba color)
    {
        Vector3 newell = Newell(p);
        float len = newell.Length();
        if (len < 1e-9f) return; // degenerate (e.g. the collapsed side of a cone)
        Vector3 n = -newell / len;

        if (p.Length > 3 && !IsPlanar(p, n))
        {
            // A warped quad (a twisted tube segment) is split so each triangle keeps an exact face normal.
            Span<Vector3> tri = stackalloc Vector3[3];
            for (int i = 1; i < p.Length - 1; i++)
            {
                tri[0] = p[0]; tri[1] = p[i]; tri[2] = p[i + 1];
                Emit(tri, color);
            }
            return;
        }

        int start = _positions.Count;
        foreach (var v in p)
        {
            _positions.Add(v);
            _normals.Add(n);
            _colors.Add(color);
        }
        for (int i = 1; i < p.Length - 1; i++)
        {
            _indices.Add(start);
            _indices.Add(start + i);
            _indices.Add(start + i + 1);
        }
    }

    static Vector3 Newell(ReadOnlySpan<Vector3> p)
    {
        Vector3 n = Vector3.Zero;
        for (int i = 0; i < p.Length; i++)
        {
            Vector3 a = p[i], b = p[(i + 1) % p.Length];
            n.X += (a.Y - b.Y) * (a.Z + b.Z);
            n.Y += (a.Z - b.Z) * (a.X + b.X);
            n.Z += (a.X - b.X) * (a.Y + b.Y);
        }
        return n;
    }

    static Vector3 Centroid(ReadOnlySpan<Vector3> p)
    {
        Vector3 c = Vector3.Zero;
        foreach (var v in p) c += v;
        return c / p.Length;
    }

    static bool IsPlanar(ReadOnlySpan<Vector3> p, Vector3 n)
    {
        float size = 0f;
        for (int i = 1; i < p.Length; i++) size = MathF.Max(size, Vector3.Distance(p[0], p[i]));
        for (int i = 1; i < p.Length; i++)
            if (MathF.Abs(Vector3.Dot(p[i] - p[0], n)) > 1e-3f * size) return false;
        return true;
    }

    // ---- primitives ----

    /// <summary>An axis-aligned box (in the current frame).</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, BoxFaces faces = BoxFaces.All)
    {
        Vector3 h = size * 0.5f;
        Span<Vector3> q = stackalloc Vector3[4];
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var flag = (axis, sign) switch
                {
                    (0, -1) => BoxFaces.Left, (0, 1) => BoxFaces.Right,
                    (1, -1) => BoxFaces.Bottom, (1, 1) => BoxFaces.Top,
                    (2, -1) => BoxFaces.Back, _ => BoxFaces.Front,
                };
                if ((faces & flag) == 0) continue;
                int u = (axis + 1) % 3, w = (axis + 2) % 3;
                for (int k = 0; k < 4; k++)
                {
                    Vector3 c = default;
                    c[axis] = sign * h[axis];
                    c[u] = (k == 0 || k == 3 ? -1 : 1) * h[u];
                    c[w] = (k < 2 ? -1 : 1) * h[w];
                    q[k] = center + c;
                }
                FaceAway(q, center, color);
            }
        }
        return this;
    }

    /// <summary>
    /// A prism along +y from <paramref name="baseCenter"/>, with <paramref name="sides"/> sides, tapering to
    /// <paramref name="topRadius"/> (default: the same radius; 0 makes a cone). A corner sits on +z.
    /// </summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float radius, float height, Color color, int sides = 8,
                                float? topRadius = null, bool capBottom = true, bool capTop = true)
    {
        sides = Math.Clamp(sides, 3, MaxSides);
        float r0 = radius, r1 = topRadius ?? radius;
        Vector3 top = baseCenter + new Vector3(0, height, 0);
        Vector3 inside = baseCenter + new Vector3(0, height * 0.5f, 0);
        Span<Vector3> ring0 = stackalloc Vector3[sides];
        Span<Vector3> ring1 = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            var d = Around(i, sides);
            ring0[i] = baseCenter + d * r0;
            ring1[i] = top + d * r1;
        }

        Span<Vector3> quad = stackalloc Vector3[4];
        Span<Vector3> tri = stackalloc Vector3[3];
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            if (r1 <= 0f)
            {
                tri[0] = ring0[i]; tri[1] = ring0[j]; tri[2] = top;
                FaceAway(tri, inside, color);
            }
            else if (r0 <= 0f)
            {
                tri[0] = baseCenter; tri[1] = ring1[j]; tri[2] = ring1[i];
                FaceAway(tri, inside, color);
            }
            else
            {
                quad[0] = ring0[i]; quad[1] = ring0[j]; quad[2] = ring1[j]; quad[3] = ring1[i];
                FaceAway(quad, inside, color);
            }
        }
        if (capBottom && r0 > 0f) FaceAway(ring0, inside, color);
        if (capTop && r1 > 0f) FaceAway(ring1, inside, color);
        return this;
    }

    /// <summary>A cone along +y from <paramref name="baseCenter"/>.</summary>
    public MeshBuilder Cone(Vector3 baseCenter, float radius, float height, Color color, int sides = 8, bool capBase = true) =>
        Cylinder(baseCenter, radius, height, color, sides, 0f, capBase, false);

    /// <summary>A low-poly sphere: an icosahedron (detail 0, 20 triangles) or once subdivided (detail 1, 80).</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, Color color, int detail = 1)
    {
        var (verts, tris) = Icosphere(detail);
        Span<Vector3> tri = stackalloc Vector3[3];
        for (int t = 0; t < tris.Length; t += 3)
        {
            tri[0] = center + verts[tris[t]] * radius;
            tri[1] = center + verts[tris[t + 1]] * radius;
            tri[2] = center + verts[tris[t + 2]] * radius;
            FaceAway(tri, center, color);
        }
        return this;
    }

    /// <summary>
    /// A capsule along +y standing on <paramref name="baseCenter"/>, <paramref name="height"/> tall in all,
    /// with <paramref name="capRings"/> rings in each half-sphere.
    /// </summary>
    public MeshBuilder Capsule(Vector3 baseCenter, float radius, float height, Color color, int sides = 8, int capRings = 2)
    {
        sides = Math.Clamp(sides, 3, MaxSides);
        capRings = Math.Clamp(capRings, 1, 8);
        float straight = MathF.Max(0f, height - 2f * radius);
        Vector3 inside = baseCenter + new Vector3(0, radius + straight * 0.5f, 0);

        // Rings from the bottom pole to the top pole: (height above the base, ring radius).
        var rings = new List<(float Y, float R)> { (0f, 0f) };
        for (int k = 1; k <= capRings; k++)
        {
            float a = MathF.PI / 2f * (1f - (float)k / capRings);
            rings.Add((radius - radius * MathF.Sin(a), radius * MathF.Cos(a)));
        }
        for (int k = 0; k < capRings; k++)
        {
            float a = MathF.PI / 2f * k / capRings;
            rings.Add((radius + straight + radius * MathF.Sin(a), radius * MathF.Cos(a)));
        }
        rings.Add((2f * radius + straight, 0f));

        Span<Vector3> quad = stackalloc Vector3[4];
        Span<Vector3> tri = stackalloc Vector3[3];
        for (int r = 0; r + 1 < rings.Count; r++)
        {
            var (y0, r0) = rings[r];
            var (y1, r1) = rings[r + 1];
            for (int i = 0; i < sides; i++)
            {
                Vector3 di = Around(i, sides), dj = Around((i + 1) % sides, sides);
                Vector3 b = baseCenter + new Vector3(0, y0, 0), t = baseCenter + new Vector3(0, y1, 0);
                if (r0 <= 0f)
                {
                    tri[0] = b; tri[1] = t + dj * r1; tri[2] = t + di * r1;
                    FaceAway(tri, inside, color);
                }
                else if (r1 <= 0f)
                {
                    tri[0] = b + di * r0; tri[1] = b + dj * r0; tri[2] = t;
                    FaceAway(tri, inside, color);
                }
                else
                {
                    quad[0] = b + di * r0; quad[1] = b + dj * r0; quad[2] = t + dj * r1; quad[3] = t + di * r1;
                    FaceAway(quad, inside, color);
                }
            }
        }
        return this;
    }

    /// <summary>
    /// A triangular prism (a roof): a box of <paramref name="size"/> whose top is a ridge along x.
    /// <paramref name="ridge"/> places the ridge from the back (0, -z) to the front (1, +z); 0.5 is symmetric.
    /// </summary>
    public MeshBuilder Wedge(Vector3 center, Vector3 size, Color color, float ridge = 0.5f)
    {
        Vector3 h = size * 0.5f;
        float rz = -h.Z + Math.Clamp(ridge, 0f, 1f) * size.Z;
        Vector3 Corner(float sx, float y, float z) => center + new Vector3(sx * h.X, y, z);
        Vector3 inside = center + new Vector3(0, -h.Y / 3f, (-h.Z + h.Z + rz) / 3f);

        FaceAway(stackalloc Vector3[] { Corner(-1, -h.Y, -h.Z), Corner(-1, -h.Y, h.Z), Corner(-1, h.Y, rz) }, inside, color);
        FaceAway(stackalloc Vector3[] { Corner(1, -h.Y, -h.Z), Corner(1, -h.Y, h.Z), Corner(1, h.Y, rz) }, inside, color);
        FaceAway(stackalloc Vector3[] { Corner(-1, -h.Y, -h.Z), Corner(1, -h.Y, -h.Z), Corner(1, -h.Y, h.Z), Corner(-1, -h.Y, h.Z) }, inside, color);
        FaceAway(stackalloc Vector3[] { Corner(-1, -h.Y, -h.Z), Corner(1, -h.Y, -h.Z), Corner(1, h.Y, rz), Corner(-1, h.Y, rz) }, inside, color);
        FaceAway(stackalloc Vector3[] { Corner(-1, -h.Y, h.Z), Corner(1, -h.Y, h.Z), Corner(1, h.Y, rz), Corner(-1, h.Y, rz) }, inside, color);
        return this;
    }

    /// <summary>
    /// A convex outline in the x-y plane (corners in order, either direction), extruded along z by
    /// <paramref name="depth"/>, centred on <paramref name="center"/>. Shields, boards, pennants;
    /// <paramref name="edgeColor"/> colours the rim (default: <paramref name="color"/>).
    /// </summary>
    public MeshBuilder Prism(ReadOnlySpan<Vector2> outline, float depth, Vector3 center, Color color, Color? edgeColor = null)
    {
        int n = outline.Length;
        if (n < 3) return this;
        if (n > MaxSides) throw new ArgumentException($"an outline has at most {MaxSides} corners");
        Vector2 mid = Vector2.Zero;
        foreach (var o in outline) mid += o;
        mid /= n;
        Vector3 inside = center + new Vector3(mid, 0);
        float hz = depth * 0.5f;

        Span<Vector3> front = stackalloc Vector3[n];
        Span<Vector3> back = stackalloc Vector3[n];
        for (int i = 0; i < n; i++)
        {
            front[i] = center + new Vector3(outline[i], hz);
            back[i] = center + new Vector3(outline[i], -hz);
        }
        FaceAway(front, inside, color);
        FaceAway(back, inside, color);
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            quad[0] = back[i]; quad[1] = back[j]; quad[2] = front[j]; quad[3] = front[i];
            FaceAway(quad, inside, edgeColor ?? color);
        }
        return this;
    }

    /// <summary>A closed tube of <paramref name="sides"/> sides along a polyline (bows, branches, ropes).</summary>
    public MeshBuilder Tube(ReadOnlySpan<Vector3> path, float radius, Color color, int sides = 4)
    {
        int n = path.Length;
        if (n < 2) return this;
        sides = Math.Clamp(sides, 3, MaxSides);
        var rings = new Vector3[n, sides];

        Vector3 Tangent(int i, ReadOnlySpan<Vector3> pts) =>
            SafeNormalize(pts[Math.Min(i + 1, pts.Length - 1)] - pts[Math.Max(i - 1, 0)], Vector3.UnitY);

        Vector3 t0 = Tangent(0, path);
        Vector3 reference = MathF.Abs(t0.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 u = SafeNormalize(Vector3.Cross(reference, t0), Vector3.UnitX);
        for (int i = 0; i < n; i++)
        {
            Vector3 t = Tangent(i, path);
            // Carry the ring's orientation along the path so the tube does not twist.
            u = SafeNormalize(u - Vector3.Dot(u, t) * t, u);
            Vector3 w = Vector3.Cross(t, u);
            for (int s = 0; s < sides; s++)
            {
                float a = 2f * MathF.PI * s / sides;
                rings[i, s] = path[i] + radius * (MathF.Cos(a) * u + MathF.Sin(a) * w);
            }
        }

        Span<Vector3> quad = stackalloc Vector3[4];
        for (int i = 0; i + 1 < n; i++)
        {
            Vector3 inside = (path[i] + path[i + 1]) * 0.5f;
            for (int s = 0; s < sides; s++)
            {
                int k = (s + 1) % sides;
                quad[0] = rings[i, s]; quad[1] = rings[i, k]; quad[2] = rings[i + 1, k]; quad[3] = rings[i + 1, s];
                FaceAway(quad, inside, color);
            }
        }
        Span<Vector3> cap = stackalloc Vector3[sides];
        for (int s = 0; s < sides; s++) cap[s] = rings[0, s];
        FaceAway(cap, (path[0] + path[1]) * 0.5f, color);
        for (int s = 0; s < sides; s++) cap[s] = rings[n - 1, s];
        FaceAway(cap, (path[n - 1] + path[n - 2]) * 0.5f, color);
        return this;
    }

    /// <summary>Appends <paramref name="mesh"/>, placed by the current frame.</summary>
    public MeshBuilder Combine(Mesh mesh)
    {
        bool mirrored = _m.GetDeterminant() < 0;
        Matrix4x4 normalMatrix = Matrix4x4.Invert(_m, out var inv) ? Matrix4x4.Transpose(inv) : _m;
        int start = _positions.Count;
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var col = mesh.Colors;
        for (int i = 0; i < pos.Length; i++)
        {
            _positions.Add(Vector3.Transform(pos[i], _m));
            _normals.Add(SafeNormalize(Vector3.TransformNormal(nrm[i], normalMatrix), nrm[i]));
            _colors.Add(col[i]);
        }
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            _indices.Add(start + idx[t]);
            // A mirror turns the winding over; swap two corners to keep fronts outside.
            _indices.Add(start + idx[mirrored ? t + 2 : t + 1]);
            _indices.Add(start + idx[mirrored ? t + 1 : t + 2]);
        }
        return this;
    }

    public Mesh Build()
    {
        if (_positions.Count > MaxVertices)
            throw new InvalidOperationException(
                $"mesh '{Name}' has {_positions.Count} vertices; one mesh holds at most {MaxVertices}");
        var indices = new ushort[_indices.Count];
        for (int i = 0; i < indices.Length; i++) indices[i] = (ushort)_indices[i];
        return new Mesh(Name, _positions.ToArray(), _normals.ToArray(), _colors.ToArray(), indices);
    }

    // ---- helpers ----

    /// <summary>Unit direction of corner <paramref name="i"/> of <paramref name="n"/> round the y axis, corner 0 on +z.</summary>
    public static Vector3 Around(int i, int n)
    {
        float a = 2f * MathF.PI * i / n;
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : fallback;
    }

    // Built once at type load, which is thread-safe; engines on parallel test threads share them read-only.
    static readonly (Vector3[] Verts, int[] Tris)[] IcoLevels = { BuildIcosphere(0), BuildIcosphere(1) };

    /// <summary>Unit icosphere: detail 0 is the icosahedron, each further level splits every triangle in four.</summary>
    public static (Vector3[] Verts, int[] Tris) Icosphere(int detail)
    {
        detail = Math.Clamp(detail, 0, 3);
        return detail < IcoLevels.Length ? IcoLevels[detail] : BuildIcosphere(detail);
    }

    static (Vector3[] Verts, int[] Tris) BuildIcosphere(int detail)
    {

        float p = (1f + MathF.Sqrt(5f)) / 2f;
        var verts = new List<Vector3>
        {
            new(-1, p, 0), new(1, p, 0), new(-1, -p, 0), new(1, -p, 0),
            new(0, -1, p), new(0, 1, p), new(0, -1, -p), new(0, 1, -p),
            new(p, 0, -1), new(p, 0, 1), new(-p, 0, -1), new(-p, 0, 1),
        };
        for (int i = 0; i < verts.Count; i++) verts[i] = Vector3.Normalize(verts[i]);
        var tris = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int level = 0; level < detail; level++)
        {
            var mids = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (!mids.TryGetValue(key, out int m))
                {
                    m = verts.Count;
                    verts.Add(Vector3.Normalize(verts[a] + verts[b]));
                    mids[key] = m;
                }
                return m;
            }
            var next = new List<int>(tris.Count * 4);
            for (int t = 0; t < tris.Count; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
            }
            tris = next;
        }
        return (verts.ToArray(), tris.ToArray());
    }
}
