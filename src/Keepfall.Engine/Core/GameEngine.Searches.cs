namespace Keepfall.Engine;

public sealed partial class GameEngine
{
    // Searches see shown objects, in creation order.

    public SceneObject? Find(string name)
    {
        IReadOnlyList<SceneObject> named = Index.Named(name);
        for (int i = 0; i < named.Count; i++)
            if (named[i].Active) return named[i];
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject o in Index.Tagged(tag))
            if (o.Active) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (SceneObject o in Index.Tagged(tag))
            if (o.Active) list.Add(o);
        return list;
    }

    /// <summary>Visits the shown objects with a tag without making a list (hot paths).</summary>
    public void ForEachWithTag(string tag, Action<SceneObject> visit)
    {
        var list = Index.Tagged(tag);
        for (int i = 0; i < list.Count; i++)
            if (list[i].Active) visit(list[i]);
    }

    /// <summary>The nearest-object search over the shown objects of a tag; it keeps itself current.</summary>
    public NearestTagQuery NearestQuery(string tag) => Index.Query(this, tag);

    Camera? _mainCamera;
    int _mainCameraVersion = -1;

    /// <summary>
    /// The first shown, enabled camera tagged "MainCamera", or else the first shown camera that draws to the screen;
    /// worked out again only after objects or behaviours came, went or changed.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            if (_mainCameraVersion != Index.Version || _mainCamera is { IsRemoved: true })
            {
                _mainCamera = Camera.FindMain(this);
                _mainCameraVersion = Index.Version;
            }
            return _mainCamera;
        }
    }

    /// <summary>The shown objects with a tag, including ones removed this frame; callers must not keep it.</summary>
    public IReadOnlyList<SceneObject> TaggedRaw(string tag) => Index.Tagged(tag);

    public T? FindBehaviour<T>() where T : class
    {
        foreach (Behaviour b in Index.Behaviours)
            if (b is T t && !b.IsRemoved && b.ObjectShown) return t;
        return null;
    }

    public List<T> FindBehaviours<T>() where T : class => FindBehaviours(new List<T>());

    /// <summary>Fills <paramref name="into"/> (cleared first) with the shown behaviours of a type, for callers that reuse a list.</summary>
    public List<T> FindBehaviours<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (Behaviour b in Index.Behaviours)
            if (b is T t && !b.IsRemoved && b.ObjectShown) into.Add(t);
        return into;
    }

    /// <summary>Any object by name, shown or hidden (the content checker and the script runner use it).</summary>
    public SceneObject? FindIncludingHidden(string name)
    {
        SceneObject? hidden = null;
        foreach (SceneObject o in Index.Objects)
        {
            if (o.Name != name || o.IsDestroyed) continue;
            if (o.Active) return o;
            hidden ??= o;
        }
        return hidden;
    }
}
