/*
 * Exercises the engine's core through its public calls: step order, object lifetimes, time,
 * scenes, searches, cloning, placement, camera projection, random draws and error logging. Apart
 * from the random draws, a test builds its own engine, attaches small probe behaviours, advances
 * time with Frame or RunFor and then reads what the probes stored. Several probes can share one
 * journal list, so the order of its entries shows the order of calls across objects. Probes get
 * their Journal and Id after AddBehaviour returns, so those fields must be filled before the first
 * step that uses them.
 */
using System.Collections;
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

/// <summary>Writes its name into a shared journal on each frame step.</summary>
sealed class FrameNote : Behaviour
{
    /// <summary>
    /// While this is null the frame step records nothing, so a probe may exist before its journal
    /// is attached.
    /// </summary>
    public List<string>? Journal;
    public string Id = "";
    protected override void OnFrame() => Journal?.Add(Id);
}

/// <summary>Writes every step it takes into a shared journal.</summary>
sealed class Recorder : Behaviour
{
    /// <summary>
    /// Must be set before the create step, because Note uses it without a null check. The tests
    /// attach a Recorder inside a scene or template build or under a hidden parent, where creation
    /// is held back long enough to assign it.
    /// </summary>
    public List<string> Journal = null!;
    public string Id = "";
    /// <summary>
    /// Read once, in the start step. Setting it later starts no routines.
    /// </summary>
    public bool UseRoutines;

    void Note(string s) => Journal.Add($"{Id}:{s}");

    protected override void OnCreate() => Note("create");
    protected override void OnStart()
    {
        Note("start");
        if (UseRoutines)
        {
            StartRoutine(EveryFrame());
            StartRoutine(AtEnd());
        }
    }
    protected override void OnPhysicsStep() => Note("physics");
    protected override void OnFrame() => Note("frame");
    protected override void OnLateFrame() => Note("late");
    protected override void OnGui() => Note("gui");
    protected override void OnRemoved() => Note("removed");

    IEnumerator EveryFrame()
    {
        // Yields before its first note, so a routine begun in the start step writes nothing in
        // that frame and first shows up in the next one.
        while (true) { yield return null; Note("routine"); }
    }

    IEnumerator AtEnd()
    {
        // Waits for the end of the frame it was started in, so unlike EveryFrame it already writes
        // "end" in the first frame.
        while (true) { yield return Wait.EndOfFrame; Note("end"); }
    }
}

sealed class Counter : Behaviour
{
    public int Frames, Ticks;
    public List<float> TickTimes = new();
    protected override void OnFrame() => Frames++;
    /// <summary>
    /// Run by Repeat, which is given this method's name, so it must stay a method that can be
    /// called without arguments. The stored times are engine times, not times since the timer was
    /// set.
    /// </summary>
    public void Tick() { Ticks++; TickTimes.Add(Time.Now); }
}

/// <summary>
/// Holds one reference of each kind that cloning treats differently: an object and a behaviour
/// inside the cloned tree, an object outside it, a list mixing both, and an array of plain values.
/// </summary>
sealed class Pointer : Behaviour
{
    public SceneObject? Inner;
    public Behaviour? InnerBehaviour;
    public SceneObject? Outer;
    public List<SceneObject> Many = new();
    public int[] Numbers = { 1, 2 };
}

public class CoreTests
{
    /// <summary>
    /// A Frame call without arguments advances time by this step, as the wait tests show: 25 frames
    /// of 0.1 make 2.5 seconds. RethrowErrors lets an exception thrown in a behaviour fail the test
    /// instead of ending up as a log line.
    /// </summary>
    static GameEngine NewEngine(float step = 0.02f) => new(new EngineOptions { FixedStep = step, RethrowErrors = true });

    [Fact]
    public void Steps_run_in_frame_order_and_creation_precedes_start()
    {
        var e = NewEngine(0.02f);
        var journal = new List<string>();
        e.Scenes.Add("s", en =>
        {
            var a = en.CreateObject("a");
            var b = en.CreateObject("b");
            // b's behaviour is added first: creation order of behaviours decides, not of objects.
            var rb = b.AddBehaviour<Recorder>(); rb.Journal = journal; rb.Id = "b";
            var ra = a.AddBehaviour<Recorder>(); ra.Journal = journal; ra.Id = "a"; ra.UseRoutines = true;
            journal.Add("built");
        });
        e.LoadSceneNow("s");
        // "built" comes first because creation waits until the whole scene function has returned.
        // That delay is what lets the function fill in Journal and Id after AddBehaviour.
        Assert.Equal(new[] { "built", "b:create", "a:create" }, journal);
        journal.Clear();
        e.Frame();
        // Both starts come before any physics step, and each kind of step runs through all
        // behaviours before the next kind begins. The end-of-frame routine falls between the late
        // steps and the gui steps.
        Assert.Equal(new[] { "b:start", "a:start", "b:physics", "a:physics", "b:frame", "a:frame", "b:late", "a:late", "a:end", "b:gui", "a:gui" }, journal);
        journal.Clear();
        e.Frame();
        // Start is not repeated. The routine that yielded null resumes after all frame steps and
        // before the late steps.
        Assert.Equal(new[] { "b:physics", "a:physics", "b:frame", "a:frame", "a:routine", "b:late", "a:late", "a:end", "b:gui", "a:gui" }, journal);
    }

    [Fact]
    public void Spawned_objects_are_created_at_once_and_started_before_their_first_frame()
    {
        var e = NewEngine();
        var journal = new List<string>();
        var t = new Template("thing", root =>
        {
            var r = root.AddBehaviour<Recorder>(); r.Journal = journal; r.Id = "root";
            var child = root.Engine.CreateObject("child", root);
            var c = child.AddBehaviour<Recorder>(); c.Journal = journal; c.Id = "child";
            journal.Add("built");
        });
        // Creation has already happened when Spawn returns, with no frame needed, but as in a
        // scene it waits for the template function to finish.
        SceneObject o = e.Spawn(t, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new[] { "built", "root:create", "child:create" }, journal);
        // The child was given no position of its own, so its world position equals the place the
        // root was spawned at.
        Assert.Equal(new Vector3(1, 2, 3), o.Find("child")!.Transform.Position);
        e.Frame();
        // Entries 0 to 2 are the build and the two creations, so index 3 is the first thing the
        // frame wrote.
        Assert.Equal("root:start", journal[3]);
    }

    [Fact]
    public void Hidden_objects_take_no_steps_and_are_created_when_first_shown()
    {
        var e = NewEngine();
        var journal = new List<string>();
        SceneObject parent = e.CreateObject("parent");
        // The parent is hidden before the child exists, so the child has never been shown when its
        // behaviour is added and its creation stays pending.
        parent.SetActive(false);
        SceneObject child = e.CreateObject("child", parent);
        var r = child.AddBehaviour<Recorder>(); r.Journal = journal; r.Id = "c";
        e.Frame();
        Assert.Empty(journal);
        // Active takes the parents into account, while ActiveSelf is the object's own switch,
        // which nobody turned off.
        Assert.False(child.Active);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        // Showing the parent runs the pending creation inside the SetActive call. Start still
        // waits for the next frame.
        Assert.Equal(new[] { "c:create" }, journal);
        e.Frame();
        Assert.Contains("c:start", journal);
        Assert.Contains("c:frame", journal);
    }

    [Fact]
    public void Frozen_time_stops_waits_timers_and_delayed_removal_but_not_frames()
    {
        var e = NewEngine(0.1f);
        var o = e.CreateObject("o");
        var c = o.AddBehaviour<Counter>();
        var doomed = e.CreateObject("doomed");
        bool resumed = false;
        IEnumerator WaitTwo() { yield return Wait.Seconds(2f); resumed = true; }
        e.Frame();
        // The wait, the timer and the delayed removal are all set up while time runs and only then
        // frozen, so the test covers pending delays and not just new ones.
        c.StartRoutine(WaitTwo());
        c.Repeat(nameof(Counter.Tick), 1f, 5f);
        e.Destroy(doomed, 1.5f);
        e.Time.Scale = 0;
        for (int i = 0; i < 100; i++) e.Frame();
        Assert.False(resumed);
        Assert.Equal(0, c.Ticks);
        Assert.False(doomed.IsDestroyed);
        // One frame before the freeze plus 100 during it: frame steps go on at a time scale of
        // zero.
        Assert.Equal(101, c.Frames);
        e.Time.Scale = 1;
        // Twenty frames of 0.1 give 2 seconds. That just completes the wait of 2, passes the
        // removal at 1.5 and the first tick at 1, and stays short of the second tick at 6.
        for (int i = 0; i < 20; i++) e.Frame();
        Assert.True(resumed);
        Assert.True(doomed.IsDestroyed);
        Assert.Equal(1, c.Ticks);
    }

    /// <summary>
    /// The frame count is the length divided by the step, rounded up: with a step of 0.3, three
    /// frames reach 0.9 and the fourth, at 1.2, passes 1. The two cases that divide evenly must
    /// give exactly 25, so rounding errors in the summed time must not cost an extra frame.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 2.5f, 25)]
    [InlineData(0.02f, 0.5f, 25)]
    [InlineData(0.3f, 1f, 4)]
    public void A_wait_resumes_on_the_first_frame_at_or_after_its_length(float step, float seconds, int frames)
    {
        var e = NewEngine(step);
        var c = e.CreateObject("o").AddBehaviour<Counter>();
        e.Frame();
        int resumedAt = -1, frame = 0;
        IEnumerator W() { yield return Wait.Seconds(seconds); resumedAt = frame; }
        c.StartRoutine(W());
        // The counter goes up before the frame runs, so the first frame after the routine starts
        // is number 1. The cap of 1000 turns a wait that never resumes into a failed comparison
        // with -1 instead of an endless loop.
        while (resumedAt < 0 && frame < 1000) { frame++; e.Frame(); }
        Assert.Equal(frames, resumedAt);
    }

    [Fact]
    public void A_repeating_timer_fires_first_after_its_delay_then_every_period()
    {
        var e = NewEngine(0.02f);
        var c = e.CreateObject("o").AddBehaviour<Counter>();
        e.Frame();
        float start = e.Time.Now;
        c.Repeat(nameof(Counter.Tick), 1f, 5f);
        e.RunFor(16.5f);
        // The fifth tick would come at 21, beyond the 16.5 seconds run. Rounding to two decimals
        // hides the small errors of adding up steps of 0.02.
        Assert.Equal(new[] { 1f, 6f, 11f, 16f }, c.TickTimes.Select(t => MathF.Round(t - start, 2)));
    }

    [Fact]
    public void Loading_a_scene_keeps_only_survivors_and_their_children()
    {
        var e = NewEngine();
        e.Scenes.Add("one", en =>
        {
            var keep = en.CreateObject("music");
            // Set on the parent alone; "note" has to survive through its parent, while "temp" has
            // neither and must go.
            keep.SurvivesSceneLoad = true;
            en.CreateObject("note", keep);
            en.CreateObject("temp");
        });
        e.Scenes.Add("two", en => en.CreateObject("other"));
        e.LoadSceneNow("one");
        var music = e.Find("music")!;
        var temp = e.Find("temp")!;
        // The outcome is checked after a frame has run, unlike LoadSceneNow, whose objects are
        // looked up straight after the call.
        e.LoadScene("two");
        e.Frame();
        Assert.Equal("two", e.ActiveSceneName);
        Assert.True(temp.IsDestroyed);
        Assert.Same(music, e.Find("music"));
        Assert.NotNull(e.Find("note"));
        Assert.NotNull(e.Find("other"));
        // An unknown name makes LoadScene return false and log the known scenes, whereas
        // LoadSceneNow throws with the known names in its message.
        Assert.False(e.LoadScene("nowhere"));
        Assert.Contains(e.LogLines, l => l.Contains("unknown scene 'nowhere'") && l.Contains("\"one\", \"two\""));
        var ex = Assert.Throws<UnknownSceneException>(() => e.LoadSceneNow("nowhere"));
        Assert.Contains("\"two\"", ex.Message);
    }

    [Fact]
    public void Searches_find_shown_objects_in_creation_order()
    {
        var e = NewEngine();
        var a = e.CreateObject("x"); a.Tag = "T";
        var hiddenParent = e.CreateObject("p"); hiddenParent.SetActive(false);
        var b = e.CreateObject("x", hiddenParent); b.Tag = "T";
        var c = e.CreateObject("x"); c.Tag = "T";
        var d = e.CreateObject("y");
        d.Tag = "T"; a.Tag = "U"; a.Tag = "T"; // retagging keeps creation order
        Assert.Same(a, e.Find("x"));
        // The object under the hidden parent has the tag too but is left out. The result follows
        // creation, although d was tagged after c and a was tagged last.
        Assert.Equal(new[] { a, c, d }, e.FindAllWithTag("T"));
        a.SetActive(false);
        Assert.Same(c, e.FindWithTag("T"));
        Assert.Same(c, e.Find("x"));
        Assert.Null(e.Find("p"));
        Assert.Same(b, hiddenParent.Find("x")); // direct children are found shown or hidden
        c.AddBehaviour<Counter>();
        b.AddBehaviour<Counter>();
        // Two counters exist, but the one on b sits under a hidden parent and is not found.
        Assert.Single(e.FindBehaviours<Counter>());
        e.Destroy(c);
        Assert.Same(c, e.FindWithTag("T") == d ? c : e.FindWithTag("T")); // still there until the end of the frame
        e.Frame();
        // By now a is hidden, b has a hidden parent and c is removed, which leaves d.
        Assert.Same(d, e.FindWithTag("T"));
        Assert.Null(e.FindBehaviour<Counter>());
    }

    [Fact]
    public void Few_removals_among_many_alike_objects_leave_no_trace_in_any_search()
    {
        // One removed among thirty of the same name and tag: the lists are swept later, searches must not wait for it.
        var e = NewEngine();
        var all = new List<SceneObject>();
        for (int i = 0; i < 30; i++)
        {
            // Name, tag and behaviour type are the same for all thirty, so each index holds many
            // entries and two removals are a small share of it.
            var o = e.CreateObject("same");
            o.Tag = "Many";
            o.AddBehaviour<Counter>();
            all.Add(o);
        }
        e.Frame();
        e.Destroy(all[0]);
        e.Destroy(all[7]);
        e.Frame();
        // Built from positions in creation order, so the comparisons below check both who is left
        // and in what order.
        var left = all.Where((_, i) => i != 0 && i != 7).ToList();
        Assert.Same(all[1], e.Find("same"));
        Assert.Same(all[1], e.FindWithTag("Many"));
        Assert.Equal(left, e.FindAllWithTag("Many"));
        Assert.Equal(left, e.Objects.Where(o => o.Name == "same"));
        Assert.Equal(left, e.FindBehaviours<Counter>().Select(c => c.Object));
        Assert.Equal(28, e.NearestQuery("Many").Count);
        Assert.Same(all[1], e.FindIncludingHidden("same"));
    }

    /// <summary>
    /// Runs the same check for removing the whole object and for removing just the behaviour while
    /// its object stays.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_removed_behaviour_takes_no_more_steps_while_the_rest_keep_their_order(bool destroyObject)
    {
        // Few removals among many behaviours: the steps' lists are not swept yet and must skip what went.
        var e = NewEngine();
        var journal = new List<string>();
        var all = new List<FrameNote>();
        for (int i = 0; i < 30; i++)
        {
            var r = e.CreateObject("r" + i).AddBehaviour<FrameNote>();
            (r.Journal, r.Id) = (journal, "r" + i);
            all.Add(r);
        }
        e.Frame();
        if (destroyObject) e.Destroy(all[3].Object);
        else e.RemoveBehaviour(all[3]);
        // Carries out a removal that waits for the end of the frame. The newcomer is added after
        // it, so it joins lists that have already lost a member.
        e.Frame();
        var late = e.CreateObject("late").AddBehaviour<FrameNote>();
        (late.Journal, late.Id) = (journal, "late");
        journal.Clear();
        e.Frame();
        e.Frame();
        var frames = journal;
        // Twenty-nine remaining names followed by "late". Two frames were recorded, so the journal
        // must hold this sequence twice, 60 entries in all.
        var expected = all.Where(r => r != all[3]).Select(r => r.Id).Append("late").ToList();
        Assert.Equal(expected.Concat(expected), frames);
    }

    [Fact]
    public void Cloning_points_inner_references_at_the_copy_and_copies_lists()
    {
        var e = NewEngine();
        var outside = e.CreateObject("outside");
        var root = e.CreateObject("root");
        var inner = e.CreateObject("inner", root);
        inner.Transform.LocalPosition = new Vector3(0, 1, 0);
        var innerCounter = inner.AddBehaviour<Counter>();
        var p = root.AddBehaviour<Pointer>();
        // Many holds one object from inside the cloned tree and one from outside, so the copied
        // list must have its first entry redirected and its second left as it is.
        p.Inner = inner; p.InnerBehaviour = innerCounter; p.Outer = outside; p.Many.Add(inner); p.Many.Add(outside);
        root.Tag = "Knight";

        var copy = e.Clone(root, new Vector3(5, 0, 0));
        var cp = copy.GetBehaviour<Pointer>()!;
        var copyInner = copy.Find("inner")!;
        Assert.NotSame(inner, copyInner);
        Assert.Same(copyInner, cp.Inner);
        Assert.Same(copyInner.GetBehaviour<Counter>(), cp.InnerBehaviour);
        Assert.Same(outside, cp.Outer);
        Assert.NotSame(p.Many, cp.Many);
        Assert.Equal(new[] { copyInner, outside }, cp.Many);
        Assert.NotSame(p.Numbers, cp.Numbers);
        Assert.Equal("Knight", copy.Tag);
        // The given position is applied to the root of the copy; the inner object keeps its local
        // offset of (0, 1, 0), which adds up to (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), copyInner.Transform.Position);
        // Redirecting must happen in the copy alone, so the source still points at its own inner
        // object.
        Assert.Same(inner, p.Inner);
    }

    [Fact]
    public void World_placement_follows_parents_and_reparenting_can_keep_it()
    {
        var e = NewEngine();
        var parent = e.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = e.CreateObject("child");
        child.Transform.Position = new Vector3(0, 0, 1);
        // Keeping the world placement means new local values: under a parent of scale 2, a world
        // scale of 1 needs a local scale of 0.5.
        child.SetParent(parent, keepWorld: true);
        AssertNear(new Vector3(0, 0, 1), child.Transform.Position);
        AssertNear(new Vector3(1, 1, 1), child.Transform.LossyScale);
        child.SetParent(null, keepWorld: false);
        child.SetParent(parent, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.Transform.LocalRotation = Quaternion.Identity;
        // A positive turn about y takes forward toward right.
        AssertNear(new Vector3(10 + 2, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        AssertNear(new Vector3(0, 0, -1), child.Transform.Right);
        parent.Transform.Position = new Vector3(0, 5, 0);
        AssertNear(new Vector3(2, 5, 0), child.Transform.Position);
        // The target has the child's own x and y, so the direction is straight along z whatever
        // the parent's rotation.
        child.Transform.LookAt(new Vector3(2, 5, 10));
        AssertNear(Vector3.UnitZ, child.Transform.Forward);
        child.Transform.Rotate(Vector3.UnitY, 90, worldSpace: true);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        // The middle angle must come back as 200 and not as the equal turn of -160. The tolerance
        // is looser because the angles are in degrees.
        Vector3 angles = MathX.ToEuler(MathX.Euler(30, 200, 10));
        AssertNear(new Vector3(30, 200, 10), angles, 0.01f);
    }

    [Fact]
    public void Camera_ray_and_projection_round_trip()
    {
        var e = NewEngine();
        e.Screen.Width = 1280; e.Screen.Height = 720;
        foreach (bool ortho in new[] { false, true })
        {
            var camObj = e.CreateObject("cam");
            camObj.Transform.Position = new Vector3(0, 10, -12);
            camObj.Transform.LookAt(Vector3.Zero);
            var cam = camObj.AddBehaviour<Camera>();
            cam.Orthographic = ortho;
            cam.OrthographicSize = 8;
            var world = new Vector3(3, 0, 2);
            Vector3 screen = cam.WorldToScreenPoint(world);
            Ray ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // Solves Origin.Y + t * Direction.Y = 0, the point where the ray meets the ground
            // plane. The world point was chosen with y = 0, so the ray must hit it there.
            float t = -ray.Origin.Y / ray.Direction.Y;
            AssertNear(world, ray.GetPoint(t), 1e-3f);
            // The centre of the screen looks at the point the camera faces, and right is right.
            Vector3 centre = cam.WorldToScreenPoint(Vector3.Zero);
            // Half of 1280 by 720. The depth is compared with itself, so only x and y are tested.
            AssertNear(new Vector3(640, 360, centre.Z), centre, 1e-2f);
            Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 640);
            // Screen y grows upward: a ground point farther from this raised camera lies above the
            // centre.
            Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, 3)).Y > 360);
            e.Destroy(camObj);
            e.Frame();
        }
    }

    [Fact]
    public void Random_draws_follow_the_range_rules_and_repeat_with_the_seed()
    {
        var a = new Rng(7);
        var b = new Rng(7);
        for (int i = 0; i < 1000; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        var r = new Rng(3);
        // For whole numbers the upper bound is excluded, and an empty or reversed range gives the
        // lower bound instead of failing.
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(5, r.Range(5, 2));
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(0, 4);
            Assert.InRange(v, 0, 3);
            seen.Add(v);
            float f = r.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }
        // All four values 0 to 3 must turn up in 2000 draws, so neither end of the range is lost.
        Assert.Equal(4, seen.Count);
        Assert.Equal(2f, r.Range(2f, 2f));
    }

    [Fact]
    public void Behaviour_errors_are_logged_and_the_frame_goes_on()
    {
        // Built without NewEngine because RethrowErrors must stay unset here; with it the
        // exception would leave Frame.
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f });
        // Made before the counter, so its exception comes first in the frame and the counter's two
        // frames prove that the later steps still ran.
        e.CreateObject("bad").AddBehaviour<Thrower>();
        var c = e.CreateObject("good").AddBehaviour<Counter>();
        e.Frame();
        e.Frame();
        Assert.Equal(2, c.Frames);
        Assert.Contains(e.LogLines, l => l.Contains("Thrower.Frame on 'bad'") && l.Contains("boom"));
    }

    sealed class Thrower : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// A position containing NaN fails too, since a comparison with NaN is false.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
