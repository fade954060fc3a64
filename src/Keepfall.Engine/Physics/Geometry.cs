/*
 * Finds where a ray enters a box or capsule, which point of a shape is nearest, and whether two
 * shapes touch and how to part them. Ray and Contact choose a routine by shape kind. Tests that
 * involve a box mostly run in the box's own frame, where it spans -Half to Half, and turn the
 * result back to world axes; BoxBox stays in world space. A capsule whose ends coincide is handled
 * as a sphere. No state is kept between calls, so results travel only through return values and
 * out or ref arguments.
 */
using System.Numerics;

namespace Keepfall.Engine;

/// <summary>Exact ray, distance and contact tests between the two shape kinds.</summary>
internal static class Geometry
{
    /// <summary>
    /// Mostly compared with squared lengths, so a segment shorter than about 1e-6 is treated as a
    /// point.
    /// </summary>
    const float Eps = 1e-12f;

    // ------------------------------------------------------------------ rays (unit direction)

    /// <summary>
    /// Entry of a ray into a shape grown by <paramref name="grow"/>. A ray starting inside counts only when
    /// <paramref name="hitInside"/> is set (then at distance 0): picking ignores shapes around the eye, sweeps do not.
    /// </summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxT, float grow, bool hitInside, out float t, out Vector3 n) =>
        s.Kind == ShapeKind.Box
            ? RayBox(s, o, d, maxT, grow, hitInside, out t, out n)
            : RayCapsule(s.A, s.B, s.Radius + grow, o, d, maxT, hitInside, out t, out n);

    /// <summary>
    /// The surface is a cylinder side plus two end spheres, and the earliest entry into these parts
    /// wins. The direction must have length 1, because the sphere equation leaves out its squared
    /// length.
    /// </summary>
    public static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 d, float maxT, bool hitInside, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        float s0 = len2 > Eps ? Math.Clamp(Vector3.Dot(o - a, ab) / len2, 0f, 1f) : 0f;
        Vector3 off = o - (a + ab * s0);
        // An origin inside is settled first, so the entry tests below start from outside. With
        // hitInside set the distance stays 0 and maxT is not consulted.
        if (off.LengthSquared() <= r * r)
        {
            if (!hitInside) return false;
            // The normal points away from the axis. An origin on the axis has no such direction,
            // so the ray is simply faced backwards.
            n = off.LengthSquared() > Eps ? Vector3.Normalize(off) : -d;
            return true;
        }
        float best = float.PositiveInfinity;
        Vector3 bn = default;
        if (len2 > Eps)
        {
            // The side of the cylinder between the two end spheres.
            float len = MathF.Sqrt(len2);
            Vector3 u = ab / len;
            Vector3 oa = o - a;
            // Dropping the part along the axis leaves a flat ray-against-circle problem. A ray
            // parallel to the axis leaves nothing (qa near 0), and then only the end spheres can
            // be entered.
            Vector3 dp = d - u * Vector3.Dot(d, u);
            Vector3 op = oa - u * Vector3.Dot(oa, u);
            float qa = dp.LengthSquared();
            if (qa > Eps)
            {
                float qb = Vector3.Dot(op, dp), qc = op.LengthSquared() - r * r;
                // qb is half the usual linear term, so the 4 and the 2 of the quadratic formula
                // cancel. With radius 1 and an origin 5 from the axis, heading straight at it: qa
                // = 1, qb = -5, qc = 24, disc = 1, entry at 5 - 1 = 4.
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    float tt = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tt >= 0)
                    {
                        float axial = Vector3.Dot(oa + d * tt, u);
                        // The quadratic describes an endless cylinder, so a hit beyond either end
                        // is dropped and left to the end spheres.
                        if (axial >= 0 && axial <= len)
                        {
                            best = tt;
                            bn = op + dp * tt;
                        }
                    }
                }
            }
        }
        SphereEntry(o, d, a, r, ref best, ref bn);
        if (len2 > Eps) SphereEntry(o, d, b, r, ref best, ref bn);
        // The negated compare also turns a NaN limit into a miss.
        if (float.IsPositiveInfinity(best) || !(best <= maxT)) return false;
        t = best;
        n = Vector3.Normalize(bn);
        return true;
    }

    /// <summary>
    /// Lowers best and bn only when this sphere is entered earlier than what was found so far, so
    /// calls can be chained. bn is left unnormalised for the caller.
    /// </summary>
    static void SphereEntry(Vector3 o, Vector3 d, Vector3 c, float r, ref float best, ref Vector3 bn)
    {
        Vector3 m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = m.LengthSquared() - r * r;
        // Outside the sphere and heading away from its centre: both roots would lie behind the
        // origin.
        if (cc > 0 && b > 0) return;
        float disc = b * b - cc;
        if (disc < 0) return;
        float t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (t < best)
        {
            best = t;
            bn = m + d * t;
        }
    }

    public static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float maxT, float grow, bool hitInside, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        // The distance found in the box's frame is returned as a world distance, which relies on
        // the change of frame keeping lengths.
        Vector3 lo = s.ToLocal(o), ld = s.LocalDir(d), h = s.Half + new Vector3(grow);
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        if (!Slab(lo.X, ld.X, h.X, 0, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (!Slab(lo.Y, ld.Y, h.Y, 1, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (!Slab(lo.Z, ld.Z, h.Z, 2, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (tmax < 0) return false;
        // The entry lies behind the origin while the exit does not, so the ray starts inside. No
        // face was crossed, hence the normal against the ray.
        if (tmin < 0 || axis < 0)
        {
            if (!hitInside) return false;
            n = -d;
            return true;
        }
        if (tmin > maxT) return false;
        t = tmin;
        n = (axis == 0 ? s.AxisX : axis == 1 ? s.AxisY : s.AxisZ) * sign;
        return true;
    }

    static bool Slab(float o, float d, float h, int ax, ref float tmin, ref float tmax, ref int axis, ref float sign)
    {
        // A ray parallel to this pair of faces never crosses them: it either stays between them,
        // leaving the interval as it is, or misses the box.
        if (MathF.Abs(d) < 1e-9f) return o >= -h && o <= h;
        float inv = 1f / d;
        // Moving along +axis enters through the -h face, so the outward sign starts at -1; the
        // swap below covers the other direction. For h = 1, o = -3, d = 1 the interval is 2 to 4
        // with sign -1.
        float t1 = (-h - o) * inv, t2 = (h - o) * inv, sg = -1f;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            sg = 1f;
        }
        // The latest entry among the three axes is the real one. The strict compare lets the
        // earlier axis keep a tie at an edge or corner.
        if (t1 > tmin)
        {
            tmin = t1;
            axis = ax;
            sign = sg;
        }
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }

    /// <summary>1 / d per axis, with a huge finite value for a zero component so slab tests never meet 0 × ∞.</summary>
    public static Vector3 SafeInverse(Vector3 d) => new(Inv(d.X), Inv(d.Y), Inv(d.Z));

    /// <summary>
    /// With an infinite inverse, an origin exactly on a face plane would give NaN; here it gives 0,
    /// which still counts as within the slab.
    /// </summary>
    static float Inv(float v) => MathF.Abs(v) > 1e-20f ? 1f / v : (v < 0 ? -1e30f : 1e30f);

    /// <summary>Ray against an axis-aligned box; false when it misses within [0, maxT]. Takes <see cref="SafeInverse"/> of the direction.</summary>
    public static bool RayAabb(in Bounds b, Vector3 o, Vector3 invD, float maxT)
    {
        // Plain compares instead of MathF.Min/Max: this runs for every candidate of every ray.
        float t1 = (b.Min.X - o.X) * invD.X, t2 = (b.Max.X - o.X) * invD.X;
        float tmin = t1 < t2 ? t1 : t2, tmax = t1 < t2 ? t2 : t1;
        t1 = (b.Min.Y - o.Y) * invD.Y;
        t2 = (b.Max.Y - o.Y) * invD.Y;
        float lo = t1 < t2 ? t1 : t2, hi = t1 < t2 ? t2 : t1;
        if (lo > tmin) tmin = lo;
        if (hi < tmax) tmax = hi;
        t1 = (b.Min.Z - o.Z) * invD.Z;
        t2 = (b.Max.Z - o.Z) * invD.Z;
        lo = t1 < t2 ? t1 : t2;
        hi = t1 < t2 ? t2 : t1;
        if (lo > tmin) tmin = lo;
        if (hi < tmax) tmax = hi;
        // An origin inside counts as entering at 0. A box wholly behind has a negative tmax and so
        // fails the compare below.
        if (tmin < 0) tmin = 0;
        return tmin <= tmax && tmin <= maxT;
    }

    // ------------------------------------------------------------------ closest points

    public static float ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        // Returns the parameter from 0 (a) to 1 (b), not the point; a segment of no length gives
        // 0.
        return len2 > Eps ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
    }

    /// <summary>Parameters of the closest points of segments p1q1 and p2q2.</summary>
    public static void ClosestSegSeg(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out float s, out float t)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        if (a <= Eps && e <= Eps)
        {
            s = t = 0;
            return;
        }
        if (a <= Eps)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
            return;
        }
        float c = Vector3.Dot(d1, r);
        if (e <= Eps)
        {
            t = 0;
            s = Math.Clamp(-c / a, 0f, 1f);
            return;
        }
        float b = Vector3.Dot(d1, d2);
        float denom = a * e - b * b;
        // denom is a × e times the squared sine of the angle between the segments, so scaling the
        // threshold by a × e makes it independent of their lengths. Parallel segments have no
        // single answer, so s starts at 0 and t follows from it.
        s = denom > Eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
        t = (b * s + f) / e;
        // Clamping t moves the target point, so s must be solved again for that end. For
        // (0,0,0)-(4,0,0) against (1,1,0)-(3,3,0), s = 0 and t = -0.5; t becomes 0 and s becomes 4
        // / 16 = 0.25, the point (1,0,0).
        if (t < 0)
        {
            t = 0;
            s = Math.Clamp(-c / a, 0f, 1f);
        }
        else if (t > 1)
        {
            t = 1;
            s = Math.Clamp((b - c) / a, 0f, 1f);
        }
    }

    /// <summary>
    /// Smallest squared distance from the segment a + t·e (t in 0..1) to the box [-h, h], all in the box's own
    /// frame. Exact: along the segment the squared distance is a quadratic between the points where the segment
    /// crosses a face plane, so each piece is minimised in closed form.
    /// </summary>
    public static float SegmentBoxDistSq(Vector3 a, Vector3 e, Vector3 h, out float tBest)
    {
        // Room for both ends plus at most two face crossings on each of three axes.
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0;
        ts[n++] = 1;
        for (int i = 0; i < 3; i++)
        {
            float ei = e[i];
            if (MathF.Abs(ei) < 1e-12f) continue;
            float t1 = (-h[i] - a[i]) / ei, t2 = (h[i] - a[i]) / ei;
            if (t1 > 0 && t1 < 1) ts[n++] = t1;
            if (t2 > 0 && t2 < 1) ts[n++] = t2;
        }
        // Insertion sort: neighbouring entries must bound one piece with no crossing inside it.
        for (int i = 1; i < n; i++)
        {
            float v = ts[i];
            int j = i - 1;
            while (j >= 0 && ts[j] > v) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = v;
        }
        float best = float.PositiveInfinity;
        tBest = 0;
        for (int k = 0; k + 1 < n; k++)
        {
            // No face plane is crossed within a piece, so the side its midpoint lies on holds for
            // the whole piece.
            float t0 = ts[k], t1 = ts[k + 1], mid = (t0 + t1) * 0.5f;
            float qa = 0, qb = 0, qc = 0;
            for (int i = 0; i < 3; i++)
            {
                float p = a[i] + mid * e[i];
                float bound;
                if (p > h[i]) bound = h[i];
                else if (p < -h[i]) bound = -h[i];
                else continue;
                // Each axis outside the box adds (off + t × e)² to the quadratic; axes within the
                // box add nothing.
                float off = a[i] - bound;
                qa += e[i] * e[i];
                qb += 2 * e[i] * off;
                qc += off * off;
            }
            // The lowest point of the parabola, held within the piece. When qa is near 0 the
            // distance is constant there, so the start serves.
            float t = qa > 1e-18f ? Math.Clamp(-qb / (2 * qa), t0, t1) : t0;
            float v = (qa * t + qb) * t + qc;
            // The strict compare keeps the earliest of equal minima, so a segment running into the
            // box reports where it first touches.
            if (v < best)
            {
                best = v;
                tBest = t;
            }
        }
        // Rounding can leave a tiny negative value, and CapsuleBox takes a square root of this.
        return MathF.Max(best, 0f);
    }

    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Capsule)
        {
            Vector3 q = Vector3.Lerp(s.A, s.B, ClosestOnSegment(p, s.A, s.B));
            Vector3 d = p - q;
            float len = d.Length();
            // With a radius of 0 or more, returning p for inside points also keeps a zero len out
            // of the division.
            return len <= s.Radius ? p : q + d * (s.Radius / len);
        }
        Vector3 l = Vector3.Clamp(s.ToLocal(p), -s.Half, s.Half);
        return s.Center + s.ToWorldDir(l);
    }

    // ------------------------------------------------------------------ overlap and contact

    public static bool Overlap(in WorldShape a, in WorldShape b) => Contact(a, b, out _, out _);

    /// <summary>
    /// Whether two shapes touch; when they do, moving <paramref name="a"/> by normal × depth separates them
    /// (the normal points from b toward a).
    /// </summary>
    public static bool Contact(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        if (a.Kind == ShapeKind.Capsule)
        {
            if (b.Kind == ShapeKind.Capsule) return CapsuleCapsule(a, b, out normal, out depth);
            return CapsuleBox(a, b, out normal, out depth);
        }
        if (b.Kind == ShapeKind.Capsule)
        {
            // CapsuleBox wants the capsule first, so the arguments trade places and the normal is
            // turned to point from b toward a again.
            bool hit = CapsuleBox(b, a, out normal, out depth);
            normal = -normal;
            return hit;
        }
        return BoxBox(a, b, out normal, out depth);
    }

    static bool CapsuleCapsule(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        ClosestSegSeg(a.A, a.B, b.A, b.B, out float s, out float t);
        Vector3 p = Vector3.Lerp(a.A, a.B, s), q = Vector3.Lerp(b.A, b.B, t);
        Vector3 d = p - q;
        float dist2 = d.LengthSquared(), sum = a.Radius + b.Radius;
        if (dist2 > sum * sum)
        {
            normal = default;
            depth = 0;
            return false;
        }
        float dist = MathF.Sqrt(dist2);
        // Crossing axes give no direction, so the line between the centres is used, or straight up
        // if those coincide too.
        normal = dist > 1e-6f ? d / dist : Fallback(a.Center - b.Center);
        depth = sum - dist;
        return true;
    }

    static bool CapsuleBox(in WorldShape c, in WorldShape box, out Vector3 normal, out float depth)
    {
        Vector3 la = box.ToLocal(c.A), le = box.ToLocal(c.B) - la;
        float d2 = SegmentBoxDistSq(la, le, box.Half, out float t);
        if (d2 > c.Radius * c.Radius)
        {
            normal = default;
            depth = 0;
            return false;
        }
        Vector3 p = la + le * t;
        if (d2 > 1e-12f)
        {
            Vector3 q = Vector3.Clamp(p, -box.Half, box.Half);
            float dist = MathF.Sqrt(d2);
            normal = box.ToWorldDir((p - q) / dist);
            depth = c.Radius - dist;
            return true;
        }
        // The segment reaches inside the box: push out through the nearest face.
        Vector3 pen = box.Half - Vector3.Abs(p);
        // Ties go to X, then Y, then Z, so equal depths give a repeatable choice.
        int k = pen.X <= pen.Y && pen.X <= pen.Z ? 0 : pen.Y <= pen.Z ? 1 : 2;
        float sign = p[k] >= 0 ? 1f : -1f;
        normal = (k == 0 ? box.AxisX : k == 1 ? box.AxisY : box.AxisZ) * sign;
        // Leaves p one radius clear of the face. With Half.X = 1, p.X = 0.8 and radius 0.5, the
        // depth is 0.2 + 0.5 = 0.7, which takes p.X to 1.5.
        depth = pen[k] + c.Radius;
        return true;
    }

    /// <summary>
    /// Separating axis test over the three face directions of each box and the nine cross products
    /// of their edges. One axis with a gap proves the boxes apart; otherwise the least overlap
    /// gives normal and depth. On false both may hold leftovers from earlier axes, so read them
    /// only after true.
    /// </summary>
    static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        Vector3 dc = a.Center - b.Center;
        normal = default;
        depth = float.PositiveInfinity;
        ReadOnlySpan<Vector3> aa = [a.AxisX, a.AxisY, a.AxisZ];
        ReadOnlySpan<Vector3> ba = [b.AxisX, b.AxisY, b.AxisZ];
        for (int i = 0; i < 3; i++)
        {
            if (!Axis(aa[i], a, b, dc, 1f, ref normal, ref depth)) return false;
            if (!Axis(ba[i], a, b, dc, 1f, ref normal, ref depth)) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 l = Vector3.Cross(aa[i], ba[j]);
                float len2 = l.LengthSquared();
                // Nearly parallel edges have a cross product too short to give a direction.
                if (len2 < 1e-8f) continue;
                // Edge axes must win clearly, or resting boxes would be pushed sideways.
                if (!Axis(l / MathF.Sqrt(len2), a, b, dc, 1.05f, ref normal, ref depth)) return false;
            }
        }
        return true;
    }

    static bool Axis(Vector3 l, in WorldShape a, in WorldShape b, Vector3 dc, float bias, ref Vector3 normal, ref float depth)
    {
        // ra and rb are half the widths of the boxes' shadows on l, which must have length 1 for
        // overlap to be a distance. An overlap of exactly 0 still counts as touching.
        float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, l)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, l)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, l));
        float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, l)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, l)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, l));
        float dist = Vector3.Dot(dc, l);
        float overlap = ra + rb - MathF.Abs(dist);
        if (overlap < 0) return false;
        // The bias affects only the choice; the stored depth is the true overlap. Against a face
        // depth of 1, an edge overlap of 0.98 loses (1.029) and 0.95 wins (0.9975).
        if (overlap * bias < depth)
        {
            depth = overlap;
            // dc runs from b to a, so a negative projection means l points the wrong way.
            normal = dist < 0 ? -l : l;
        }
        return true;
    }

    static Vector3 Fallback(Vector3 d) => d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
}
