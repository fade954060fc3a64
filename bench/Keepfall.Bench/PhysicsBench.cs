/*
 * Builds one scene in Field and times two kinds of work on it: a prepared batch of ray casts, then
 * whole engine frames with trigger boxes in flight, first among resting soldiers and then among
 * moving ones. Run goes through these in order on a single engine, so the arrows added after the
 * ray test are present in both frame tests. One Random with a fixed seed supplies the field, the
 * rays and each launch, so adding or moving a draw changes everything placed after it.
 */
using System.Numerics;
using Keepfall.Engine;

/// <summary>Ray casts against a battlefield of colliders, and arrows in flight tested against soldiers every step.</summary>
[Bench("physics")]
public static class PhysicsBench
{
    sealed class Relauncher : Behaviour
    {
        public PhysicsBody Body = null!;
        public Random Rng = null!;
        public int Hits;

        /// <summary>
        /// Every entry is counted, but only the ground, known by the tag Field gives it, sends the
        /// arrow off again. After entering a soldier, tree or block it simply flies on.
        /// </summary>
        protected override void OnTriggerEnter(Collider other)
        {
            Hits++;
            if (other.Object.Tag == "Battle ground") Launch(Object, Body, Rng);
        }
    }

    /// <summary>
    /// Reuses the same object and body, so a relaunch adds no collider. The start lies inside the
    /// 120 x 80 ground and 1 to 3 above its top.
    /// </summary>
    static void Launch(SceneObject arrow, PhysicsBody body, Random rng)
    {
        arrow.Transform.Position = new Vector3(R(rng, -55, 55), R(rng, 1, 3), R(rng, -35, 35));
        body.Velocity = new Vector3(R(rng, -25, 25), R(rng, 4, 12), R(rng, -25, 25));
    }

    /// <summary>
    /// Takes one draw in [0, 1) and stretches it from lo up to hi: for -55 and 55, a draw of 0.75
    /// gives -55 + 0.75 * 110 = 27.5.
    /// </summary>
    static float R(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    /// <summary>A 120 x 80 field: the ground, castle blocks, trees and soldiers (1,000 colliders besides the ground).</summary>
    static (GameEngine, List<SceneObject> Soldiers) Field(Random rng)
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f });
        SceneObject ground = e.CreateObject("ground");
        ground.Tag = "Battle ground";
        // The ground box is 1 high, so a centre at -0.5 puts its top at y = 0, the height the
        // soldiers stand at.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddBehaviour<BoxCollider>().Size = new Vector3(120, 1, 80);
        for (int i = 0; i < 150; i++)
        {
            SceneObject part = e.CreateObject("part");
            // The first 75 blocks form a strip along one side and the other 75 along the opposite
            // one, leaving the middle to trees and soldiers.
            part.Transform.Position = new Vector3(i < 75 ? R(rng, -58, -45) : R(rng, 45, 58), 2, R(rng, -38, 38));
            part.Transform.Rotation = MathX.Euler(0, R(rng, 0, 90), 0);
            part.AddBehaviour<BoxCollider>().Size = new Vector3(R(rng, 1, 6), 4, R(rng, 1, 3));
        }
        for (int i = 0; i < 50; i++)
        {
            SceneObject tree = e.CreateObject("tree");
            tree.Transform.Position = new Vector3(R(rng, -40, 40), 1.5f, R(rng, -38, 38));
            tree.AddBehaviour<SphereCollider>().Radius = R(rng, 0.8f, 1.5f);
        }
        var soldiers = new List<SceneObject>();
        for (int i = 0; i < 800; i++)
        {
            SceneObject s = e.CreateObject("soldier");
            s.Tag = i % 2 == 0 ? "Knight" : "Enemy";
            s.Transform.Position = new Vector3(R(rng, -45, 45), 0, R(rng, -38, 38));
            var c = s.AddBehaviour<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Height = 1.8f;
            c.Center = new Vector3(0, 0.9f, 0);
            soldiers.Add(s);
        }
        return (e, soldiers);
    }

    public static void Run(string[] args)
    {
        var rng = new Random(3);
        var (e, soldiers) = Field(rng);
        var cam = new Vector3(0, 30, -60);
        var rays = new Ray[10_000];
        for (int i = 0; i < rays.Length; i++)
        {
            // Three in four from the battle camera onto the field, the rest in any direction from inside it.
            if (i % 4 != 3) rays[i] = new Ray(cam, Vector3.Normalize(new Vector3(R(rng, -60, 60), 0, R(rng, -40, 40)) - cam));
            else rays[i] = new Ray(new Vector3(R(rng, -50, 50), R(rng, 0.5f, 5), R(rng, -35, 35)), Vector3.Normalize(new Vector3(R(rng, -1, 1), R(rng, -0.3f, 0.3f), R(rng, -1, 1))));
        }
        int hits = 0;
        var r = Measure.Ms(() =>
        {
            // Cleared on each pass, so the printed figure belongs to one pass of 10,000 rays and
            // not to the sum of them all.
            hits = 0;
            foreach (Ray ray in rays)
                if (e.Physics.Raycast(ray, out _)) hits++;
        }, warmup: 20, runs: 200);
        Measure.Report($"10,000 ray casts, {e.Physics.Colliders.Count} colliders ({hits} hits)", r);

        // 500 arrows in flight: thin trigger boxes on bodies, relaunched when they reach the ground.
        var arrows = new List<Relauncher>();
        for (int i = 0; i < 500; i++)
        {
            SceneObject a = e.CreateObject("arrow");
            var box = a.AddBehaviour<BoxCollider>();
            box.Size = new Vector3(0.05f, 0.05f, 0.7f);
            box.IsTrigger = true;
            var body = a.AddBehaviour<PhysicsBody>();
            body.Mass = 0.1f;
            var rl = a.AddBehaviour<Relauncher>();
            // Body and Rng start as null and OnTriggerEnter hands them to Launch, so both must be
            // set before the first frame runs.
            rl.Body = body;
            rl.Rng = rng;
            Launch(a, body, rng);
            arrows.Add(rl);
        }
        var step = Measure.Ms(() => e.Frame(), warmup: 200, runs: 2000);
        Measure.Report($"frame of one physics step, 500 arrows among {e.Physics.Colliders.Count} colliders", step);
        Console.WriteLine($"  trigger entries raised: {arrows.Sum(a => a.Hits)}");

        // The same with every soldier moving a little each frame, as they do in battle.
        int frame = 0;
        var moving = Measure.Ms(() =>
        {
            frame++;
            for (int i = 0; i < soldiers.Count; i++)
            {
                Transform t = soldiers[i].Transform;
                // Each move is 0.05 long and its direction turns 0.05 radians per frame, so a
                // soldier walks a circle of radius about 1 in some 126 frames and stays near its
                // place. Adding i makes neighbours head different ways.
                t.Position += new Vector3(MathF.Sin(frame * 0.05f + i) * 0.05f, 0, MathF.Cos(frame * 0.05f + i) * 0.05f);
            }
            e.Frame();
        }, warmup: 200, runs: 2000);
        Measure.Report("the same with 800 soldiers moving every frame (moves included)", moving);
    }
}
