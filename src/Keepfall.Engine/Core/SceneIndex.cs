namespace Keepfall.Engine;

/// <summary>
/// Every live object in creation order, with tag and name indexes so searches need not scan the scene, and the
/// nearest-object queries by tag, which it keeps told of every change to what they hold.
/// </summary>
internal sealed class SceneIndex
{
    readonly List<SceneObject> _objects = new();
    /// <summary>Every behaviour added; removed ones stay until a sweep (readers skip them).</summary>
    public readonly List<Behaviour> Behaviours = new();
    /// <summary>The behaviours that have each step (frame, late frame, physics, interface), in creation order, so a step visits only those.</summary>
    public readonly List<Behaviour> Frame = new(), LateFrame = new(), Physics = new(), Gui = new();
    /// <summary>The frame-step behaviours of which only the first that can step does anything (see <see cref="BehaviourKind.FrameLead"/>).</summary>
    public readonly List<Behaviour> FrameLeads = new();
    readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    // Names many objects share ("body", "Model") make long lists: removed objects leave them at compaction, once per name.
    readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    // Removed entries not yet swept out, per name and per tag.
    readonly Dictionary<string, int> _staleNames = new(StringComparer.Ordinal), _staleTags = new(StringComparer.Ordinal);
    readonly List<string> _sweptKeys = new();
    readonly Dictionary<string, NearestTagQuery> _queries = new(StringComparer.Ordinal);
    bool _needsCompaction;
    int _staleInSteps, _staleObjects, _staleBehaviours;

    /// <summary>Bumped when an object or behaviour comes, goes, is retagged, shown, hidden, enabled or disabled.</summary>
    public int Version { get; private set; }

    /// <summary>Every live object in creation order (removed ones are swept out first).</summary>
    public List<SceneObject> Objects
    {
        get
        {
            if (_staleObjects > 0) SweepObjects();
            return _objects;
        }
    }

    public void Add(SceneObject o)
    {
        o.ObjectSlot = _objects.Count;
        _objects.Add(o);
        AddTag(o, o.Tag);
        o.NameSlot = Insert(_byName, o, o.Name);
        o.Indexed = true;
        Changed(o.Tag);
    }

    public void Rename(SceneObject o, string oldName, string newName)
    {
        if (o.IsDestroyed) return;
        if (_byName.TryGetValue(oldName, out var list)) list.Remove(o);
        o.NameSlot = Insert(_byName, o, newName);
    }

    /// <summary>Objects with this name, in creation order; removed ones may still be among them until their list is swept.</summary>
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

    void AddTag(SceneObject o, string tag) => o.TagSlot = Insert(_byTag, o, tag);

    /// <summary>Puts the object in its key's list in creation order; returns where (later entries' slots may be off by the shift: they are found by search then).</summary>
    static int Insert(Dictionary<string, List<SceneObject>> index, SceneObject o, string key)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<SceneObject>();
        // Keep creation order among live objects even when an old object is retagged.
        int i = list.Count;
        while (i > 0 && (list[i - 1].IsDestroyed || list[i - 1].Serial > o.Serial)) i--;
        list.Insert(i, o);
        return i;
    }

    public IReadOnlyList<SceneObject> Tagged(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return Array.Empty<SceneObject>();
        if (_staleTags.Count > 0 && _staleTags.Remove(tag)) Sweep(list, Slot.Tag);
        return list;
    }

    public void MarkRemoved(SceneObject o)
    {
        // Taken out of its tag's list when the list is next read or at compaction: removing one by one from a
        // long list ("Untagged" holds most of a battle) would cost the list's length per object.
        Stale(_staleTags, o.Tag);
        Stale(_staleNames, o.Name);
        _staleInSteps += o._behaviours.Count;
        _staleBehaviours += o._behaviours.Count;
        _staleObjects++;
        Changed(o.Tag);
        _needsCompaction = true;
    }

    public void AddBehaviour(Behaviour b)
    {
        b.ListSlot = Behaviours.Count;
        Behaviours.Add(b);
        BehaviourKind k = b.Kind;
        if (k.FrameLead) { b.FrameSlot = FrameLeads.Count; FrameLeads.Add(b); }
        else if (k.Frame) { b.FrameSlot = Frame.Count; Frame.Add(b); }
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
        Forget(Behaviours, b, b.ListSlot);
        Forget(b.Kind.FrameLead ? FrameLeads : Frame, b, b.FrameSlot);
        Forget(LateFrame, b, b.LateSlot);
        Forget(Physics, b, b.PhysicsSlot);
        Forget(Gui, b, b.GuiSlot);
    }

    static void Forget(List<Behaviour> list, Behaviour b, int slot)
    {
        if ((uint)slot < (uint)list.Count && list[slot] == b) list[slot] = RemovedMark.Instance;
    }

    /// <summary>
    /// Takes a removed object's entries out of the lists before it is used again (a pooled copy): lists are swept
    /// only now and then, and an entry still there would be listed twice once the object is back.
    /// </summary>
    public void ForgetObject(SceneObject o)
    {
        Forget(_objects, o, o.ObjectSlot);
        if (_byName.TryGetValue(o.Name, out var named)) Forget(named, o, o.NameSlot);
        if (_byTag.TryGetValue(o.Tag, out var tagged)) Forget(tagged, o, o.TagSlot);
    }

    void Forget(List<SceneObject> list, SceneObject o, int slot)
    {
        if (!((uint)slot < (uint)list.Count && list[slot] == o)) slot = list.IndexOf(o);
        if (slot < 0) return;
        _tomb ??= new SceneObject(o.Engine, "", 0) { IsDestroyed = true };
        list[slot] = _tomb;
    }

    SceneObject? _tomb;

    /// <summary>Stands in a step list where a pooled behaviour was; swept out with the other removed entries.</summary>
    sealed class RemovedMark : Behaviour
    {
        public static readonly RemovedMark Instance = new();
        RemovedMark() => IsRemoved = true;
    }

    static void Stale(Dictionary<string, int> counts, string key) =>
        System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(counts, key, out _)++;

    // A sweep walks its whole list: every list is swept only once an eighth of it has gone, so that a battle
    // with an arrow landing every frame does not walk every object every frame. Readers skip removed entries.
    static bool Due(int stale, int count) => stale > 0 && stale * 8 >= count;

    /// <summary>Sweeps removed entries out of the lists that have enough of them; <paramref name="all"/> (a scene change) sweeps every list.</summary>
    public void Compact(bool all = false)
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        if (all || Due(_staleObjects, _objects.Count)) SweepObjects();
        SweepKeyed(_staleNames, _byName, Slot.Name, all);
        SweepKeyed(_staleTags, _byTag, Slot.Tag, all);
        if (all || Due(_staleBehaviours, Behaviours.Count))
        {
            _staleBehaviours = 0;
            RemoveRemoved(Behaviours);
            for (int i = 0; i < Behaviours.Count; i++) Behaviours[i].ListSlot = i;
        }
        // The step lists are only walked by the steps, which skip removed behaviours: sweep them once enough have
        // gone, not on every frame with a death (each sweep walks the whole battle).
        if (!all && _staleInSteps * 8 < Behaviours.Count) return;
        _staleInSteps = 0;
        foreach (List<Behaviour> list in (ReadOnlySpan<List<Behaviour>>)[Frame, FrameLeads, LateFrame, Physics, Gui]) RemoveRemoved(list);
        for (int i = 0; i < Frame.Count; i++) Frame[i].FrameSlot = i;
        for (int i = 0; i < FrameLeads.Count; i++) FrameLeads[i].FrameSlot = i;
        for (int i = 0; i < LateFrame.Count; i++) LateFrame[i].LateSlot = i;
        for (int i = 0; i < Physics.Count; i++) Physics[i].PhysicsSlot = i;
        for (int i = 0; i < Gui.Count; i++) Gui[i].GuiSlot = i;
    }

    void SweepObjects()
    {
        _staleObjects = 0;
        Sweep(_objects, Slot.Object);
    }

    enum Slot { Object, Name, Tag }

    static void Sweep(List<SceneObject> list, Slot slot)
    {
        RemoveDestroyed(list);
        for (int i = 0; i < list.Count; i++)
        {
            SceneObject o = list[i];
            if (slot == Slot.Object) o.ObjectSlot = i;
            else if (slot == Slot.Name) o.NameSlot = i;
            else o.TagSlot = i;
        }
    }

    void SweepKeyed(Dictionary<string, int> stale, Dictionary<string, List<SceneObject>> index, Slot slot, bool all)
    {
        if (stale.Count == 0) return;
        _sweptKeys.Clear();
        foreach (var (key, n) in stale)
        {
            if (!index.TryGetValue(key, out var list)) { _sweptKeys.Add(key); continue; }
            if (!all && !Due(n, list.Count)) continue;
            _sweptKeys.Add(key);
            Sweep(list, slot);
            if (slot == Slot.Name && list.Count == 0) index.Remove(key);
        }
        foreach (string key in _sweptKeys) stale.Remove(key);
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
        _staleBehaviours++;
        _needsCompaction = true;
    }
}
