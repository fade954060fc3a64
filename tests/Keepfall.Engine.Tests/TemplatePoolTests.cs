using System.Collections;
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

/// <summary>Notes its steps, routines and trigger entries with its serial and the ids involved.</summary>
sealed class PoolNote : Behaviour
{
    public List<string> Journal = null!;
    public string Id = "";
    public int Moves;
    int _frames;
    /// <summary>Working storage of the copy: kept across uses.</summary>
    [KeepOnReuse] public int Starts;

    void Note(string s) => Journal.Add($"{Time.FrameCount} {Id}#{Serial}/{Object.Serial}:{s}");

    protected override void OnCreate() => Note("create");
    protected override void OnStart()
    {
        Note("start");
        Starts++;
        StartRoutine(Ticks());
        Repeat(nameof(Beat), 0.1f, 0.1f);
    }
    protected override void OnFrame()
    {
        _frames++;
        Note("frame " + _frames);
        if (Moves != 0) Transform.Position += new Vector3(0.5f * Moves, 0, 0);
    }
    protected override void OnLateFrame() => Note("late");
    protected override void OnRemoved() => Note("removed");
    protected override void OnTriggerEnter(Collider other) => Note($"enter {other.Name} {other.Id}");
    public void Beat() => Note("beat");

    IEnumerator Ticks()
    {
        for (int i = 0; ; i++)
        {
            yield return Wait.Seconds(0.05f);
            Note("tick " + i);
        }
    }
}

public class TemplatePoolTests
{
    sealed class Marker : Behaviour { }

    /// <summary>
    /// The same script run with the template reusable and not: a removed copy that comes back must take every
    /// place a new copy would (serials, step order, collider ids, trigger entries) and carry nothing of its
    /// earlier use (routines, timers, a removal asked for with a delay, its frame count).
    /// </summary>
    static (List<string> Journal, List<SceneObject> Spawned) Run(bool reusable)
    {
        var journal = new List<string>();
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true });
        var wall = e.CreateObject("wall");
        wall.Transform.Position = new Vector3(3, 0, 0);
        wall.AddBehaviour<BoxCollider>().Size = new Vector3(0.5f, 4, 4);
        var bolt = new Template("bolt", root =>
        {
            var n = root.AddBehaviour<PoolNote>();
            (n.Journal, n.Id, n.Moves) = (journal, "bolt", 1);
            root.AddBehaviour<PhysicsBody>().IsKinematic = true;
            var tip = root.AddBehaviour<SphereCollider>();
            (tip.Radius, tip.IsTrigger) = (0.3f, true);
            SceneObject trail = root.Engine.CreateObject("trail", root);
            trail.Transform.LocalPosition = new Vector3(-1, 0, 0);
            var t = trail.AddBehaviour<PoolNote>();
            (t.Journal, t.Id) = (journal, "trail");
        }) { Reusable = reusable };
        var spawned = new List<SceneObject>();
        SceneObject Fire() { SceneObject o = e.Spawn(bolt, Vector3.Zero, Quaternion.Identity); spawned.Add(o); return o; }

        SceneObject first = Fire();
        e.Destroy(first, 1f);        // asked for now, due after the copy has come back
        e.RunFrames(3);
        first.GetBehaviour<PoolNote>()!.Moves = 2; // changed after the build: must not come back
        e.Destroy(first);
        Fire();                      // still in this frame: the removed copy is not free yet
        e.Frame();
        Fire();                      // the first copy again, where a new one would stand
        e.RunFrames(60);
        return (journal, spawned);
    }

    [Fact]
    public void A_reused_copy_takes_the_place_of_a_new_one_and_keeps_nothing_of_its_earlier_use()
    {
        var (fresh, freshObjects) = Run(reusable: false);
        var (pooled, pooledObjects) = Run(reusable: true);

        Assert.Same(pooledObjects[0], pooledObjects[2]);
        Assert.NotSame(freshObjects[0], freshObjects[2]);
        Assert.Contains(fresh, l => l.Contains("enter wall"));
        Assert.Contains(fresh, l => l.Contains("tick 3"));
        Assert.Equal(fresh, pooled);
        Assert.False(pooledObjects[2].IsDestroyed);
        Assert.Equal((1, 2), (freshObjects[2].GetBehaviour<PoolNote>()!.Starts, pooledObjects[2].GetBehaviour<PoolNote>()!.Starts));
    }

    [Fact]
    public void A_piece_moved_out_of_a_copy_keeps_the_copy_out_of_the_pool()
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true });
        var t = new Template("pair", root => root.Engine.CreateObject("piece", root)) { Reusable = true };
        SceneObject a = e.Spawn(t, Vector3.Zero, Quaternion.Identity);
        SceneObject piece = a.Find("piece")!;
        piece.SetParent(null);
        e.Destroy(a);
        e.Frame();
        SceneObject b = e.Spawn(t, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.False(piece.IsDestroyed);
        Assert.Same(piece, e.Find("piece"));
    }

    [Fact]
    public void A_reused_copy_is_listed_once_though_the_scene_is_too_big_to_sweep_every_frame()
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true });
        for (int i = 0; i < 200; i++) e.CreateObject("crowd").AddBehaviour<Marker>();
        var t = new Template("spark", root =>
        {
            root.Tag = "Spark";
            root.AddBehaviour<Marker>();
            root.Engine.CreateObject("glow", root);
        }) { Reusable = true };
        SceneObject a = e.Spawn(t, Vector3.Zero, Quaternion.Identity);
        e.Frame();
        e.Destroy(a);
        e.Frame();
        SceneObject b = e.Spawn(t, Vector3.Zero, Quaternion.Identity);
        e.Frame();
        Assert.Same(a, b);
        Assert.Single(e.Objects, o => o == b);
        Assert.Single(e.Objects, o => o.Name == "glow");
        Assert.Single(e.FindAllWithTag("Spark"));
        Assert.Equal(201, e.FindBehaviours<Marker>().Count);
        Assert.Same(b, e.Find("spark"));
        e.Destroy(b);
        e.Frame();
        Assert.DoesNotContain(e.Objects, o => o.Name is "spark" or "glow");
        Assert.Empty(e.FindAllWithTag("Spark"));
        Assert.Equal(200, e.FindBehaviours<Marker>().Count);
    }
}
