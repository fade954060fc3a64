using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Keepfall.Engine;

/// <summary>
/// A component on a scene object. Override the steps it needs; the engine calls only the overridden ones.
/// Public fields are set by the scene or template builder before the creation step runs.
/// </summary>
public abstract class Behaviour
{
    bool _enabled = true;

    public SceneObject Object { get; private set; } = null!;
    // kept at hand: behaviours reach their placement many times a frame
    public Transform Transform { get; private set; } = null!;
    public GameEngine Engine => Object.Engine;
    public Time Time => Object.Engine.Time;
    public Input Input => Object.Engine.Input;
    public Rng Random => Object.Engine.Random;
    public string Name => Object.Name;
    public string Tag => Object.Tag;

    /// <summary>Creation order among behaviours.</summary>
    public long Serial { get; private set; }

    internal bool IsCreated;
    internal bool IsStarted;
    internal bool IsRemoved;
    /// <summary>Whether the object is shown, kept by the object: the steps test thousands of behaviours a frame without visiting their objects.</summary>
    internal bool ObjectShown;
    internal BehaviourKind Kind = null!;
    /// <summary>Where it stands in each step list, so a pooled copy's old entries can be taken out.</summary>
    internal int FrameSlot = -1, LateSlot = -1, PhysicsSlot = -1, GuiSlot = -1, ListSlot = -1;
    /// <summary>Counts the times a pooled copy came back: routines and timers of an earlier use end with it.</summary>
    internal int Life;

    /// <summary>A disabled behaviour takes no steps; its routines go on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject? owner = Object;
            owner?.Engine.Index.Touch();
            if (!IsCreated || !Object.Active) return;
            Engine.Guard(this, value ? "OnShown" : "OnHidden", value ? Shown : Hidden);
            if (value) Engine.QueueStart(this);
        }
    }

    // Made once: a method group would be a new delegate on every call, and soldiers come and go all battle long.
    static readonly Action<Behaviour> Shown = static b => b.OnShown(), Hidden = static b => b.OnHidden();

    /// <summary>Enabled, on a shown object, and not removed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsRemoved && ObjectShown;

    internal void Attach(SceneObject o, long serial)
    {
        Object = o;
        Transform = o.Transform;
        ObjectShown = o.Active;
        Serial = serial;
        Kind = BehaviourKind.Of(GetType());
    }

    /// <summary>A field-by-field copy, detached, for cloning a live tree.</summary>
    internal Behaviour CloneRaw()
    {
        var c = (Behaviour)MemberwiseClone();
        c.Object = null!;
        c.Transform = null!;
        c.IsCreated = c.IsStarted = c.IsRemoved = false;
        return c;
    }

    /// <summary>Engine state back as new, under a new serial (the pool has put its own fields back as built).</summary>
    internal void PrepareReuse(long serial, bool enabled)
    {
        Serial = serial;
        _enabled = enabled;
        IsCreated = IsStarted = IsRemoved = false;
        FrameSlot = LateSlot = PhysicsSlot = GuiSlot = ListSlot = -1;
        Life++;
    }

    internal void RunCreate()
    {
        if (IsCreated || IsRemoved) return;
        IsCreated = true;
        Engine.Guard(this, "OnCreate", static b => b.OnCreate());
        if (IsRemoved || !Object.Active) return;
        if (_enabled)
        {
            Engine.Guard(this, "OnShown", Shown);
            Engine.QueueStart(this);
        }
    }

    internal void RunStart()
    {
        if (IsStarted || IsRemoved) return;
        IsStarted = true;
        Engine.Guard(this, "OnStart", static b => b.OnStart());
    }

    internal void NotifyShown()
    {
        if (!Object.Created) return;
        if (!IsCreated) { RunCreate(); return; }
        if (_enabled)
        {
            Engine.Guard(this, "OnShown", Shown);
            Engine.QueueStart(this);
        }
    }

    internal void NotifyHidden()
    {
        if (IsCreated && _enabled) Engine.Guard(this, "OnHidden", Hidden);
    }

    internal void NotifyRemoved()
    {
        if (IsRemoved) return;
        if (IsCreated) Engine.Guard(this, "OnRemoved", static b => b.OnRemoved());
        IsRemoved = true;
    }

    // ---- steps ----

    /// <summary>On creation: once, when the object first exists in a shown state (for a scene: after every object is built).</summary>
    protected virtual void OnCreate() { }
    /// <summary>On start: before the object's first frame step.</summary>
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnPhysicsStep() { }
    /// <summary>The interface-drawing pass: immediate-mode boxes go through <see cref="GameEngine.Gui"/>.</summary>
    protected virtual void OnGui() { }
    /// <summary>On entering a trigger volume: this or the other collider is a trigger.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    /// <summary>On physics contact between two solid colliders.</summary>
    protected virtual void OnContact(Collider other) { }
    /// <summary>The object was shown (or this behaviour enabled).</summary>
    protected virtual void OnShown() { }
    protected virtual void OnHidden() { }
    /// <summary>The object is being removed from the scene.</summary>
    protected virtual void OnRemoved() { }

    // The engine calls the steps through these, so that every assembly overrides them as plain `protected`.
    internal void DoFrame() => OnFrame();
    internal void DoLateFrame() => OnLateFrame();
    internal void DoPhysicsStep() => OnPhysicsStep();
    internal void DoGui() => OnGui();
    internal void RaiseTriggerEnter(Collider other) => Engine.Guard(this, "OnTriggerEnter", static (b, o) => b.OnTriggerEnter(o), other);
    internal void RaiseContact(Collider other) => Engine.Guard(this, "OnContact", static (b, o) => b.OnContact(o), other);

    // ---- routines and timers ----

    public Routine StartRoutine(IEnumerator body) => Engine.Routines.Start(this, body);
    public void StopRoutine(Routine? r) { if (r != null) Engine.Routines.Stop(r); }
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the operation named <paramref name="method"/> after <paramref name="first"/> seconds of game time, then every <paramref name="every"/> seconds.</summary>
    public void Repeat(string method, float first, float every) => Engine.Routines.Repeat(this, method, first, every);
    public void CancelRepeat(string? method = null) => Engine.Routines.CancelRepeat(this, method);
    public bool IsRepeating(string method) => Engine.Routines.IsRepeating(this, method);

    /// <summary>Calls the operation named <paramref name="method"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string method, float delay) => Engine.Routines.Repeat(this, method, delay, 0);

    // ---- shortcuts ----

    public T? GetBehaviour<T>() where T : class => Object.GetBehaviour<T>();
    public T AddBehaviour<T>() where T : Behaviour, new() => Object.AddBehaviour<T>();
    public SceneObject Spawn(Template t, Vector3 position, Quaternion rotation, SceneObject? parent = null) => Engine.Spawn(t, position, rotation, parent);
    public SceneObject Spawn(Template t) => Engine.Spawn(t);
    public void Destroy(SceneObject? o) { if (o != null) Engine.Destroy(o); }
    public void Destroy(SceneObject? o, float delay) { if (o != null) Engine.Destroy(o, delay); }
    public void Destroy(Behaviour b) => Engine.RemoveBehaviour(b);
    public void Log(string line) => Engine.Log(line);
}

/// <summary>Which steps a behaviour type overrides, worked out once per type.</summary>
internal sealed class BehaviourKind
{
    static readonly Dictionary<Type, BehaviourKind> Cache = new();
    public bool Frame, LateFrame, Physics, Gui;
    /// <summary>
    /// Path agents: the first one's frame step walks them all and the rest do nothing, so they are kept apart and
    /// the frame step visits only up to the first that can step.
    /// </summary>
    public bool FrameLead;

    public static BehaviourKind Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var k)) return k;
            k = new BehaviourKind
            {
                Frame = Overrides(t, "OnFrame"),
                LateFrame = Overrides(t, "OnLateFrame"),
                Physics = Overrides(t, "OnPhysicsStep"),
                Gui = Overrides(t, "OnGui"),
                FrameLead = t == typeof(PathAgent),
            };
            Cache[t] = k;
            return k;
        }
    }

    static bool Overrides(Type t, string name)
    {
        MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
