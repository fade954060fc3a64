/*
 * Checks the engine's ray casts, overlap queries, trigger entries, contacts and body motion in
 * small scenes whose answers are worked out by hand. A test builds its own engine with NewEngine,
 * places objects and shapes through the helpers, then queries e.Physics directly or advances time
 * with Frame or RunFor and reads positions, velocities and HitLog lists. Many queries come before
 * any frame has run, so a collider must count as soon as it is added, moved or switched. The
 * expected numbers rest on a fixed step of 0.02 s, with a plain Frame() call making one such step.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class PhysicsTests
{
    /// <summary>Notes every trigger entry and contact its object is told about.</summary>
    sealed class HitLog : Behaviour
    {
        public readonly List<string> Entries = new();
        public readonly List<string> Contacts = new();
        /// <summary>
        /// Lets a test act in the middle of an entry, such as stopping an arrow that has just
        /// struck. Null means the entry is only noted.
        /// </summary>
        public Action<Collider>? OnEnter;

        protected override void OnTriggerEnter(Collider other)
        {
            // Noted before the handler runs, so the entry is on record whatever the handler then
            // does to either object.
            Entries.Add(other.Object.Name);
            OnEnter?.Invoke(other);
        }

        protected override void OnContact(Collider other) => Contacts.Add(other.Object.Name);
    }

    /// <summary>
    /// The step length is part of the expected results: at 0.02 s a speed of 150 covers 3 units per
    /// step. RethrowErrors makes an exception inside a behaviour fail the test instead of only
    /// being counted.
    /// </summary>
    static GameEngine NewEngine() => new(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true });

    /// <summary>
    /// Rotation and scale default to null because Quaternion.Identity and Vector3.One are not
    /// compile-time constants, and default(Quaternion) is all zeros, which is no rotation at all.
    /// </summary>
    static SceneObject Place(GameEngine e, string name, Vector3 pos, Quaternion? rot = null, Vector3? scale = null)
    {
        SceneObject o = e.CreateObject(name);
        o.Transform.Position = pos;
        o.Transform.Rotation = rot ?? Quaternion.Identity;
        o.Transform.LocalScale = scale ?? Vector3.One;
        return o;
    }

    /// <summary>
    /// Size holds full edge lengths before scaling: an edge of 2 puts the faces 1 from the centre.
    /// </summary>
    static BoxCollider AddBox(SceneObject o, Vector3 size, bool trigger = false)
    {
        var c = o.AddBehaviour<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    static SphereCollider AddSphere(SceneObject o, float radius, bool trigger = false)
    {
        var c = o.AddBehaviour<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Height is the whole length with both round ends, so radius 0.5 and height 3 leave a straight
    /// core from -1 to 1 and tips at -1.5 and 1.5. Direction picks the local axis: 0 is x, 1 is y.
    /// </summary>
    static CapsuleCollider AddCapsule(SceneObject o, float radius, float height, int direction)
    {
        var c = o.AddBehaviour<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Direction = direction;
        return c;
    }

    /// <summary>
    /// Turning by 45° about y takes local z to (0.707, 0, 0.707) and local x to (0.707, 0, -0.707),
    /// the two directions below.
    /// </summary>
    static readonly Quaternion Yaw45 = MathX.Euler(0, 45, 0);
    static readonly Vector3 Diag = Vector3.Normalize(new Vector3(1, 0, 1));     // the 45° box's own z
    static readonly Vector3 DiagX = Vector3.Normalize(new Vector3(1, 0, -1));   // the 45° box's own x

    /// <summary>Shape, placement, ray, and the expected distance and normal.</summary>
    public static IEnumerable<object[]> Hits()
    {
        // box 2 x 2 x 2 at the origin, struck on its near face
        yield return ["box", Vector3.Zero, Quaternion.Identity, Vector3.One, new Vector3(0, 0, -5), Vector3.UnitZ, 4f, -Vector3.UnitZ];
        // from above onto the top face
        yield return ["box", Vector3.Zero, Quaternion.Identity, Vector3.One, new Vector3(0.5f, 9, 0.5f), -Vector3.UnitY, 8f, Vector3.UnitY];
        // turned 45° and stretched along its own x: a ray along its own z meets the unstretched face...
        yield return ["box", Vector3.Zero, Yaw45, new Vector3(2, 1, 1), -5 * Diag, Diag, 4f, -Diag];
        // ...and one along its own x the stretched one
        yield return ["box", Vector3.Zero, Yaw45, new Vector3(2, 1, 1), -5 * DiagX, DiagX, 3f, -DiagX];
        // sphere of radius 0.5 scaled by 2
        yield return ["sphere", new Vector3(1, 2, 3), Quaternion.Identity, new Vector3(2, 2, 2), new Vector3(1, 2, -3), Vector3.UnitZ, 5f, -Vector3.UnitZ];
        // capsule along x (radius 0.5, 3 long): its round end, its side from above, its side from the front
        yield return ["capsule-x", Vector3.Zero, Quaternion.Identity, Vector3.One, new Vector3(-5, 0, 0), Vector3.UnitX, 3.5f, -Vector3.UnitX];
        // x 0.8 is still over the straight core, which ends at x 1, so the surface is at y 0.5 and
        // the distance 5 - 0.5 = 4.5.
        yield return ["capsule-x", Vector3.Zero, Quaternion.Identity, Vector3.One, new Vector3(0.8f, 5, 0), -Vector3.UnitY, 4.5f, Vector3.UnitY];
        // x 1 is the seam where the straight side meets the round end; both give the same point
        // and normal, so a gap or a bent normal there would show.
        yield return ["capsule-x", Vector3.Zero, Quaternion.Identity, Vector3.One, new Vector3(1, 0, -5), Vector3.UnitZ, 4.5f, -Vector3.UnitZ];
        // an upright capsule turned to lie along z by its object's rotation
        yield return ["capsule-y", new Vector3(0, 1, 0), MathX.Euler(90, 0, 0), Vector3.One, new Vector3(0, 1, 9), -Vector3.UnitZ, 7.5f, Vector3.UnitZ];
    }

    /// <summary>
    /// Any other name falls to the last arm and gives the upright capsule; "capsule-y" relies on
    /// that, and a misspelt kind would too.
    /// </summary>
    static Collider AddShape(SceneObject o, string kind) => kind switch
    {
        "box" => AddBox(o, new Vector3(2, 2, 2)),
        "sphere" => AddSphere(o, 0.5f),
        "capsule-x" => AddCapsule(o, 0.5f, 3f, 0),
        _ => AddCapsule(o, 0.5f, 3f, 1),
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Ray_finds_the_nearest_point_and_normal_of_each_shape(string kind, Vector3 pos, Quaternion rot, Vector3 scale, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        // No frame is run between adding the shape and casting, so the collider has to be found
        // without a physics step.
        var e = NewEngine();
        SceneObject o = Place(e, "target", pos, rot, scale);
        AddShape(o, kind);

        Assert.True(e.Physics.Raycast(new Ray(origin, dir), out RaycastHit hit));
        Assert.Same(o, hit.Object);
        Assert.Equal(distance, hit.Distance, 3);
        // The point is worked out from the expected distance, not from hit.Distance, so a wrong
        // point cannot agree with an equally wrong distance.
        Assert.True(Vector3.Distance(origin + dir * distance, hit.Point) < 1e-3f, $"point {hit.Point}");
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
    }

    /// <summary>
    /// Near misses around the same shapes, unturned and unscaled at the origin. Most pass by a
    /// hair, such as 1.01 over a box whose top is at 1, so a shape tested slightly too large fails
    /// here.
    /// </summary>
    public static IEnumerable<object[]> Misses()
    {
        yield return ["box", new Vector3(0, 1.01f, -5), Vector3.UnitZ, float.PositiveInfinity];     // just over the top
        yield return ["box", new Vector3(0, 0, -5), -Vector3.UnitZ, float.PositiveInfinity];        // facing away
        yield return ["box", new Vector3(0, 0, -5), Vector3.UnitZ, 3.99f];                          // too short
        // The origin is within the box, and the far face at z 1 must not be reported in its place.
        yield return ["box", new Vector3(0.2f, 0.3f, 0), Vector3.UnitZ, float.PositiveInfinity];    // starts inside
        yield return ["sphere", new Vector3(0.51f, 0, -5), Vector3.UnitZ, float.PositiveInfinity]; // beside
        yield return ["capsule-x", new Vector3(-5, 0.51f, 0), Vector3.UnitX, float.PositiveInfinity]; // over the round end
        yield return ["capsule-x", new Vector3(1.9f, 0, -5), Vector3.UnitZ, float.PositiveInfinity];  // past the end
    }

    [Theory]
    [MemberData(nameof(Misses))]
    public void Rays_that_pass_by_hit_nothing(string kind, Vector3 origin, Vector3 dir, float maxDistance)
    {
        var e = NewEngine();
        AddShape(Place(e, "target", Vector3.Zero), kind);
        Assert.False(e.Physics.Raycast(new Ray(origin, dir), out _, maxDistance));
    }

    /// <summary>
    /// The trigger sphere spans z 0.5 to 1.5, in front of both boxes, so "near" as the first answer
    /// already shows that rays skip triggers. From there each way of taking the near box out must
    /// uncover the far one.
    /// </summary>
    [Fact]
    public void Hidden_disabled_removed_and_trigger_colliders_are_not_hit()
    {
        var e = NewEngine();
        SceneObject near = Place(e, "near", new Vector3(0, 0, 2));
        BoxCollider nearBox = AddBox(near, Vector3.One);
        AddBox(Place(e, "far", new Vector3(0, 0, 6)), Vector3.One);
        AddSphere(Place(e, "volume", new Vector3(0, 0, 1)), 0.5f, trigger: true);
        var ray = new Ray(new Vector3(0, 0, -3), Vector3.UnitZ);

        // Gives the name of the first object struck, or null on a miss.
        string? Hit() => e.Physics.Raycast(ray, out RaycastHit h) ? h.Object.Name : null;

        Assert.Equal("near", Hit());
        near.SetActive(false);
        Assert.Equal("far", Hit());
        near.SetActive(true);
        Assert.Equal("near", Hit());
        nearBox.Enabled = false;
        Assert.Equal("far", Hit());
        nearBox.Enabled = true;
        e.Destroy(near);
        // The box only has to be gone once a frame has followed Destroy; the state between the two
        // calls is not tested.
        e.Frame();
        Assert.Equal("far", Hit());
    }

    /// <summary>
    /// The transforms are changed with no frame in between, so a position kept from the last step,
    /// or one that ignores the parent, would give a wrong answer.
    /// </summary>
    [Fact]
    public void Colliders_follow_their_object_at_once_and_through_parents()
    {
        var e = NewEngine();
        SceneObject parent = Place(e, "parent", Vector3.Zero);
        SceneObject child = e.CreateObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 3);
        AddSphere(child, 0.5f);
        var down = new Ray(new Vector3(10, 10, 3), -Vector3.UnitY);
        // The child still stands at x 0, ten units beside this ray.
        Assert.False(e.Physics.Raycast(down, out _));

        // Moving the parent carries the child to (10, 0, 3), right under the ray: 10 - 0.5 = 9.5.
        parent.Transform.Position = new Vector3(10, 0, 0);
        Assert.True(e.Physics.Raycast(down, out RaycastHit hit));
        Assert.Equal(9.5f, hit.Distance, 3);

        parent.Transform.LocalScale = new Vector3(2, 2, 2); // child now at z 6, radius 1
        Assert.True(e.Physics.Raycast(new Ray(new Vector3(10, 10, 6), -Vector3.UnitY), out hit));
        Assert.Equal(9f, hit.Distance, 3);
    }

    /// <summary>
    /// Compares the engine's search with a plain loop over the colliders, which is slow but simple.
    /// A collider the search overlooks shows up as a miss or as a longer distance.
    /// </summary>
    [Fact]
    public void Ray_casts_through_the_hash_agree_with_testing_every_collider()
    {
        var e = NewEngine();
        // A fixed seed repeats the same scene and rays from run to run, so a failure can be
        // reproduced. Adding or reordering calls to R changes everything drawn after them.
        var rng = new System.Random(7);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        AddBox(Place(e, "ground", new Vector3(0, -0.5f, 0)), new Vector3(200, 1, 200));
        for (int i = 0; i < 400; i++)
        {
            // Scale is drawn separately for each axis, so spheres and capsules are also tested
            // under uneven scaling.
            SceneObject o = Place(e, "c" + i, new Vector3(R(-40, 40), R(0, 6), R(-40, 40)), MathX.Euler(R(0, 360), R(0, 360), R(0, 360)), new Vector3(R(0.5f, 2), R(0.5f, 2), R(0.5f, 2)));
            switch (i % 3)
            {
                case 0: AddBox(o, new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 3))); break;
                case 1: AddSphere(o, R(0.1f, 1.5f)); break;
                // This arm is reached only when i % 3 is 2, so these capsules all have direction
                // 2. Height can be drawn below twice the radius, which covers capsules with no
                // straight part.
                default: AddCapsule(o, R(0.1f, 0.8f), R(0.5f, 4), i % 3); break;
            }
        }
        for (int k = 0; k < 600; k++)
        {
            var origin = new Vector3(R(-60, 60), R(-2, 30), R(-60, 60));
            Vector3 dir = Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 0.3f), R(-1, 1)));
            var ray = new Ray(origin, dir);
            // Every fourth ray gets a limited length, so the limit must cut off hits the same way
            // in both searches.
            float max = k % 4 == 0 ? R(1, 40) : float.PositiveInfinity;
            RaycastHit? best = null;
            // The scene holds no triggers, which is why the loop can ask each collider directly
            // without filtering.
            foreach (Collider c in e.Physics.Colliders)
                if (c.Raycast(ray, out RaycastHit h, max) && (best == null || h.Distance < best.Value.Distance)) best = h;
            bool hit = e.Physics.Raycast(ray, out RaycastHit got, max);
            Assert.Equal(best.HasValue, hit);
            // Only distances are compared: where two shapes overlap, either may be named for the
            // same nearest distance.
            if (hit) Assert.Equal(best!.Value.Distance, got.Distance, 4);
        }
    }

    /// <summary>
    /// The farther box is added first, so a list in order of creation would come out as b, a and
    /// fail. The trigger between them must be left out.
    /// </summary>
    [Fact]
    public void Ray_all_lists_every_solid_hit_nearest_first()
    {
        var e = NewEngine();
        AddBox(Place(e, "b", new Vector3(0, 0, 6)), Vector3.One);
        AddSphere(Place(e, "a", new Vector3(0, 0, 2)), 0.5f);
        AddSphere(Place(e, "t", new Vector3(0, 0, 4)), 0.5f, trigger: true);
        List<RaycastHit> hits = e.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(new[] { "a", "b" }, hits.Select(h => h.Object.Name));
        Assert.Equal(new[] { 1.5f, 5.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    /// <summary>
    /// Tagging the camera object "MainCamera" is what lets the cast find it; no camera is passed
    /// in.
    /// </summary>
    [Fact]
    public void Pointer_ray_goes_from_the_main_camera_through_the_pointer()
    {
        var e = NewEngine();
        SceneObject cam = Place(e, "cam", new Vector3(0, 10, -10));
        cam.Tag = "MainCamera";
        cam.AddBehaviour<Camera>();
        cam.Transform.LookAt(Vector3.Zero);
        AddBox(Place(e, "button", Vector3.Zero), Vector3.One);
        Assert.False(e.Physics.RaycastFromPointer(out _)); // the pointer starts at the corner

        // The pointer is set on the input frame, and a frame is run before casting so that the new
        // position is in use.
        e.Input.Frame.Pointer = new Vector2(e.Screen.Width / 2f, e.Screen.Height / 2f);
        e.Frame();
        Assert.True(e.Physics.RaycastFromPointer(out RaycastHit hit));
        Assert.Equal("button", hit.Object.Name);
        // The camera is √200, about 14.14, from the origin. The cube's edge at (0, 0.5, -0.5) lies
        // on that line, √0.5 or about 0.71 before the centre, which leaves about 13.44.
        Assert.Equal(MathF.Sqrt(200) - MathF.Sqrt(0.5f), hit.Distance, 2); // the cube's near edge
    }

    [Fact]
    public void Overlap_sphere_finds_touching_colliders()
    {
        var e = NewEngine();
        AddBox(Place(e, "wall", new Vector3(2, 0, 0)), new Vector3(1, 4, 4));    // face at x 1.5
        AddSphere(Place(e, "ball", new Vector3(0, 0, 2.5f)), 1f);                 // surface 1.5 away
        AddSphere(Place(e, "zone", new Vector3(-1.4f, 0, 0)), 0.5f, trigger: true);
        AddCapsule(Place(e, "post", new Vector3(-3, 0, 0)), 0.5f, 4, 1);         // 2.5 away

        // The names come in order of creation, not by distance: the zone's surface is nearest at
        // 0.9 yet is listed last.
        Assert.Equal(new[] { "wall", "ball", "zone" }, e.Physics.OverlapSphere(Vector3.Zero, 1.6f).Select(c => c.Object.Name));
        Assert.Equal(new[] { "wall", "ball" }, e.Physics.OverlapSphere(Vector3.Zero, 1.6f, includeTriggers: false).Select(c => c.Object.Name));
        // Even the zone, 0.9 away, is out of reach of a radius of 0.5.
        Assert.Empty(e.Physics.OverlapSphere(Vector3.Zero, 0.5f));
    }

    /// <summary>
    /// The gate's faces are at x -1 and 1 and the walker's radius is 0.5, so they touch while the
    /// walker's centre is between -1.5 and 1.5. The walker is kinematic and moved by hand, so
    /// entries must be found for bodies that physics does not move itself.
    /// </summary>
    [Fact]
    public void Trigger_entry_is_raised_once_per_entry_on_both_objects_and_again_after_leaving()
    {
        var e = NewEngine();
        SceneObject gate = Place(e, "gate", Vector3.Zero);
        AddBox(gate, new Vector3(2, 2, 2), trigger: true);
        var gateLog = gate.AddBehaviour<HitLog>();
        SceneObject walker = Place(e, "walker", new Vector3(-5, 0, 0));
        AddSphere(walker, 0.5f);
        walker.AddBehaviour<PhysicsBody>().IsKinematic = true;
        var walkerLog = walker.AddBehaviour<HitLog>();

        // walk through, out, and back in: 0.1 per frame of one physics step
        for (int i = 0; i < 100; i++)
        {
            // A hundred moves of 0.1 lead from x -5 to 5, through the whole range and out on the
            // far side.
            walker.Transform.Position += new Vector3(0.1f, 0, 0);
            e.Frame();
        }
        Assert.Equal(new[] { "gate" }, walkerLog.Entries);
        Assert.Equal(new[] { "walker" }, gateLog.Entries);
        for (int i = 0; i < 80; i++)
        {
            // Eighty moves back end at x -3, outside the gate again, which makes exactly one
            // further entry.
            walker.Transform.Position -= new Vector3(0.1f, 0, 0);
            e.Frame();
        }
        Assert.Equal(new[] { "gate", "gate" }, walkerLog.Entries);

        // standing inside raises nothing more; two static colliders never raise entries
        for (int i = 0; i < 20; i++) e.Frame();
        // The rock lies within the gate, but neither object has a PhysicsBody, so the pair raises
        // nothing.
        AddBox(Place(e, "rock", Vector3.Zero), Vector3.One);
        for (int i = 0; i < 5; i++) e.Frame();
        Assert.Equal(new[] { "walker", "walker" }, gateLog.Entries);
    }

    /// <summary>
    /// At 3 units per step the arrow's centre would go from z 9 to 12, while the soldier fills only
    /// z 9.7 to 10.3. The arrow reaches just 0.3 ahead and behind, so it overlaps the soldier at
    /// neither end of the step; only a test along the path finds the hit.
    /// </summary>
    [Fact]
    public void Fast_arrows_do_not_pass_through_thin_targets_and_stick_where_they_entered()
    {
        var e = NewEngine();
        SceneObject soldier = Place(e, "soldier", new Vector3(0, 1, 10));
        AddCapsule(soldier, 0.3f, 1.8f, 1);
        SceneObject arrow = Place(e, "arrow", new Vector3(0, 1, 0));
        AddBox(arrow, new Vector3(0.05f, 0.05f, 0.6f), trigger: true);
        var body = arrow.AddBehaviour<PhysicsBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 150); // 3 units per step: ten times the soldier's width
        var log = arrow.AddBehaviour<HitLog>();
        // The body is stopped and re-parented from within the physics step. Its rest of the step
        // must then be dropped, and SetParent must keep the world position, or the z check below
        // would fail.
        log.OnEnter = other =>
        {
            body.Velocity = Vector3.Zero;
            body.IsKinematic = true;
            arrow.SetParent(other.Object);
        };

        // The hit comes in the fourth step; the others show that a stuck arrow, still touching the
        // soldier, raises no second entry.
        for (int i = 0; i < 10; i++) e.Frame();

        Assert.Equal(new[] { "soldier" }, log.Entries);
        Assert.Same(soldier, arrow.Parent);
        // its centre stopped where its thin core first reached the capsule, not a step beyond
        Assert.InRange(arrow.Transform.Position.Z, 10 - 0.3f - 0.03f, 10 - 0.3f + 0.01f);
    }

    /// <summary>
    /// No handler stops this arrow, so the first hit must not end its flight or hide later ones. It
    /// climbs a little, passes the friend at z 5 and comes down on the ground near z 34.
    /// </summary>
    [Fact]
    public void An_arrow_that_flies_on_meets_what_lies_beyond()
    {
        var e = NewEngine();
        AddCapsule(Place(e, "friend", new Vector3(0, 1, 5)), 0.3f, 1.8f, 1);
        AddBox(Place(e, "Battle ground", new Vector3(0, -0.5f, 0)), new Vector3(100, 1, 100)).Object.Tag = "Battle ground";
        SceneObject arrow = Place(e, "arrow", new Vector3(0, 1, 0));
        AddSphere(arrow, 0.05f, trigger: true);
        arrow.AddBehaviour<PhysicsBody>().Velocity = new Vector3(0, 3, 40);
        var log = arrow.AddBehaviour<HitLog>();

        // 60 steps are 1.2 s. The arrow reaches the ground after about 0.85 s, and by the end it
        // is below the surface but still above the ground's 100-unit extent.
        for (int i = 0; i < 60; i++) e.Frame();

        Assert.Equal(new[] { "friend", "Battle ground" }, log.Entries);
        Assert.True(arrow.Transform.Position.Y < 0, "a trigger body is not stopped by solids");
    }

    /// <summary>
    /// For mass 0.5 and an upward force of 30 the gain is 30 * 0.02 / 0.5 = 1.2, less 0.1962 for
    /// gravity, so 1.0038 after one step.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, 0f, 0f)]
    [InlineData(0.5f, 0f, 30f, -4f)]
    [InlineData(4f, 45f, 120f, 550f)]
    public void A_force_changes_velocity_by_force_times_step_over_mass_in_the_next_step(float mass, float fx, float fy, float fz)
    {
        var e = NewEngine();
        SceneObject o = Place(e, "o", new Vector3(0, 50, 0));
        AddSphere(o, 0.1f, trigger: true);
        var b = o.AddBehaviour<PhysicsBody>();
        b.Mass = mass;
        var f = new Vector3(fx, fy, fz);
        b.AddForce(f);
        // AddForce only stores the force; the step turns it into velocity.
        Assert.Equal(Vector3.Zero, b.Velocity); // nothing before the step

        e.Frame(); // one physics step of 0.02 s
        Vector3 expected = f * 0.02f / mass + new Vector3(0, -9.81f * 0.02f, 0);
        Assert.True(Vector3.Distance(expected, b.Velocity) < 1e-4f, $"{b.Velocity} vs {expected}");
        // Position moves by the new velocity, not the old one. With the old one, zero here, the
        // object would not have moved in this first step.
        Assert.True(Vector3.Distance(new Vector3(0, 50, 0) + expected * 0.02f, o.Transform.Position) < 1e-4f);

        e.Frame(); // the force acted once: only gravity goes on
        Assert.True(Vector3.Distance(expected + new Vector3(0, -9.81f * 0.02f, 0), b.Velocity) < 1e-4f);
    }

    /// <summary>
    /// Covers two reasons to stay still: a kinematic body, which keeps the velocity it was given
    /// without using it, and a time scale of 0, under which even a free body must not move.
    /// </summary>
    [Fact]
    public void Kinematic_bodies_and_frozen_time_are_not_moved_by_physics()
    {
        var e = NewEngine();
        SceneObject o = Place(e, "o", new Vector3(1, 2, 3));
        AddSphere(o, 0.1f);
        var b = o.AddBehaviour<PhysicsBody>();
        b.IsKinematic = true;
        b.Velocity = new Vector3(5, 0, 0);
        b.AddForce(new Vector3(0, 100, 0));
        for (int i = 0; i < 10; i++) e.Frame();
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
        Assert.Equal(new Vector3(5, 0, 0), b.Velocity);

        // Freed while the stored velocity is still (5, 0, 0), so if time were running the object
        // would move at once.
        b.IsKinematic = false;
        e.Time.Scale = 0;
        for (int i = 0; i < 10; i++) e.Frame();
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
        e.Time.Scale = 1;
        e.Frame();
        // Only some movement is asked for; whether the force added while kinematic still counts is
        // left open.
        Assert.NotEqual(new Vector3(1, 2, 3), o.Transform.Position);
    }

    /// <summary>
    /// At 60 units per second the rock falls 1.2 per step, more than the ground's thickness of 1,
    /// so it must be stopped on the way and not only pushed out of an overlap.
    /// </summary>
    [Fact]
    public void A_falling_body_lands_on_the_ground_and_comes_to_rest_with_one_contact()
    {
        var e = NewEngine();
        AddBox(Place(e, "ground", new Vector3(0, -0.5f, 0)), new Vector3(50, 1, 50));
        SceneObject rock = Place(e, "rock", new Vector3(0, 6, 0));
        AddBox(rock, new Vector3(0.4f, 0.4f, 0.4f));
        var body = rock.AddBehaviour<PhysicsBody>();
        body.Velocity = new Vector3(2, -60, 0); // fast enough to cross the ground's thickness in one step
        body.Bounciness = 0;
        var log = rock.AddBehaviour<HitLog>();

        float lowest = float.PositiveInfinity;
        for (int i = 0; i < 300; i++)
        {
            e.Frame();
            // Tracked per frame, so a rock that sinks in and is then pushed back up still fails.
            lowest = MathF.Min(lowest, rock.Transform.Position.Y);
        }

        Assert.True(lowest > 0.19f, $"sank to {lowest}");
        // The ground's top is at y 0 and the rock's half height is 0.2, so it rests with its
        // centre at 0.2.
        Assert.Equal(0.2f, rock.Transform.Position.Y, 2);
        // The sideways speed of 2 has to die away too, not just the fall.
        Assert.True(body.Velocity.Length() < 0.3f, $"still moving at {body.Velocity}");
        // Contact is reported when touching begins, not in each of the many steps spent lying
        // there.
        Assert.Equal(new[] { "ground" }, log.Contacts);
    }

    /// <summary>
    /// The sphere sits on the tip while the body and the log sit on its parent, so the entry must
    /// be passed up to the object that owns the body.
    /// </summary>
    [Fact]
    public void A_child_collider_reports_to_its_body_and_a_collider_turned_trigger_lets_rays_through()
    {
        var e = NewEngine();
        SceneObject post = Place(e, "post", new Vector3(0, 0, 3));
        BoxCollider postBox = AddBox(post, Vector3.One);
        SceneObject arrow = Place(e, "arrow", new Vector3(0, 0, 0));
        SceneObject tip = e.CreateObject("tip", arrow);
        AddSphere(tip, 0.05f, trigger: true);
        var body = arrow.AddBehaviour<PhysicsBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 20);
        var log = arrow.AddBehaviour<HitLog>();
        // Half a second at speed 20 is 10 units, well past the post at z 3.
        e.RunFor(0.5f, 0.02f);
        Assert.Equal(new[] { "post" }, log.Entries);

        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        Assert.True(e.Physics.Raycast(ray, out _));
        // The post is the only solid here, since the tip is a trigger, so once it is switched the
        // ray finds nothing. No frame is needed for the change to count.
        postBox.IsTrigger = true;
        Assert.False(e.Physics.Raycast(ray, out _));
    }

    /// <summary>
    /// The clone stands nearer than its source, so hitting it first proves its collider is
    /// registered at its own place.
    /// </summary>
    [Fact]
    public void Cloned_colliders_and_bodies_take_part_on_their_own()
    {
        var e = NewEngine();
        SceneObject a = Place(e, "a", new Vector3(0, 0, 5));
        AddSphere(a, 0.5f);
        a.AddBehaviour<PhysicsBody>().IsKinematic = true;
        SceneObject b = e.Clone(a, position: new Vector3(0, 0, 2));
        // Renamed so that the hit can tell the clone from its source.
        b.Name = "b";
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(e.Physics.Raycast(ray, out RaycastHit hit));
        Assert.Equal("b", hit.Object.Name);
        e.Destroy(b);
        e.Frame();
        Assert.True(e.Physics.Raycast(ray, out hit));
        Assert.Equal("a", hit.Object.Name);
        // Destroying the clone must take its body off the list and leave the source's body there.
        Assert.Single(e.Physics.Bodies);
    }
}
