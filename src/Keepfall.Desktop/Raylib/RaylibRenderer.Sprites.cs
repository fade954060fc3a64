/*
 * Turns blob shadows, pools of spot light and particles into instances of one shared quad.
 * DrawCamera calls DrawGroundSprites and then DrawParticles after the opaque meshes and sky. Both
 * read the lists Gather filled, write matrices into arrays kept between frames, and pass them to
 * DrawSprites, which only queues them; the drawing happens when DrawCamera next executes the
 * queue. Positions are turned into the raylib frame before they are tested against the planes.
 */
using System.Numerics;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Keepfall.Engine.Color;

namespace Keepfall.Desktop.Raylib;

// Flat sprites: blob shadows and pools of light on the ground, then particles.
public sealed partial class RaylibRenderer
{
    struct Sprite
    {
        /// <summary>
        /// The finished instance matrix, tint included, so sorting needs nothing but Depth beside
        /// it.
        /// </summary>
        public Matrix4x4 Gl;
        /// <summary>
        /// Squared distance to the eye, which sorts the same as the distance and spares a root.
        /// </summary>
        public float Depth;
    }

    /// <summary>
    /// These double when full and keep their size. Only the entries below the current count belong
    /// to this pass; the rest are left over.
    /// </summary>
    Matrix4x4[] _shadowInstances = new Matrix4x4[256], _glowInstances = new Matrix4x4[64], _additive = new Matrix4x4[256];
    Sprite[] _blended = new Sprite[256];
    // a comparison, not a comparer: sorting with a comparer makes a delegate each time
    static readonly Comparison<Sprite> FarFirst = (a, b) => b.Depth.CompareTo(a.Depth);
    Matrix4x4[] _blendedSorted = new Matrix4x4[256];

    /// <summary>
    /// Goes through all gathered items, not just the visible ones, because a shadow can be in view
    /// while its caster is not.
    /// </summary>
    void DrawGroundSprites(GameEngine engine, Vector3 camPos, ReadOnlySpan<Vector4> planes)
    {
        RenderSettings rs = engine.RenderSettings;
        QualitySettings q = engine.Quality;
        float ground = rs.GroundHeight;
        float maxDist = q.ShadowDistance;
        int shadows = 0;
        if (maxDist > 0 && rs.ShadowStrength > 0)
        {
            EColor sc = Palette.Shadow;
            // by reference: an item is a placement matrix and more, too big to copy five thousand times a frame
            foreach (ref readonly Item it in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items))
            {
                MeshRenderer r = it.Renderer;
                if (!r.Shadow) continue;
                var (center, radius) = r.ShadowPlacement(ground);
                if (radius <= 0) continue;
                float dist = Vector3.Distance(center, camPos);
                if (dist > maxDist) continue;
                float height = MathF.Max(0f, r.Transform.Position.Y - ground);
                // Full strength up to 80% of the shadow distance, then a fade to nothing: with a
                // limit of 50, a shadow 45 away has half. Height weakens it too, to half at 6
                // units and to no less than 0.2 from 9.6 up.
                float alpha = rs.ShadowStrength * Math.Clamp((maxDist - dist) / (maxDist * 0.2f), 0f, 1f)
                              * Math.Clamp(1f - height / 12f, 0.2f, 1f) * it.Tint.W;
                // The blob widens as its caster rises, by 36% at 6 units and at most 72% from 12
                // up.
                radius *= 1f + MathF.Min(height, 12f) * 0.06f;
                // The small lift keeps the quad from flickering against the ground in the depth
                // test. Light pools sit a little higher, at 0.05, clear of the shadows.
                Vector3 c = RaylibSpace.Point(center) + new Vector3(0, 0.03f, 0);
                if (!RaylibSpace.SphereVisible(planes, c, radius)) continue;
                if (shadows == _shadowInstances.Length) Array.Resize(ref _shadowInstances, shadows * 2);
                // more cascades: a wider, softer edge
                _shadowInstances[shadows++] = GroundQuad(c, radius, new Vector4(sc.R, sc.G, sc.B, alpha), q.ShadowCascades >= 2 ? 0.3f : 0.6f);
            }
        }
        _shadowCount += shadows;
        if (shadows > 0)
        {
            DrawSprites(_shadowInstances, shadows, BlendMode.Alpha);
        }

        int glows = 0;
        foreach (Light l in _spots)
        {
            Vector3 pos = l.Transform.Position, dir = l.Transform.Forward;
            // Only beams that point down reach the ground, and this also keeps the division below
            // away from zero.
            if (dir.Y > -1e-3f) continue;
            // Steps along the beam to the ground plane: from 5 units up with dir.Y at -0.5, t is
            // 10. It is zero or negative for a lamp at or under the ground.
            float t = (ground - pos.Y) / dir.Y;
            if (t <= 0) continue;
            float range = MathF.Max(0.01f, l.Range);
            // Full up to the range, gone at 1.25 times it: with a range of 10, a t of 11.25 gives
            // 0.5.
            float fade = Math.Clamp((range * 1.25f - t) / (range * 0.25f), 0f, 1f);
            if (fade <= 0) continue;
            Vector3 hit = pos + dir * t;
            // The cone's radius at that distance: 60 degrees at 10 units gives about 5.8. The pool
            // stays a circle even when the beam is slanted.
            float radius = t * MathF.Tan(Math.Clamp(l.SpotAngle, 1f, 170f) * 0.5f * MathX.Deg2Rad);
            EColor c = l.Color;
            float a = Math.Clamp(l.Intensity, 0f, 4f) * fade;
            Vector3 at = RaylibSpace.Point(hit) + new Vector3(0, 0.05f, 0);
            if (glows + 2 > _glowInstances.Length) Array.Resize(ref _glowInstances, _glowInstances.Length * 2);
            // Two quads for each lamp, a wide faint one and a narrow stronger one, add up to a
            // brighter middle.
            _glowInstances[glows++] = GroundQuad(at, radius * 1.15f, new Vector4(c.R, c.G, c.B, 0.35f * a), 0.55f);
            _glowInstances[glows++] = GroundQuad(at, radius * 0.8f, new Vector4(c.R, c.G, c.B, 0.45f * a), 0.55f);
        }
        if (glows > 0)
        {
            DrawSprites(_glowInstances, glows, BlendMode.Additive);
        }
    }

    // The quad's x along world x, its y along world z; the raylib frame, so no further mirroring.
    static Matrix4x4 GroundQuad(Vector3 center, float radius, Vector4 tint, float hardness) =>
        SpriteMatrix(new Vector3(radius, 0, 0), new Vector3(0, 0, radius), center, tint, hardness, 1);

    /// <summary>
    /// The 2 is the quad's triangle count, which the queue takes with every mesh.
    /// </summary>
    void DrawSprites(Matrix4x4[] instances, int count, BlendMode blend) =>
        _queue.Add(_quad, 2, DrawState.SpriteState(blend), instances.AsSpan(0, count), RenderStage.Effects);

    void DrawParticles(Camera cam, ReadOnlySpan<Vector4> planes)
    {
        if (_effects.Count == 0) return;
        // The quads are spanned by the camera's own axes, so they lie parallel to the screen.
        Vector3 right = RaylibSpace.Direction(cam.Transform.Right);
        Vector3 up = RaylibSpace.Direction(cam.Transform.Up);
        Vector3 eye = RaylibSpace.Point(cam.Transform.Position);
        int blended = 0, added = 0;
        foreach (ParticleEffect fx in _effects)
        {
            ReadOnlySpan<Particle> ps = fx.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                float life = ps[i].Life;
                float size = fx.SizeAt(life);
                EColor c = fx.ColorAt(life);
                if (size <= 0 || c.A <= 0.002f) continue;
                Vector3 p = RaylibSpace.Point(fx.WorldPosition(i));
                float half = size * 0.5f;
                if (!RaylibSpace.SphereVisible(planes, p, half)) continue;
                var tint = new Vector4(c.R, c.G, c.B, Math.Clamp(c.A, 0f, 1f));
                Matrix4x4 gl = fx.Additive
                    ? SpriteMatrix(right * half, up * half, p, tint, 0.15f, 1)
                    : SpriteMatrix(right * half, up * half, p, tint, 0f, 0);
                if (fx.Additive)
                {
                    if (added == _additive.Length) Array.Resize(ref _additive, added * 2);
                    _additive[added++] = gl;
                }
                else
                {
                    if (blended == _blended.Length) Array.Resize(ref _blended, blended * 2);
                    _blended[blended++] = new Sprite { Gl = gl, Depth = Vector3.DistanceSquared(p, eye) };
                }
            }
        }
        // Counts what passed the visibility test, summed over the cameras drawn this frame.
        _particleCount += blended + added;
        if (blended > 0)
        {
            // Alpha blending depends on order, so particles of all effects are sorted together.
            // Additive ones give the same sum in any order and skip this.
            _blended.AsSpan(0, blended).Sort(FarFirst);
            // Grows to the full length of _blended, so the two arrays keep pace and this seldom
            // allocates.
            if (_blendedSorted.Length < blended) Array.Resize(ref _blendedSorted, _blended.Length);
            for (int i = 0; i < blended; i++) _blendedSorted[i] = _blended[i].Gl;
            DrawSprites(_blendedSorted, blended, BlendMode.Alpha);
        }
        if (added > 0)
        {
            DrawSprites(_additive, added, BlendMode.Additive);
        }
    }
}
