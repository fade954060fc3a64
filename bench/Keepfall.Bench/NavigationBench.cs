/*
 * Times navigation alone: the scene is built by hand and `nav.Step` is called directly, so no
 * engine frame is part of the figures. Four measurements follow in a fixed order, since each
 * starts from the state the last one left: the first use of the grid, the first step, the steady
 * chase, and the chase with faster targets. They share the clock `now` and the factor `pace`,
 * which `FrameStep` reads to place the targets.
 */
using System.Numerics;
using Keepfall.Engine;

/// <summary>1,000 agents chasing moving targets across a 120 x 80 field with walls in the way.</summary>
[Bench("navigation")]
public static class NavigationBench
{
    public static void Run(string[] args)
    {
        // The fixed seed repeats the same field on each run, but adding or reordering calls to `R`
        // changes every later draw.
        var rng = new Random(5);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var e = new GameEngine(new EngineOptions { FixedStep = 1f / 60f });
        SceneObject ground = e.CreateObject("ground");
        ground.Tag = "Battle ground";
        // With a height of 1 this puts the ground's top at y = 0, where the agents stand and the
        // walls begin.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddBehaviour<BoxCollider>().Size = new Vector3(120, 1, 80);
        var walls = new (Vector3 At, Vector3 Size, float Yaw)[]
        {
            (new(-30, 2, 0), new(2, 4, 40), 0), (new(30, 2, 0), new(2, 4, 40), 0),
            (new(0, 2, 20), new(30, 4, 2), 0), (new(0, 2, -20), new(30, 4, 2), 0),
            (new(-10, 2, 0), new(8, 4, 3), 45), (new(12, 2, 4), new(3, 4, 10), -30),
        };
        foreach (var (at, size, yaw) in walls)
        {
            SceneObject w = e.CreateObject("wall");
            w.Transform.Position = at;
            w.Transform.Rotation = MathX.Euler(0, yaw, 0);
            var c = w.AddBehaviour<BoxCollider>();
            c.Size = size;
            c.IsObstacle = true;
        }
        SceneObject parent = e.CreateObject("Characters");
        var agents = new PathAgent[1000];
        for (int i = 0; i < agents.Length; i++)
        {
            SceneObject s = e.CreateObject("soldier", parent);
            s.Transform.Position = new Vector3(R(-58, 58), 0, R(-38, 38));
            var a = s.AddBehaviour<PathAgent>();
            a.Speed = R(3, 4.5f);
            a.Radius = 0.4f;
            a.StoppingDistance = 1.5f;
            agents[i] = a;
        }
        // 200 targets wander the whole field at up to about 3 units a second; five agents chase each.
        var phase = new (float Ax, float Az, float Fx, float Fz, float P)[200];
        // Amplitudes below 55 and 36 keep targets inside the field's half sizes of 60 and 40.
        // Along x the top speed is about 55 * 0.06 = 3.3 units a second.
        for (int i = 0; i < phase.Length; i++) phase[i] = (R(20, 55), R(15, 36), R(0.02f, 0.06f), R(0.02f, 0.06f), R(0, 6.3f));
        Vector3 Target(int i, float t)
        {
            var (ax, az, fx, fz, p) = phase[i];
            return new Vector3(ax * MathF.Sin(t * fx + p), 0, az * MathF.Sin(t * fz * 1.3f + p * 2));
        }

        NavigationWorld nav = Navigation.For(e);
        // One run without warm-up, because only the first access pays for the build.
        Measure.Report("grid build (240 x 160 cells, first use after the scene loads)", Measure.Ms(() => _ = nav.Grid, 0, 1));
        float now = 0, pace = 1;
        const float dt = 1f / 60f;
        void FrameStep()
        {
            now += dt;
            // Agents 0, 200, 400, 600 and 800 all follow target 0. Destinations are set before the
            // step so that it plans for where the targets are now.
            for (int i = 0; i < agents.Length; i++) agents[i].Destination = Target(i % phase.Length, now * pace);
            nav.Step(dt);
        }
        Measure.Report("first step (plans 1,000 paths)", Measure.Ms(FrameStep, 0, 1));
        // Taken after the first step, so its burst of planning stays out of the averages.
        long searches = nav.SearchCount, plans = nav.PlanCount;
        var r = Measure.Ms(FrameStep, warmup: 300, runs: 3000);
        Measure.Report("navigation step, 1,000 agents chasing 200 moving targets", r);
        // The counters also run during warm-up, hence 300 + 3000 = 3300 steps.
        Console.WriteLine($"  per step: {(nav.PlanCount - plans) / 3300.0:F1} plans, {(nav.SearchCount - searches) / 3300.0:F2} full searches; walkable cells {nav.Grid!.WalkableCount} of {nav.Grid.Width * nav.Grid.Height}");
        float near = 0;
        int blocked = 0;
        for (int i = 0; i < agents.Length; i++)
        {
            Vector3 p = agents[i].Transform.Position;
            // Uses the same time as the last step, so the distance is to the destination each
            // agent was last given.
            near += Vector3.Distance(p, Target(i % phase.Length, now * pace));
            if (!nav.Grid.IsWalkable(p)) blocked++;
        }
        Console.WriteLine($"  mean distance to the target {near / agents.Length:F2}; agents standing in blocked cells {blocked}");

        // Targets ten times faster than any soldier: the search budget keeps the frame bounded.
        pace = 10;
        // The new pace also makes the targets jump, as `now * pace` leaps from about 55 to 550.
        // Warm-up keeps the first steps after that out of the timing, but these counts include
        // them.
        searches = nav.SearchCount;
        plans = nav.PlanCount;
        Measure.Report("the same with targets at ten times a soldier's speed", Measure.Ms(FrameStep, warmup: 300, runs: 3000));
        Console.WriteLine($"  per step: {(nav.PlanCount - plans) / 3300.0:F1} plans, {(nav.SearchCount - searches) / 3300.0:F2} full searches");
    }
}
