/*
 * Builds a seeded battle scene and times it under three drawing settings on one window and
 * renderer. Run makes a new engine for each soldier count, then takes the ways in turn: Use
 * switches the renderer, ten untimed frames follow, and Step advances and draws the frames that
 * are timed. Step adds allocations to two static fields that Run clears after the warm-up and
 * reads after the block, so that order matters. Breakdown then profiles the impostor way in
 * separate frames, so its waiting stays out of the timings. Marcher moves the soldiers, so their
 * transforms change from frame to frame.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Keepfall.Content;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;

namespace Keepfall.Desktop.Raylib;

/// <summary>
/// The rendering benchmark: a battle view (two castles, trees, rocks, dust, the bomb's aim, the battle
/// interface with its minimap) with marching soldiers of five parts each, drawn instanced and, side by side in
/// the same run, with one draw per part. Prints median, mean and 99th-percentile frame times, then where the
/// game's own way's frame goes, stage by stage.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// The order decides who stands where: Build gives soldiers 0 and 1 the first kind, 2 and 3 the
    /// second, and starts over after the sixth, so both armies get the same mix.
    /// </summary>
    static readonly SoldierKind[] Kinds =
        [SoldierKind.Footman, SoldierKind.Spearman, SoldierKind.Archer, SoldierKind.Knight, SoldierKind.Axeman, SoldierKind.Wizard];

    /// <summary>
    /// Options: <c>--frames N</c> frames measured per case (default 240), <c>--soldiers A,B</c> the cases (default
    /// 1000,2500), <c>--screenshot PREFIX</c> pictures of each case's far forms as PREFIX-N-impostor.png and
    /// PREFIX-N-mesh.png.
    /// </summary>
    public static int Run(string[] args, TextWriter? output = null)
    {
        TextWriter o = output ?? Console.Out;
        int frames = 240;
        string? shot = null;
        int[] counts = [1000, 2500];
        // Stops one short of the end because an option needs a value after it: a trailing
        // "--frames" is ignored, as are unknown words.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            // NumberStyles.None accepts digits only, so "+300" or " 300" does not parse. A value
            // that fails, or is below 20, leaves the frame count as it was.
            if (args[i] == "--frames" && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f >= 20) frames = f;
            if (args[i] == "--screenshot") shot = args[i + 1];
            if (args[i] == "--soldiers")
            {
                // An entry that does not parse becomes 0, and a single 0 rejects the whole list:
                // "1000,x" or "1000, 2500" (note the space) keeps the counts already set rather
                // than running just the good entry.
                int[] list = args[i + 1].Split(',').Select(x => int.TryParse(x, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0).ToArray();
                if (list.Length > 0 && list.All(n => n > 0)) counts = list;
            }
        }

        RaylibBackend? backend = RaylibBackend.TryCreate(new DesktopWindowOptions { Width = 1280, Height = 720, Resizable = false });
        if (backend == null)
        {
            // Goes to standard error even when the caller passed its own writer, so the report
            // holds nothing but results; the exit code tells the caller why there are none.
            Console.Error.WriteLine(RaylibBackend.NoDisplayMessage);
            return GameRunner.ExitNoDisplay;
        }
        using (backend)
        {
            o.WriteLine($"render benchmark, 1280x720, {Environment.ProcessorCount} cores, {frames} frames per case, the ways alternating in blocks");
            o.WriteLine("frame = game step (soldiers marching) + drawing (two cameras: battle view at the game's default camera, minimap) + interface");
            o.WriteLine($"{"soldiers",8} {"way",-36} {"median ms",9} {"mean ms",7} {"p99 ms",7} {"fps",5} {"game ms",8} {"draws",6} {"triangles",9} {"game B",7} {"draw B",7}");
            // Keyed by soldier count and way, and filled while the counts run, for the comparison
            // lines at the end. A count given twice is measured twice, and the later median
            // replaces the earlier.
            var medians = new Dictionary<(int, Way), double>();
            foreach (int n in counts)
            {
                // A new engine and scene for each count, while the window and renderer carry over.
                // The ways within one count share this engine, so the soldiers march on from one
                // block to the next.
                GameEngine engine = BuildBattle(n);
                engine.Platform = backend.Platform;
                backend.Attach(engine);
                // Vertical sync and a target rate would make frames wait, and ways of different
                // cost could then show the same time.
                engine.Quality.VSyncCount = 0;
                engine.Quality.TargetFrameRate = 0;
                RaylibRenderer r = backend.RaylibRenderer;
                var times = new Dictionary<Way, List<double>>();
                var game = new Dictionary<Way, List<double>>();
                var bytes = new Dictionary<Way, long>();
                var gameBytes = new Dictionary<Way, long>();
                var stats = new Dictionary<Way, RenderStats>();
                foreach (Way way in Enum.GetValues<Way>()) { times[way] = new(); game[way] = new(); bytes[way] = gameBytes[way] = 0; }
                // Alternate the ways in blocks so all of them see the same machine load.
                int block = Math.Max(10, frames / 4);
                // Blocks are a quarter of the frames but at least 10. With 240 frames that is four
                // rounds of 60; with 250 it is four of 62 and a last one of 2, which the Math.Min
                // below cuts short so that each way gets exactly the requested number.
                var sw = new Stopwatch();
                for (int done = 0; done < frames; done += block)
                {
                    foreach (Way way in Enum.GetValues<Way>())
                    {
                        Use(r, way);
                        // Ten untimed frames after each switch keep the cost of changing the way
                        // out of the figures. They still advance the battle.
                        for (int w = 0; w < 10; w++) Step(engine, r, sw);
                        // Must come after the warm-up, whose frames have added to these counters
                        // too.
                        _gameBytes = _renderBytes = 0;
                        for (int k = 0; k < Math.Min(block, frames - done); k++)
                        {
                            sw.Restart();
                            double g = Step(engine, r, sw);
                            // Read after Step returns, so it covers the game step and the drawing
                            // together; g is the step's share of the same frame.
                            times[way].Add(sw.Elapsed.TotalMilliseconds);
                            game[way].Add(g);
                        }
                        gameBytes[way] += _gameBytes;
                        bytes[way] += _renderBytes;
                        // Overwritten by each block, so the draws and triangles in the table are
                        // those of the way's last measured frame, not an average.
                        stats[way] = r.LastFrame;
                    }
                }
                foreach (Way way in Enum.GetValues<Way>())
                {
                    List<double> list = times[way];
                    // Median and percentile are read by position, so both lists must be sorted
                    // first. This loses the order of the frames, which nothing later needs.
                    list.Sort();
                    game[way].Sort();
                    // With 240 frames the median is entry 120, the upper of the two middle ones,
                    // and p99 is entry 237 (240 × 0.99 = 237.6, cut down), the third slowest. The
                    // Math.Min keeps the index inside the list.
                    double med = list[list.Count / 2], p99 = list[Math.Min(list.Count - 1, (int)(list.Count * 0.99))];
                    medians[(n, way)] = med;
                    RenderStats st = stats[way];
                    o.WriteLine($"{n,8} {Describe(way),-36} {med,9:F1} {list.Average(),7:F1} {p99,7:F1} {1000 / med,5:F0} {game[way][game[way].Count / 2],8:F1} {st.DrawCalls,6} {st.Triangles,9} {gameBytes[way] / list.Count,7} {bytes[way] / list.Count,7}");
                }
                // Runs after this count's timed frames because profiling slows drawing. It uses a
                // quarter of the frame count, but at least 30.
                Breakdown(o, engine, r, n, Math.Max(30, frames / 4));
                if (shot != null)
                    foreach (var (way, name) in new[] { (Way.Impostors, "impostor"), (Way.ReducedMeshes, "mesh") })
                    {
                        Use(r, way);
                        // Draws one frame in the way just chosen; without it the picture would
                        // show whatever was drawn last.
                        Step(engine, r, sw);
                        string file = $"{shot}-{n}-{name}.png";
                        o.WriteLine(r.Screenshot(file) ? $"picture saved to {file}" : $"could not save a picture to {file}");
                    }
            }
            foreach (int n in counts)
            {
                // The ratios divide the slow way's median by the other's, so above 1 means faster
                // than one draw per part: 20 ms against 8 ms gives 2.50x, and 8 ms is shown as 125
                // fps.
                double ours = medians[(n, Way.Impostors)];
                o.WriteLine($"{n,5} soldiers: impostors {1000 / ours:F0} fps = {medians[(n, Way.EveryPartFullDetail)] / ours:F2}x one draw per part of every soldier; " +
                            $"reduced meshes {1000 / medians[(n, Way.ReducedMeshes)]:F0} fps = {medians[(n, Way.EveryPartFullDetail)] / medians[(n, Way.ReducedMeshes)]:F2}x");
            }
        }
        return 0;
    }

    /// <summary>
    /// The declared order is the order in which the ways run and are printed. A new member is
    /// picked up by the loops in Run, but Use and Describe need a case for it: Use would treat it
    /// as impostors and Describe would label it as one draw per part.
    /// </summary>
    enum Way { Impostors, ReducedMeshes, EveryPartFullDetail }

    // Where the game's own way's frame goes, from frames of their own (waiting for the driver at each stage slows them).
    static void Breakdown(TextWriter o, GameEngine engine, RaylibRenderer r, int n, int frames)
    {
        Use(r, Way.Impostors);
        var sw = new Stopwatch();
        for (int w = 0; w < 10; w++) Step(engine, r, sw);
        var profile = new RenderProfile();
        // Attached only after the warm-up, so those ten frames are not in the profile.
        r.Profile = profile;
        double step = 0, total = 0;
        for (int k = 0; k < frames; k++)
        {
            sw.Restart();
            // Sums the game step alone, while the next line adds the whole frame; both are divided
            // by the frame count when printed.
            step += Step(engine, r, sw);
            total += sw.Elapsed.TotalMilliseconds;
        }
        // Detached at once, because the same renderer goes on to draw the screenshots and the next
        // soldier count, which must not wait at each stage.
        r.Profile = null;
        var line = new System.Text.StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"{n,8} breakdown, mean ms of {frames} frames waiting for the driver at each stage ({total / frames:F1} ms a frame; in brackets the drawing thread's own time): step {step / frames:F1}");
        foreach (RenderStage stage in Enum.GetValues<RenderStage>())
            line.Append(CultureInfo.InvariantCulture, $", {stage.ToString().ToLowerInvariant()} {profile.Milliseconds(stage):F1} ({profile.ThreadMilliseconds(stage):F1})");
        o.WriteLine(line.ToString());
        line.Clear();
        line.Append(CultureInfo.InvariantCulture, $"{n,8} shaded a frame, thousands of vertices / fragments:");
        // Stages that shaded nothing are left out here, unlike in the other two lines, which list
        // each stage.
        foreach (RenderStage stage in Enum.GetValues<RenderStage>())
            if (profile.Vertices(stage) + profile.Fragments(stage) > 0)
                line.Append(CultureInfo.InvariantCulture, $" {stage.ToString().ToLowerInvariant()} {profile.Vertices(stage) / 1000.0:F1} / {profile.Fragments(stage) / 1000.0:F0},");
        o.WriteLine(line.ToString().TrimEnd(','));
        line.Clear();
        line.Append(CultureInfo.InvariantCulture, $"{n,8} bytes allocated a frame:");
        foreach (RenderStage stage in Enum.GetValues<RenderStage>())
            line.Append(CultureInfo.InvariantCulture, $" {stage.ToString().ToLowerInvariant()} {profile.Bytes(stage)},");
        o.WriteLine(line.ToString().TrimEnd(','));
    }

    static void Use(RaylibRenderer r, Way way)
    {
        // All three settings are written on each call, so nothing is left over from the way
        // before. For one draw per part, level of detail is off, so soldiers keep their five full
        // parts at any distance.
        r.Mode = way == Way.EveryPartFullDetail ? MeshDrawMode.PerRenderer : MeshDrawMode.Instanced;
        r.UseLod = way != Way.EveryPartFullDetail;
        r.FarForm = way == Way.ReducedMeshes ? FarForm.ReducedMesh : FarForm.Impostor;
    }

    static string Describe(Way w) => w switch
    {
        Way.Impostors => "instanced, far forms impostors",
        Way.ReducedMeshes => "instanced, far forms reduced meshes",
        _ => "one draw per part, full detail",
    };

    /// <summary>
    /// Running sums that Step adds to and Run clears and reads. Breakdown's frames add to them as
    /// well, which does no harm because Run clears them before measuring again.
    /// </summary>
    static long _gameBytes, _renderBytes;

    // One frame; returns the milliseconds the game step took, and counts what the step and the drawing allocated.
    static double Step(GameEngine engine, RaylibRenderer r, Stopwatch frame)
    {
        // Taken as a difference, so the result is right whether or not the caller restarted the
        // stopwatch. The warm-up calls do not restart it.
        double before = frame.Elapsed.TotalMilliseconds;
        // Counts only what this thread allocates; work the engine or renderer hands to other
        // threads does not show in the byte columns.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        // Game time moves on by a fixed sixtieth of a second however long the frame really took,
        // so slow and fast ways simulate the same amount of marching per frame.
        engine.Frame(1f / 60f);
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        double game = frame.Elapsed.TotalMilliseconds - before;
        r.Render(engine);
        long b2 = GC.GetAllocatedBytesForCurrentThread();
        _gameBytes += b1 - b0;
        _renderBytes += b2 - b1;
        return game;
    }

    /// <summary>Swings a soldier's limbs and walks it back and forth, as the game's soldiers move every frame.</summary>
    sealed class Marcher : Behaviour
    {
        /// <summary>
        /// Must be set before the first OnFrame, as Build does right after adding the behaviour.
        /// Body must be the part with the MeshRenderer that carries the impostor.
        /// </summary>
        public Transform LegL = null!, LegR = null!, ArmL = null!, ArmR = null!, Body = null!;
        public float Phase, Speed = 1.4f, HomeX;

        protected override void OnFrame()
        {
            // At the default speed this is 7 radians a second, a full swing in about 0.9 s. Phase
            // also picks the far form: Attacking while the sine of a tenth of it is positive, for
            // about 4.5 s, then Walking for as long.
            Phase += Time.Delta * Speed * 5f;
            float s = MathF.Sin(Phase) * 28f;
            // Legs swing up to 28 degrees in opposite directions, and each arm goes against the
            // leg on its own side at 0.6 of the angle. The right arm is offset by 10 degrees, so
            // it runs from about -26.8 to 6.8.
            LegL.LocalRotation = MathX.Euler(s, 0, 0);
            LegR.LocalRotation = MathX.Euler(-s, 0, 0);
            ArmL.LocalRotation = MathX.Euler(-s * 0.6f, 0, 0);
            ArmR.LocalRotation = MathX.Euler(s * 0.6f - 10f, 0, 0);
            Vector3 p = Transform.Position + Transform.Forward * (Speed * Time.Delta);
            // the far form shows walking for the first half of each back-and-forth, attacking for the second
            Body.Object.GetBehaviour<MeshRenderer>()!.ImpostorFrame = MathF.Sin(Phase * 0.1f) > 0 ? Impostor.Attacking : Impostor.Walking;
            // Turns round beyond 2.5 units from home, but only while still heading outwards.
            // Without the second test a soldier that had just turned, and was still past the
            // limit, would turn again on the next frame and never get back.
            if (MathF.Abs(p.X - HomeX) > 2.5f && Vector3.Dot(Transform.Forward, new Vector3(p.X - HomeX, 0, 0)) > 0)
                Transform.Rotation = MathX.Euler(0, 180, 0) * Transform.Rotation;
            Transform.Position = p;
        }
    }

    /// <summary>A battle scene like the game's, with <paramref name="soldiers"/> soldiers on the field.</summary>
    public static GameEngine BuildBattle(int soldiers)
    {
        // The fixed seed and step make runs comparable, and the step matches the frame time that
        // Step passes in.
        var e = new GameEngine(new EngineOptions { Seed = 7, FixedStep = 1f / 60f });
        e.Scenes.Add("bench", g => Build(g, soldiers));
        e.LoadSceneNow("bench");
        return e;
    }

    static MeshRenderer Draw(GameEngine e, string name, Mesh mesh, Vector3 at, float yaw = 0f, SceneObject? parent = null)
    {
        // The position and yaw (in degrees) are local to the parent, or to the world when there is
        // none. The renderer is returned so that callers can add shadows, tags or level of detail.
        SceneObject o = e.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        var r = o.AddBehaviour<MeshRenderer>();
        r.Mesh = mesh;
        return r;
    }

    static void Build(GameEngine e, int soldiers)
    {
        var ground = new MeshBuilder("field");
        // One unit thick and centred at -0.5, which puts the top face at height 0, where the
        // soldiers stand. Only top faces are built, as the others lie out of sight.
        ground.Box(new Vector3(0, -0.5f, 0), new Vector3(220, 1, 220), Palette.GrassLight, BoxFaces.Top);
        for (int i = 0; i < 10; i++)
            ground.Box(new Vector3(-60 + i * 13, 0.01f, ((i * 37) % 50) - 25), new Vector3(9, 0.02f, 7), Palette.GrassDark, BoxFaces.Top);
        // The layers are stacked to keep their faces from flickering: field at 0, dark patches at
        // 0.02, and this road between the castles at 0.03.
        ground.Box(new Vector3(0, 0.02f, 0), new Vector3(2 * BattleScene.CastleX, 0.02f, 9), Palette.Earth, BoxFaces.Top);
        Draw(e, "Battle ground", ground.Build(), Vector3.Zero).Object.Tag = "Battle ground";

        foreach (var (side, x, yaw) in new[] { (Palette.Player, -BattleScene.CastleX, 90f), (Palette.Enemy, BattleScene.CastleX, -90f) })
        {
            // The parts below are children with local positions, so one layout serves both sides.
            // The castle's yaw turns local +z towards the enemy: the keep at -8 stands behind the
            // gate and the banners at 6 in front.
            SceneObject castle = e.CreateObject(side == Palette.Player ? "Player castle" : "Enemy castle");
            castle.Transform.Position = new Vector3(x, 0, 0);
            castle.Transform.Rotation = MathX.Euler(0, yaw, 0);
            Draw(e, "keep", Models.Keep(side), new Vector3(0, 0, -8), parent: castle);
            Draw(e, "gate", Models.Gate(side), Vector3.Zero, parent: castle);
            Mesh wall = Models.WallSegment();
            Mesh tower = Models.Tower(side);
            // Three segments on either side of the gate, which takes the middle place. The towers
            // at 3.5 lengths stand half a length past the third segment's position.
            for (int i = 1; i <= 3; i++)
            {
                Draw(e, "wall", wall, new Vector3(i * Models.WallLength, 0, 0), parent: castle);
                Draw(e, "wall", wall, new Vector3(-i * Models.WallLength, 0, 0), parent: castle);
            }
            Draw(e, "tower", tower, new Vector3(3.5f * Models.WallLength, 0, 0), parent: castle);
            Draw(e, "tower", tower, new Vector3(-3.5f * Models.WallLength, 0, 0), parent: castle);
            Draw(e, "banner", Models.Banner(side), new Vector3(5, 0, 6), parent: castle);
            Draw(e, "banner", Models.Banner(side), new Vector3(-5, 0, 6), parent: castle);
        }

        // A generator of its own with a fixed seed, so the same count gives the same layout. Each
        // draw shifts the later ones: an extra call among the trees would move rocks, soldiers and
        // dust too.
        var rng = new Rng(11);
        for (int i = 0; i < 40; i++)
        {
            // Even trees go right and odd ones left, at least 40 units out, clear of the soldiers,
            // who start within 26.
            float x = (i % 2 == 0 ? 1 : -1) * rng.Range(40f, 80f), z = rng.Range(-30f, 60f);
            MeshRenderer t = Draw(e, "tree", Models.Tree(i % 6), new Vector3(x, 0, z), rng.Range(0f, 360f));
            t.Shadow = true;
            t.ShadowRadius = 1.6f;
        }
        for (int i = 0; i < 14; i++)
            Draw(e, "rock", Models.Rock(i % 4), new Vector3(rng.Range(-30f, 30f), 0, rng.Range(-28f, 28f)), rng.Range(0f, 360f));

        // Two armies facing each other across the middle, as the game's castles stand: the player's from -x.
        int perColumn = Math.Max(10, (int)MathF.Sqrt(soldiers / 2f * 1.6f));
        // For 1000 soldiers, rows per column are 28 (the root of 500 × 1.6 is 28.3) and spacing is
        // 40 / 28 = 1.43; for 2500 they are 44 and 0.91. Columns thus stay about 40 units deep
        // however many soldiers there are. The minimum of 10 also keeps this division from meeting
        // zero.
        float spacing = Math.Min(1.6f, 40f / perColumn);
        for (int i = 0; i < soldiers; i++)
        {
            bool player = i % 2 == 0;
            SoldierKind kind = Kinds[(i / 2) % Kinds.Length];
            SoldierModel m = Meshes.Soldier(kind, player);
            // Each side fills its columns from the front line backwards: with 28 to a column,
            // soldier 58 is the player's number 29, so column 1, row 1.
            int k = i / 2, column = k / perColumn, row = k % perColumn;
            float z = (row - perColumn / 2f) * spacing + rng.Range(-0.3f, 0.3f);
            float x = (player ? -1 : 1) * (3f + column * spacing) + rng.Range(-0.3f, 0.3f);
            SceneObject root = e.CreateObject(kind.ToString());
            // The tag tells the side, not the kind: a player's archer is tagged "Knight" as well.
            root.Tag = player ? "Knight" : "Enemy";
            // The rearmost columns can pass 26 (with 1000 soldiers the last one lies near 27.3),
            // so they are pressed together at that line instead of reaching further back.
            root.Transform.Position = new Vector3(Math.Clamp(x, -26f, 26f), 0, z);
            root.Transform.Rotation = MathX.Euler(0, player ? 90 : -90, 0);
            // Room for exactly five parts: a sixth would throw, and a missing one would leave a
            // null that Marcher fails on.
            var parts = new Transform[5];
            int p = 0;
            foreach (SoldierPart part in m.Parts)
            {
                MeshRenderer r = Draw(e, part.Name, part.Mesh, part.Pivot, parent: root);
                // The five parts share one origin and height, so they are judged as one soldier
                // rather than each by its own pivot.
                r.LodOrigin = root.Transform;
                r.LodHeight = m.Height;
                // The body's low mesh stands in for the whole soldier and the limbs get an empty
                // one, so a distant soldier is not drawn five times over.
                r.LodMesh = part.Name == "body" ? Meshes.SoldierLow(kind, player) : MeshRenderer.EmptyMesh;
                if (part.Name == "body")
                {
                    r.Shadow = true;
                    // Scales with height: 0.45 for a soldier 1.8 tall, 0.5 for one of 2.0. Only
                    // the body casts a shadow, so there is one per soldier.
                    r.ShadowRadius = 0.45f * m.Height / 1.8f;
                    r.Impostor = Meshes.SoldierImpostor(kind, player);
                }
                parts[p++] = r.Transform;
            }
            var walk = root.AddBehaviour<Marcher>();
            (walk.LegL, walk.LegR, walk.ArmL, walk.ArmR, walk.Body) = (parts[1], parts[2], parts[3], parts[4], parts[0]);
            // Random starting phases keep the army from stepping in unison.
            walk.Phase = rng.Range(0f, 6.28f);
            // Read back after clamping, so the soldier paces around where it really stands.
            walk.HomeX = root.Transform.Position.X;
        }

        // Dust over the fighting, a wizard's glow, and the bomb's aim.
        for (int i = 0; i < 6; i++)
        {
            SceneObject d = e.CreateObject("dust");
            d.Transform.Position = new Vector3(-20 + i * 8, 0.1f, rng.Range(-3f, 3f));
            var fx = d.AddBehaviour<ParticleEffect>();
            // 25 particles a second living 1.6 s keep about 40 alive in each cloud, some 240 over
            // the six.
            fx.Looping = true; fx.Rate = 25; fx.Lifetime = 1.6f; fx.Speed = 1.2f; fx.Spread = 70; fx.Gravity = -0.05f; fx.Drag = 0.8f;
            fx.StartSize = 0.5f; fx.EndSize = 1.6f; fx.FadeIn = 0.15f;
            fx.StartColor = Palette.Earth.WithAlpha(0.55f); fx.EndColor = Palette.Earth.WithAlpha(0f);
        }
        SceneObject glow = e.CreateObject("spawn glow");
        glow.Transform.Position = new Vector3(6, 0.2f, -8);
        var sparkle = glow.AddBehaviour<ParticleEffect>();
        sparkle.Looping = true; sparkle.Rate = 30; sparkle.Lifetime = 1f; sparkle.Speed = 2.5f; sparkle.Spread = 25; sparkle.Additive = true;
        sparkle.StartSize = 0.35f; sparkle.EndSize = 0.05f; sparkle.StartColor = Palette.MagicGlow; sparkle.EndColor = Palette.Magic.WithAlpha(0);
        var point = glow.AddBehaviour<Light>();
        point.Type = LightType.Point; point.Color = Palette.MagicGlow; point.Intensity = 1.2f; point.Range = 6f;

        SceneObject aim = e.CreateObject("Bomb aim");
        aim.Transform.Position = new Vector3(-8, 12, 10);
        // Points straight down from 12 units up, so the range of 20 reaches the ground.
        aim.Transform.Rotation = MathX.Euler(90, 0, 0);
        var spot = aim.AddBehaviour<Light>();
        spot.Type = LightType.Spot; spot.SpotAngle = 28; spot.Range = 20; spot.Color = Palette.Gold; spot.Intensity = 1.2f;

        SceneObject cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = BattleScene.CameraPosition;
        cam.Transform.LookAt(BattleScene.CameraLookAt);
        var camera = cam.AddBehaviour<Camera>();
        camera.FieldOfView = 52f;
        camera.Far = 400f;

        var minimap = new RenderTarget(200, 200);
        SceneObject mapCam = e.CreateObject("Minimap Camera");
        mapCam.Transform.Position = new Vector3(0, 80, 0);
        mapCam.Transform.Rotation = MathX.Euler(90, 0, 0);
        var mc = mapCam.AddBehaviour<Camera>();
        // The orthographic size is half the height seen, so the square target covers 110 by 110
        // units, about 0.55 of a unit per pixel. Trees well beyond 55 to the side fall outside it.
        mc.Orthographic = true; mc.OrthographicSize = 55f; mc.Depth = -1; mc.TargetTexture = minimap;
        mc.ClearColor = Palette.GrassDark;

        BuildHud(e, minimap);
    }

    static void BuildHud(GameEngine e, RenderTarget minimap)
    {
        // Values and texts are fixed: the interface is here for its drawing cost, and nothing in
        // the benchmark updates it.
        SceneObject hud = e.CreateCanvas("HUD").Object;
        Image gold = hud.CreateImage("Gold panel", UiAnchor.TopLeft, new Vector2(16, 14), new Vector2(190, 46), Picture.DarkPanel);
        gold.Object.CreateImage("Coin", UiAnchor.Left, new Vector2(12, 0), new Vector2(26, 26), Picture.Circle, Palette.Gold);
        gold.Object.CreateLabel("Gold", "1250", UiAnchor.Left, new Vector2(48, 0), new Vector2(130, 36), 24f, UiAlign.Left, Palette.TextOnDark);
        foreach (var (name, side, x) in new[] { ("Player strength", Palette.Player, -170f), ("Enemy strength", Palette.Enemy, 170f) })
        {
            Image back = hud.CreateImage(name + " back", UiAnchor.Top, new Vector2(x, 22), new Vector2(300, 24), Picture.Rounded, new Color(0.1f, 0.08f, 0.06f, 0.7f));
            Image bar = back.Object.CreateImage(name, UiAnchor.Center, Vector2.Zero, new Vector2(292, 16), Picture.Rounded, side);
            bar.FillAmount = side == Palette.Player ? 0.82f : 0.57f;
            back.Object.CreateLabel(name + " text", side == Palette.Player ? "Your castle" : "Enemy castle", UiAnchor.Center, new Vector2(0, 24), new Vector2(300, 20), 15f, UiAlign.Center, Palette.TextOnDark);
        }
        string[] troops = ["Footman", "Spearman", "Archer", "Knight", "Axeman", "Wizard"];
        for (int i = 0; i < troops.Length; i++)
        {
            // Centres the six buttons 112 apart and shifts them 60 left to leave room for the
            // bomb: their centres run from -340 to 220, and the bomb's is at 330.
            float x = (i - (troops.Length - 1) / 2f) * 112f - 60f;
            Button b = hud.CreateButton("Troop " + troops[i], troops[i], UiAnchor.Bottom, new Vector2(x, -16), new Vector2(104, 84), fontSize: 15f);
            b.Object.CreateImage("Price coin", UiAnchor.Bottom, new Vector2(-22, -8), new Vector2(14, 14), Picture.Circle, Palette.Gold);
            b.Object.CreateLabel("Price", (50 + i * 25).ToString(CultureInfo.InvariantCulture), UiAnchor.Bottom, new Vector2(8, -6), new Vector2(50, 18), 14f, UiAlign.Left, Palette.TextOnParchment);
        }
        Button bomb = hud.CreateButton("Bomb", "Bomb", UiAnchor.Bottom, new Vector2(330, -16), new Vector2(96, 84), fontSize: 16f);
        Image charge = bomb.Object.CreateImage("Charge", UiAnchor.Bottom, new Vector2(0, -6), new Vector2(80, 8), Picture.Rounded, Palette.Gold);
        charge.FillAmount = 0.6f;
        hud.CreateImage("Minimap", UiAnchor.BottomRight, new Vector2(-16, -16), new Vector2(200, 200), Picture.FromTarget("minimap", minimap));
        // Six units larger on each side than the map (212 against 200), hence the offset of 10
        // instead of 16, which keeps the two centred on each other.
        hud.CreateImage("Minimap frame", UiAnchor.BottomRight, new Vector2(-10, -10), new Vector2(212, 212), Picture.Frame);
        hud.CreateLabel("Mission", "Destroy the enemy castle", UiAnchor.TopRight, new Vector2(-16, 18), new Vector2(300, 30), 18f, UiAlign.Right, Palette.TextOnDark);
    }
}
