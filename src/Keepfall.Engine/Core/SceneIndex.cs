namespace Keepfall.Engine;

/// <summary>
/// Every live object in creation order, with tag and name indexes so searches need not scan the scene, and the
/// nearest-object queries by tag, which it keeps told of every change to what they hold.
/// </summary>
internal sealed class SceneIndex
{
    public readonly List<SceneObject> Objects = new();
    public readonly List<Behaviour> Behaviours = new();
    /// <summary>The behaviours that have each step (frame, late frame, physics, interface), in creation order, so a step visits only those.</summary>
    public readonly List<Behaviour> Frame = new(), LateFrame = new(), Physics = new(), Gui = new();
    readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    // Names many objects share ("body", "Model") make long lists: removed objects leave them at compaction, once per name.
    readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    readonly HashSet<string> _namesWithRemovals = new(StringComparer.Ordinal), _tagsWithRemovals = new(StringComparer.Ordinal);
    readonly Dictionary<string, NearestTagQuery> _queries = new(StringComparer.Ordinal);
    bool _needsCompaction;
    int _staleInSteps;

    /// <summary>Bumped when an object or behaviour comes, goes, is retagged, shown, hidden, enabled or disabled.</summary>
    public int Version { get; private set; }

    public void Add(SceneObject o)
    {
        Objects.Add(o);
        AddTag(o, o.Tag);
        Insert(_byName, o, o.Name);
        o.Indexed = true;
        Changed(o.Tag);
    }

    public void Rename(SceneObject o, string oldName, string newName)
    {
        if (o.IsDestroyed) return;
        if (_byName.TryGetValue(oldName, out var list)) list.Remove(o);
        Insert(_byName, o, newName);
    }

    /// <summary>Objects with this name, in creation order; removed ones may still be among them until the next compaction.</summary>
    public IReadOnlyList<SceneObject> Named(string name) =>
        _byName.TryGetValue(name, out var list) ? list : Array.Empty<SceneObject>();

    public void Retag(SceneObject o, string oldTag, string newTag)
    {
        if (o.IsDestroyed) return;
        if (_byTag.TryGetValue(oldTag, out var list)) list.Remove(o);
        AddTag(o, newTag);
        Changed(oldTag);
        Changed(newTag);
    }

    public NearestTagQuery Query(GameEngine engine, string tag)
    {
        if (!_queries.TryGetValue(tag, out var q)) _queries[tag] = q = new NearestTagQuery(engine, tag);
        return q;
    }

    /// <summary>What the objects of a tag are may have changed.</summary>
    public void Changed(string tag)
    {
        Version++;
        if (_queries.Count > 0 && _queries.TryGetValue(tag, out var q)) q.MarkDirty();
    }

    public void Touch() => Version++;

    void AddTag(SceneObject o, string tag) => Insert(_byTag, o, tag);

    static void Insert(Dictionary<string, List<SceneObject>> index, SceneObject o, string key)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<SceneObject>();
        // Keep creation order even when an old object is retagged.
        int i = list.Count;
        while (i > 0 && list[i - 1].Serial > o.Serial) i--;
        list.Insert(i, o);
    }

    public IReadOnlyList<SceneObject> Tagged(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return Array.Empty<SceneObject>();
        if (_tagsWithRemovals.Count > 0 && _tagsWithRemovals.Remove(tag)) list.RemoveAll(Destroyed);
        return list;
    }

    public void MarkRemoved(SceneObject o)
    {
        // Taken out of its tag's list when the list is next read or at compaction: removing one by one from a
        // long list ("Untagged" holds most of a battle) would cost the list's length per object.
        _tagsWithRemovals.Add(o.Tag);
        _staleInSteps += o._behaviours.Count;
        _namesWithRemovals.Add(o.Name);
        Changed(o.Tag);
        _needsCompaction = true;
    }

    public void AddBehaviour(Behaviour b)
    {
        Behaviours.Add(b);
        BehaviourKind k = b.Kind;
        if (k.Frame) { b.FrameSlot = Frame.Count; Frame.Add(b); }
        if (k.LateFrame) { b.LateSlot = LateFrame.Count; LateFrame.Add(b); }
        if (k.Physics) { b.PhysicsSlot = Physics.Count; Physics.Add(b); }
        if (k.Gui) { b.GuiSlot = Gui.Count; Gui.Add(b); }
    }

    /// <summary>
    /// Takes a removed behaviour out of the step lists before it is used again (a pooled copy): its old entry
    /// would otherwise come back to life beside the new one.
    /// </summary>
    public void ForgetSteps(Behaviour b)
    {
        Forget(Frame, b, b.FrameSlot);
        Forget(LateFrame, b, b.LateSlot);
        Forget(Physics, b, b.PhysicsSlot);
        Forget(Gui, b, b.GuiSlot);
    }

    static void Forget(List<Behaviour> list, Behaviour b, int slot)
    {
        if ((uint)slot < (uint)list.Count && list[slot] == b) list[slot] = RemovedMark.Instance;
    }

    /// <summary>Stands in a step list where a pooled behaviour was; swept out with the other removed entries.</summary>
    sealed class RemovedMark : Behaviour
    {
        public static readonly RemovedMark Instance = new();
        RemovedMark() => IsRemoved = true;
    }

    static readonly Predicate<SceneObject> Destroyed = o => o.IsDestroyed;

    public void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        RemoveDestroyed(Objects);
        foreach (string name in _namesWithRemovals)
            if (_byName.TryGetValue(name, out var named) && named.RemoveAll(Destroyed) > 0 && named.Count == 0) _byName.Remove(name);
        _namesWithRemovals.Clear();
        foreach (string tag in _tagsWithRemovals)
            if (_byTag.TryGetValue(tag, out var tagged)) tagged.RemoveAll(Destroyed);
        _tagsWithRemovals.Clear();
        RemoveRemoved(Behaviours);
        // The step lists are only walked by the steps, which skip removed behaviours: sweep them once enough have
        // gone, not on every frame with a death (each sweep walks the whole battle).
        if (_staleInSteps * 8 < Behaviours.Count) return;
        _staleInSteps = 0;
        foreach (List<Behaviour> list in (ReadOnlySpan<List<Behaviour>>)[Frame, LateFrame, Physics, Gui]) RemoveRemoved(list);
        for (int i = 0; i < Frame.Count; i++) Frame[i].FrameSlot = i;
        for (int i = 0; i < LateFrame.Count; i++) LateFrame[i].LateSlot = i;
        for (int i = 0; i < Physics.Count; i++) Physics[i].PhysicsSlot = i;
        for (int i = 0; i < Gui.Count; i++) Gui[i].GuiSlot = i;
    }

    // List.RemoveAll with the test written in: a call through a delegate per entry costs more than the test.
    static void RemoveDestroyed(List<SceneObject> list)
    {
        Span<SceneObject> all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int kept = 0;
        for (int i = 0; i < all.Length; i++)
            if (!all[i].IsDestroyed) all[kept++] = all[i];
        if (kept < all.Length) list.RemoveRange(kept, all.Length - kept);
    }

    static void RemoveRemoved(List<Behaviour> list)
    {
        Span<Behaviour> all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int kept = 0;
        for (int i = 0; i < all.Length; i++)
            if (!all[i].IsRemoved) all[kept++] = all[i];
        if (kept < all.Length) list.RemoveRange(kept, all.Length - kept);
    }

    public void BehaviourRemoved()
    {
        Version++;
        _staleInSteps++;
        _needsCompaction = true;
    }
}
