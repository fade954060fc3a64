namespace Keepfall.Engine;

/// <summary>
/// Every live object in creation order, with a tag index so tag searches need not scan the scene, and the
/// nearest-object queries by tag, which it keeps told of every change to what they hold.
/// </summary>
internal sealed class SceneIndex
{
    public readonly List<SceneObject> Objects = new();
    public readonly List<Behaviour> Behaviours = new();
    readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    readonly Dictionary<string, NearestTagQuery> _queries = new(StringComparer.Ordinal);
    bool _needsCompaction;

    /// <summary>Bumped when an object or behaviour comes, goes, is retagged, shown, hidden, enabled or disabled.</summary>
    public int Version { get; private set; }

    public void Add(SceneObject o)
    {
        Objects.Add(o);
        AddTag(o, o.Tag);
        Changed(o.Tag);
    }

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

    void AddTag(SceneObject o, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<SceneObject>();
        // Keep creation order even when an old object is retagged.
        int i = list.Count;
        while (i > 0 && list[i - 1].Serial > o.Serial) i--;
        list.Insert(i, o);
    }

    public IReadOnlyList<SceneObject> Tagged(string tag) =>
        _byTag.TryGetValue(tag, out var list) ? list : Array.Empty<SceneObject>();

    public void MarkRemoved(SceneObject o)
    {
        if (_byTag.TryGetValue(o.Tag, out var list)) list.Remove(o);
        Changed(o.Tag);
        _needsCompaction = true;
    }

    public void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        Objects.RemoveAll(o => o.IsDestroyed);
        Behaviours.RemoveAll(b => b.IsRemoved);
    }

    public void BehaviourRemoved()
    {
        Version++;
        _needsCompaction = true;
    }
}
