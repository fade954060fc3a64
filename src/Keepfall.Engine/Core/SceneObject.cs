using System.Numerics;

namespace Keepfall.Engine;

/// <summary>An object of the scene: a name, one tag, a placement, children and behaviours, shown or hidden as a whole.</summary>
public sealed class SceneObject
{
    readonly List<SceneObject> _children = new();
    internal readonly List<Behaviour> _behaviours = new();
    string _tag = "Untagged";
    bool _activeSelf = true;
    bool _activeInHierarchy;

    internal SceneObject(GameEngine engine, string name, long serial)
    {
        Engine = engine;
        Name = name;
        Serial = serial;
        Transform = new Transform(this);
    }

    public GameEngine Engine { get; }
    public string Name
    {
        get => _name;
        set
        {
            value ??= "";
            if (value == _name) return;
            string old = _name;
            _name = value;
            if (Indexed) Engine.Index.Rename(this, old, value);
        }
    }

    string _name = "";
    /// <summary>Set once the scene index lists the object under its name.</summary>
    internal bool Indexed;
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    // the list itself, for loops that run every frame (the interface's enumerator would be a new object each time)
    internal List<SceneObject> ChildList => _children;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>Creation order: every "engine's order" is this.</summary>
    public long Serial { get; internal set; }

    /// <summary>Kept when a scene is replaced by another.</summary>
    public bool SurvivesSceneLoad { get; set; }

    /// <summary>True once removed from the scene; a removed object takes no part in anything.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the end-of-frame removal request until the removal.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Set while a scene or template is still being built: creation steps wait for the build to end.</summary>
    internal bool Created;

    /// <summary>The nearest-object query that holds this object, and where; told when the placement goes stale.</summary>
    internal NearestTagQuery? NearestQuery;
    internal int NearestSlot;

    /// <summary>On the root of a reusable template's copy: what it was built as, so it can come back after removal.</summary>
    internal PooledCopy? Pooled;
    /// <summary>Where it stands in the index's lists (all objects, its name's, its tag's): a pooled copy's old entries are taken out by them.</summary>
    internal int ObjectSlot = -1, NameSlot = -1, TagSlot = -1;

    /// <summary>Back as built, removed from nothing and not yet indexed: the engine indexes it again under a new serial.</summary>
    internal void RestoreBuilt(SceneObject? parent, SceneObject[] children, Behaviour[] behaviours, Vector3 position,
        Quaternion rotation, Vector3 scale, string name, string tag, bool shown)
    {
        IsDestroyed = IsDestroyPending = Indexed = Created = false;
        UserData = null;
        Parent = parent;
        Transform.Parent = parent?.Transform;
        _children.Clear();
        _children.AddRange(children);
        _behaviours.Clear();
        _behaviours.AddRange(behaviours);
        _name = name;
        _tag = tag;
        _activeSelf = shown;
        Transform.Restore(position, rotation, scale);
        InitActive();
    }

    /// <summary>Free-form handle for systems outside the engine (e.g. the networked identity of a spawned copy).</summary>
    public object? UserData { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= "Untagged";
            if (value == _tag) return;
            Engine.Index.Retag(this, _tag, value);
            _tag = value;
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>This object's own switch.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Shown: its own switch and every parent's are on.</summary>
    public bool Active => _activeInHierarchy && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>An object that exists and has not been removed (null-safe).</summary>
    public static bool Exists(SceneObject? o) => o != null && !o.IsDestroyed;

    internal void RefreshActive()
    {
        bool now = _activeSelf && (Parent == null || Parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        TellBehavioursShown();
        Engine.Index.Changed(_tag);
        foreach (SceneObject c in _children) c.RefreshActive();
        foreach (Behaviour b in _behaviours)
            if (now) b.NotifyShown(); else b.NotifyHidden();
    }

    internal void InitActive()
    {
        _activeInHierarchy = _activeSelf && (Parent == null || Parent._activeInHierarchy);
        TellBehavioursShown();
    }

    internal void TellBehavioursShown()
    {
        bool shown = Active;
        for (int i = 0; i < _behaviours.Count; i++) _behaviours[i].ObjectShown = shown;
    }

    /// <summary>Moves under another parent (or to the top with null), keeping the world placement unless told not to.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (SceneObject? p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
        Vector3 pos = Transform.Position;
        Quaternion rot = Transform.Rotation;
        Vector3 scale = Transform.LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        Transform.Parent = parent?.Transform;
        parent?._children.Add(this);
        if (keepWorld)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            Vector3 ps = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(ps.X == 0 ? scale.X : scale.X / ps.X, ps.Y == 0 ? scale.Y : scale.Y / ps.Y, ps.Z == 0 ? scale.Z : scale.Z / ps.Z);
        }
        Transform.MarkDirty();
        RefreshActive();
    }

    /// <summary>Detaches a removed object from its parent without the usual placement bookkeeping.</summary>
    internal void SetParentRaw(SceneObject? parent, SceneObject old)
    {
        old._children.Remove(this);
        Parent = parent;
        Transform.Parent = parent?.Transform;
    }

    public T AddBehaviour<T>() where T : Behaviour, new() => (T)AddBehaviour(new T());

    public Behaviour AddBehaviour(Behaviour b)
    {
        if (b.Object != null) throw new InvalidOperationException($"{b.GetType().Name} is already attached to '{b.Object.Name}'");
        b.Attach(this, Engine.NextSerial());
        _behaviours.Add(b);
        Engine.Register(b);
        if (Created && Active) b.RunCreate();
        return b;
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (Behaviour b in _behaviours)
            if (b is T t && !b.IsRemoved) return t;
        return null;
    }

    public bool TryGetBehaviour<T>(out T behaviour) where T : class
    {
        behaviour = GetBehaviour<T>()!;
        return behaviour != null;
    }

    public List<T> GetBehaviours<T>() where T : class
    {
        var list = new List<T>();
        foreach (Behaviour b in _behaviours)
            if (b is T t && !b.IsRemoved) list.Add(t);
        return list;
    }

    /// <summary>First match on this object or below it, depth first; hidden ones only when asked for.</summary>
    public T? GetBehaviourInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !Active) return null;
        T? own = GetBehaviour<T>();
        if (own != null) return own;
        foreach (SceneObject c in _children)
        {
            T? found = c.GetBehaviourInChildren<T>(includeHidden);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetBehavioursInChildren<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeHidden);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeHidden) where T : class
    {
        if (!includeHidden && !Active) return;
        foreach (Behaviour b in _behaviours)
            if (b is T t && !b.IsRemoved) list.Add(t);
        foreach (SceneObject c in _children) c.CollectInChildren(list, includeHidden);
    }

    public T? GetBehaviourInParent<T>() where T : class
    {
        for (SceneObject? o = this; o != null; o = o.Parent)
        {
            T? found = o.GetBehaviour<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A direct child by name, shown or hidden.</summary>
    public SceneObject? Find(string name)
    {
        foreach (SceneObject c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>A descendant by a path of child names separated by '/'.</summary>
    public SceneObject? FindPath(string path)
    {
        SceneObject? o = this;
        foreach (string part in path.Split('/'))
        {
            o = o?.Find(part);
            if (o == null) return null;
        }
        return o;
    }

    /// <summary>Removes this object and everything under it at the end of the frame.</summary>
    public void Destroy() => Engine.Destroy(this);

    public override string ToString() => Name;
}
