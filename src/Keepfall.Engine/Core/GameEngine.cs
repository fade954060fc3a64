using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Keepfall.Engine;

public sealed class EngineOptions
{
    public int Seed = 1;
    /// <summary>Seconds each frame advances when the caller passes none; tests and benchmarks use it.</summary>
    public float? FixedStep;
    public PreferenceStore? Preferences;
    public IPlatform? Platform;
    /// <summary>Where log lines go besides the engine's own list (standard output with --log).</summary>
    public Action<string>? LogSink;
    /// <summary>Let errors in behaviours escape instead of being logged; tests use it to see faults.</summary>
    public bool RethrowErrors;
}

/// <summary>
/// One running game: its objects, clock, generator, input, scenes and services. Engine state lives here, not in
/// statics, so several engines can run side by side in tests; the game reaches the running one through <see cref="Current"/>.
/// </summary>
public sealed partial class GameEngine
{
    [ThreadStatic] static GameEngine? _current;

    internal readonly SceneIndex Index = new();
    List<Behaviour> _pendingStarts = new(), _startBatch = new();
    List<SceneObject> _pendingRemovals = new(), _removalBatch = new();
    bool _startingBatch, _removingBatch;
    // the serial tells a pooled copy's later use from the one the removal was asked for
    readonly List<(double Due, SceneObject Obj, long Serial)> _delayedRemovals = new();
    readonly List<SceneObject> _buildList = new();
    // working lists for builds and removals, which nest (a creation step spawns, a removal removes children)
    readonly Stack<List<SceneObject>> _freeObjectLists = new();
    readonly Stack<List<Behaviour>> _freeBehaviourLists = new();
    readonly List<string> _log = new();
    readonly Action<string>? _logSink;
    int _buildDepth;
    long _serial;
    double _physicsAccumulator;
    SceneDefinition? _pendingScene;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Random = new Rng(options.Seed);
        FixedStep = options.FixedStep;
        Preferences = options.Preferences ?? new PreferenceStore();
        Platform = options.Platform ?? new NullPlatform();
        _logSink = options.LogSink;
        RethrowErrors = options.RethrowErrors;
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        MakeCurrent();
    }

    /// <summary>The engine the game code on this thread runs in.</summary>
    public static GameEngine Current => _current ?? throw new InvalidOperationException("no engine is running on this thread");
    public static GameEngine? CurrentOrNull => _current;
    public void MakeCurrent() => _current = this;

    public Time Time { get; } = new();
    public Rng Random { get; }
    public Input Input { get; } = new();
    public Screen Screen { get; } = new();
    public SceneRegistry Scenes { get; } = new();
    public TemplateRegistry Templates { get; } = new();
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public Gui Gui { get; } = new();
    public AudioSystem Audio { get; } = new();
    public RenderSettings RenderSettings { get; } = new();
    public QualitySettings Quality { get; } = new();
    public PreferenceStore Preferences { get; private set; }
    public IPlatform Platform { get; set; }
    public IInputSource? InputSource { get; set; }
    public float? FixedStep { get; set; }
    public bool RethrowErrors { get; set; }
    /// <summary>
    /// Set by a host whose window draws the frames. Without one, what only shows and no rule reads (how a soldier's
    /// limbs swing) need not be worked out.
    /// </summary>
    public bool HasView { get; set; }

    /// <summary>Run at the start of every frame after input: network services deliver their events here.</summary>
    public List<Action> FrameStartHooks { get; } = new();

    /// <summary>Raised after a scene has been built and its creation steps have run.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised when a scene change begins, while the scene being left still stands.</summary>
    public event Action<string>? SceneChanging;

    /// <summary>Raised when a scene is about to be built, after the store has been read again: what the scene starts from.</summary>
    public event Action<string>? SceneLoading;

    /// <summary>Raised after the input source reported a frame, before its presses are worked out (replay recording).</summary>
    public event Action<InputFrame>? InputPolled;

    /// <summary>Raised at the very end of every frame.</summary>
    public event Action? FrameEnded;

    /// <summary>The replay being played: it then paces the frames and supplies their input.</summary>
    public ReplayPlayback? Playback { get; private set; }
    ReplayPlayback? _pendingPlayback;

    /// <summary>Starts <paramref name="playback"/> at the start of the next frame, never in the middle of one.</summary>
    public void StartPlayback(ReplayPlayback playback) => _pendingPlayback = playback;

    internal void SetPlayback(ReplayPlayback? playback) => Playback = playback;

    /// <summary>Puts another store in place (a replay reads its own) and gives back the one that was in use.</summary>
    public PreferenceStore UsePreferences(PreferenceStore store)
    {
        PreferenceStore old = Preferences;
        Preferences = store;
        return old;
    }

    /// <summary>Game time not yet taken by a physics step; a replay starts from the recorded value.</summary>
    public double PhysicsAccumulator
    {
        get => _physicsAccumulator;
        internal set => _physicsAccumulator = value;
    }

    public SceneDefinition? ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene?.Name ?? "";
    public int ActiveSceneIndex => ActiveScene?.Index ?? -1;
    public bool IsSceneChangePending => _pendingScene != null;

    /// <summary>Set by the game (the quit screen) or the window; the host loop ends the run.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit()
    {
        QuitRequested = true;
        Platform.Quit();
    }

    public IReadOnlyList<string> LogLines => _log;
    /// <summary>The latest errors raised in behaviours (at most <see cref="MaxErrorsKept"/>); <see cref="ErrorCount"/> counts them all.</summary>
    public List<Exception> Errors { get; } = new();
    public const int MaxErrorsKept = 200;
    public long ErrorCount { get; private set; }

    public IReadOnlyList<SceneObject> Objects => Index.Objects;

    /// <summary>Every behaviour added and not yet swept away (removed ones stay until enough have gone; check <see cref="Behaviour.IsActiveAndEnabled"/>).</summary>
    public IReadOnlyList<Behaviour> Behaviours => Index.Behaviours;

    public void Log(string line)
    {
        if (_log.Count >= 2000) _log.RemoveRange(0, 1000);
        _log.Add(line);
        _logSink?.Invoke(line);
    }

    internal long NextSerial() => ++_serial;

    // ---------------------------------------------------------------- objects

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, NextSerial());
        if (parent != null) o.SetParent(parent, false);
        o.InitActive();
        o.Created = _buildDepth == 0;
        if (_buildDepth > 0) _buildList.Add(o);
        Index.Add(o);
        return o;
    }

    /// <summary>Objects created inside a batch get their creation steps together when the outermost batch ends.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (_buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild");
        if (--_buildDepth > 0) return;
        List<SceneObject> built = RentObjects();
        built.AddRange(_buildList);
        _buildList.Clear();
        List<Behaviour> behaviours = _freeBehaviourLists.Count > 0 ? _freeBehaviourLists.Pop() : new List<Behaviour>();
        try
        {
            foreach (SceneObject o in built)
            {
                o.Created = true;
                behaviours.AddRange(o._behaviours);
            }
            behaviours.Sort(BySerial);
            foreach (Behaviour b in behaviours)
                if (!b.Object.IsDestroyed && b.Object.Active) b.RunCreate();
        }
        finally
        {
            ReturnObjects(built);
            behaviours.Clear();
            _freeBehaviourLists.Push(behaviours);
        }
    }

    static readonly Comparison<Behaviour> BySerial = (a, b) => a.Serial.CompareTo(b.Serial);

    List<SceneObject> RentObjects() => _freeObjectLists.Count > 0 ? _freeObjectLists.Pop() : new List<SceneObject>();

    void ReturnObjects(List<SceneObject> list)
    {
        list.Clear();
        _freeObjectLists.Push(list);
    }

    public SceneObject Spawn(Template t) => Spawn(t, Vector3.Zero, Quaternion.Identity, null, keepTemplatePlacement: true);

    public SceneObject Spawn(Template t, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Spawn(t, position, rotation, parent, keepTemplatePlacement: false);

    SceneObject Spawn(Template t, Vector3 position, Quaternion rotation, SceneObject? parent, bool keepTemplatePlacement)
    {
        BeginBuild();
        SceneObject root;
        try
        {
            if (t.Reusable && _pools.TryGetValue(t, out var free) && free.Count > 0)
            {
                root = Reuse(free.Pop());
                t.Reused++;
            }
            else root = Build(t);
            if (parent != null) root.SetParent(parent, keepTemplatePlacement);
            if (!keepTemplatePlacement) root.Transform.SetPositionAndRotation(position, rotation);
        }
        finally { EndBuild(); }
        return root;
    }

    /// <summary>Spawns the registered template of that name; null (with a log line) when there is none.</summary>
    public SceneObject? Spawn(string templateName, Vector3 position, Quaternion rotation)
    {
        Template? t = Templates.Get(templateName);
        if (t == null)
        {
            Log($"error: no template named '{templateName}'");
            return null;
        }
        return Spawn(t, position, rotation);
    }

    /// <summary>Copies a live object tree; behaviour fields that point inside the tree point at the copy.</summary>
    public SceneObject Clone(SceneObject original, Vector3? position = null, Quaternion? rotation = null, SceneObject? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clones = new List<Behaviour>();
        BeginBuild();
        SceneObject copy;
        try
        {
            copy = CopyTree(original, parent ?? original.Parent, map, clones);
            foreach (Behaviour b in clones) Remap(b, map);
            if (position.HasValue) copy.Transform.Position = position.Value;
            if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        }
        finally { EndBuild(); }
        return copy;
    }

    SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map, List<Behaviour> clones)
    {
        SceneObject o = CreateObject(src.Name, parent);
        map[src] = o;
        map[src.Transform] = o.Transform;
        o.Tag = src.Tag;
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        if (parent == null || parent != src.Parent)
        {
            // The root keeps its world placement even under a new parent.
            o.Transform.Position = src.Transform.Position;
            o.Transform.Rotation = src.Transform.Rotation;
        }
        foreach (Behaviour b in src._behaviours)
        {
            if (b.IsRemoved) continue;
            Behaviour c = b.CloneRaw();
            o.AddBehaviour(c);
            map[b] = c;
            clones.Add(c);
        }
        foreach (SceneObject child in src.Children.ToArray())
            if (!child.IsDestroyed) CopyTree(child, o, map, clones);
        o.SetActive(src.ActiveSelf);
        return o;
    }

    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (Type? k = t; k != null && k != typeof(Behaviour); k = k.BaseType)
                list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return FieldCache[t] = list.ToArray();
        }
    }

    static void Remap(Behaviour b, Dictionary<object, object> map)
    {
        foreach (FieldInfo f in FieldsOf(b.GetType()))
        {
            object? v = f.GetValue(b);
            if (v == null) continue;
            if (map.TryGetValue(v, out object? mapped)) { f.SetValue(b, mapped); continue; }
            if (v is Array arr && arr.Rank == 1 && !arr.GetType().GetElementType()!.IsValueType)
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e && map.TryGetValue(e, out object? m)) copy.SetValue(m, i);
                f.SetValue(b, copy);
            }
            else if (v is Array valueArr)
            {
                f.SetValue(b, valueArr.Clone());
            }
            else if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                // Lists are copied so the clone does not share working state with the original.
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (object? e in list) copy.Add(e != null && map.TryGetValue(e, out object? m) ? m : e);
                f.SetValue(b, copy);
            }
        }
    }

    /// <summary>Removes the object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        _pendingRemovals.Add(o);
    }

    /// <summary>Removes the object after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject o, float delay)
    {
        if (delay <= 0) { Destroy(o); return; }
        _delayedRemovals.Add((Time.NowPrecise + delay, o, o.Serial));
    }

    public void RemoveBehaviour(Behaviour b)
    {
        if (b.IsRemoved) return;
        b.NotifyRemoved();
        b.Object._behaviours.Remove(b);
        Index.BehaviourRemoved();
    }

    void RemoveNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (o.ChildList.Count > 0)
        {
            List<SceneObject> children = RentObjects();
            children.AddRange(o.ChildList);
            foreach (SceneObject c in children) RemoveNow(c);
            ReturnObjects(children);
        }
        foreach (Behaviour b in o._behaviours) b.NotifyRemoved();
        o.IsDestroyed = true;
        o.TellBehavioursShown();
        if (o.Pooled != null) _toPool.Add(o);
        Index.MarkRemoved(o);
        if (o.Parent is { IsDestroyed: false } p) o.SetParentRaw(null, p);
    }

    internal void Register(Behaviour b)
    {
        Index.AddBehaviour(b);
        Index.Touch();
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Asks for a scene change at the end of this frame; an unknown name is logged and ignored.</summary>
    public bool LoadScene(string name)
    {
        SceneDefinition? s = Scenes.Get(name);
        if (s == null)
        {
            Log("error: " + new UnknownSceneException(name, Scenes.Names).Message);
            return false;
        }
        _pendingScene = s;
        return true;
    }

    public bool LoadScene(int index)
    {
        SceneDefinition? s = Scenes.Get(index);
        if (s == null)
        {
            Log($"error: no scene with build index {index}");
            return false;
        }
        _pendingScene = s;
        return true;
    }

    public void ReloadScene()
    {
        if (ActiveScene != null) _pendingScene = ActiveScene;
    }

    /// <summary>Builds the scene now (start of a run, tests).</summary>
    public void LoadSceneNow(string name)
    {
        _pendingScene = Scenes.Require(name);
        ApplySceneChange();
    }

    void ApplySceneChange()
    {
        SceneDefinition s = _pendingScene!;
        _pendingScene = null;
        SceneChanging?.Invoke(s.Name);
        foreach (SceneObject o in Index.Objects.ToArray())
            if (o.Parent == null && !o.SurvivesSceneLoad && !o.IsDestroyed) RemoveNow(o);
        _pendingRemovals.RemoveAll(o => o.IsDestroyed);
        _delayedRemovals.RemoveAll(d => d.Obj.IsDestroyed);
        Index.Compact(all: true);
        // the next scene builds its own copies
        _toPool.Clear();
        _pools.Clear();
        // What this run wrote reaches the file, and what another window wrote reaches this scene's readers.
        Preferences.Sync();
        Input.SwallowHeld();
        ActiveScene = s;
        SceneLoading?.Invoke(s.Name);
        BeginBuild();
        try { s.Build(this); }
        catch (Exception ex) { ReportError(null, $"building scene '{s.Name}'", ex); }
        finally { EndBuild(); }
        Log($"scene: {s.Name}");
        SceneLoaded?.Invoke(s.Name);
    }

    // ---------------------------------------------------------------- the frame

    internal void QueueStart(Behaviour b)
    {
        if (!b.IsStarted) _pendingStarts.Add(b);
    }

    void RunPendingStarts()
    {
        // The batch list is swapped in rather than copied (a spawn every frame would copy every frame); a start
        // that runs starts itself gets its own copy.
        bool nested = _startingBatch;
        _startingBatch = true;
        try
        {
            while (_pendingStarts.Count > 0)
            {
                List<Behaviour> batch = nested ? new List<Behaviour>(_pendingStarts) : _pendingStarts;
                if (nested) _pendingStarts.Clear();
                else { _startBatch.Clear(); (_pendingStarts, _startBatch) = (_startBatch, _pendingStarts); }
                foreach (Behaviour b in batch)
                    if (!b.IsStarted && b.IsActiveAndEnabled) b.RunStart();
                batch.Clear();
            }
        }
        finally { _startingBatch = nested; }
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/> (or the fixed step); during a replay, the recorded frames due.</summary>
    public void Frame(float? realSeconds = null)
    {
        MakeCurrent();
        float seconds = FixedStep ?? realSeconds ?? 1f / 60f;
        Time.AdvanceHost(seconds);
        if (_pendingPlayback != null)
        {
            ReplayPlayback p = _pendingPlayback;
            _pendingPlayback = null;
            p.Begin(this);
        }
        if (Playback != null) Playback.Tick(this);
        else RunFrame(seconds, FixedStep.HasValue);
    }

    internal void RunFrame(float seconds, bool exact)
    {
        MakeCurrent();
        Time.Advance(seconds, exact);

        // input and network events
        InputSource?.Poll(Input.Frame, this);
        InputPolled?.Invoke(Input.Frame);
        Input.Update();
        // hooks added by a hook wait for the next frame, as with a copy, without making one every frame
        for (int i = 0, n = FrameStartHooks.Count; i < n && i < FrameStartHooks.Count; i++)
        {
            Action hook = FrameStartHooks[i];
            try { hook(); }
            catch (Exception ex) { ReportError(null, "frame-start hook", ex); }
        }
        Ui.ProcessEvents();
        RunPendingStarts();

        // physics at a fixed step of game time
        float frameDelta = Time.Delta;
        _physicsAccumulator += frameDelta;
        int steps = 0;
        while (_physicsAccumulator >= Time.PhysicsStep - 1e-7 && steps < 8)
        {
            _physicsAccumulator -= Time.PhysicsStep;
            steps++;
            Time.SetDeltaForPhysics(Time.PhysicsStep);
            RunStep(StepKind.Physics);
            try { Physics.Step(Time.PhysicsStep); }
            catch (Exception ex) { ReportError(null, "physics step", ex); }
        }
        if (steps == 8) _physicsAccumulator = 0; // a long stall: drop the backlog rather than spiral
        Time.RestoreDelta(frameDelta);

        RunPendingStarts();
        RunStep(StepKind.Frame);
        Routines.RunFramePhase();
        RunStep(StepKind.Late);
        Routines.RunEndOfFramePhase();

        // removals
        for (int i = _delayedRemovals.Count - 1; i >= 0; i--)
        {
            if (_delayedRemovals[i].Due <= Time.NowPrecise + 1e-9)
            {
                var (_, obj, serial) = _delayedRemovals[i];
                if (obj.Serial == serial) Destroy(obj);
                _delayedRemovals.RemoveAt(i);
            }
        }
        if (_pendingRemovals.Count > 0)
        {
            bool nested = _removingBatch;
            _removingBatch = true;
            try
            {
                List<SceneObject> batch = nested ? new List<SceneObject>(_pendingRemovals) : _pendingRemovals;
                if (nested) _pendingRemovals.Clear();
                else { _removalBatch.Clear(); (_pendingRemovals, _removalBatch) = (_removalBatch, _pendingRemovals); }
                foreach (SceneObject o in batch) RemoveNow(o);
                batch.Clear();
            }
            finally { _removingBatch = nested; }
        }
        Index.Compact();
        if (_toPool.Count > 0) ReturnToPools();

        if (_pendingScene != null) ApplySceneChange();

        // the interface-drawing pass
        Gui.BeginPass();
        RunStep(StepKind.Gui);

        Preferences.FlushIfDue(Time.UnscaledNowPrecise);
        FrameEnded?.Invoke();
    }

    enum StepKind { Physics, Frame, Late, Gui }

    void RunStep(StepKind kind)
    {
        List<Behaviour> list = kind switch
        {
            StepKind.Frame => Index.Frame,
            StepKind.Late => Index.LateFrame,
            StepKind.Physics => Index.Physics,
            _ => Index.Gui,
        };
        int count = list.Count; // behaviours added during the step wait for the next frame
        // The leads take their turn in creation order among the rest, and only the first that can step takes it.
        List<Behaviour> leads = Index.FrameLeads;
        int leadCount = kind == StepKind.Frame ? leads.Count : 0, lead = 0;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = list[i];
            if (lead < leadCount && leads[lead].Serial < b.Serial) lead = RunLeads(leads, lead, leadCount, b.Serial);
            if (!b.IsStarted || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case StepKind.Frame: b.DoFrame(); break;
                    case StepKind.Late: b.DoLateFrame(); break;
                    case StepKind.Physics: b.DoPhysicsStep(); break;
                    default: b.DoGui(); break;
                }
            }
            catch (Exception ex) when (!RethrowErrors)
            {
                ReportError(b, kind.ToString(), ex);
            }
        }
        if (lead < leadCount) RunLeads(leads, lead, leadCount, long.MaxValue);
    }

    /// <summary>Steps the leads created before <paramref name="before"/>, up to the first that can; returns where the next turn starts.</summary>
    int RunLeads(List<Behaviour> leads, int from, int count, long before)
    {
        for (int i = from; i < count; i++)
        {
            Behaviour b = leads[i];
            if (b.Serial > before) return i;
            if (!b.IsStarted || !b.IsActiveAndEnabled) continue;
            try { b.DoFrame(); }
            catch (Exception ex) when (!RethrowErrors)
            {
                ReportError(b, nameof(StepKind.Frame), ex);
            }
            return count; // the rest would find the frame's walk done
        }
        return count;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed (tests).</summary>
    public void RunFor(float seconds, float step = 0.02f)
    {
        int n = (int)MathF.Round(seconds / step);
        for (int i = 0; i < n; i++) Frame(step);
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    internal void Guard(Behaviour b, string step, Action a)
    {
        try { a(); }
        catch (Exception ex) when (!RethrowErrors) { ReportError(b, step, ex); }
    }

    internal void Guard(Behaviour b, string step, Action<Behaviour> a)
    {
        try { a(b); }
        catch (Exception ex) when (!RethrowErrors) { ReportError(b, step, ex); }
    }

    // With the argument passed along, a static callback needs no closure: collisions call this many times a frame.
    internal void Guard<T>(Behaviour b, string step, Action<Behaviour, T> a, T arg)
    {
        try { a(b, arg); }
        catch (Exception ex) when (!RethrowErrors) { ReportError(b, step, ex); }
    }

    internal void ReportError(Behaviour? b, string where, Exception ex)
    {
        // A behaviour that throws every frame must not grow the list for the whole run.
        if (Errors.Count >= MaxErrorsKept) Errors.RemoveRange(0, MaxErrorsKept / 2);
        Errors.Add(ex);
        ErrorCount++;
        string who = b == null ? where : $"{b.GetType().Name}.{where} on '{b.Object.Name}'";
        Log($"error in {who}: {ex.GetType().Name}: {ex.Message}");
        if (RethrowErrors) throw new InvalidOperationException($"error in {who}", ex);
    }
}
