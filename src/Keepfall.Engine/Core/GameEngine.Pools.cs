namespace Keepfall.Engine;

// Reusable templates: removed copies wait here for the next spawn of their template.
public sealed partial class GameEngine
{
    readonly Dictionary<Template, Stack<PooledCopy>> _pools = new(ReferenceEqualityComparer.Instance);
    readonly List<SceneObject> _toPool = new();

    SceneObject Build(Template t)
    {
        int before = _buildList.Count;
        SceneObject root = CreateObject(t.Name);
        t.BuildInto(root);
        t.Built++;
        if (t.Reusable) root.Pooled = PooledCopy.Take(t, root, _buildList.Count - before);
        return root;
    }

    /// <summary>
    /// Puts <paramref name="count"/> copies of a reusable template in its pool, built but never created, so a
    /// battle's first shots allocate nothing; serials go back to where they were, so what comes after is numbered
    /// as without them.
    /// </summary>
    public void Prewarm(Template t, int count)
    {
        if (!t.Reusable || count <= 0) return;
        long serial = _serial;
        BeginBuild();
        int before = _buildList.Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                SceneObject root = Build(t);
                if (root.Pooled != null) _toPool.Add(root);
            }
        }
        finally
        {
            for (int i = before; i < _buildList.Count; i++)
            {
                SceneObject o = _buildList[i];
                foreach (Behaviour b in o._behaviours) b.NotifyRemoved();
                o.IsDestroyed = true;
                Index.MarkRemoved(o);
            }
            _buildList.RemoveRange(before, _buildList.Count - before);
            _buildDepth--;
            _serial = serial;
        }
        Index.Compact();
        ReturnToPools();
    }

    /// <summary>
    /// A removed copy put back as built, taking new serials in the order the builder made them and going to the
    /// end of every list as a new copy would; its creation steps run when the spawn's build batch ends.
    /// </summary>
    SceneObject Reuse(PooledCopy p)
    {
        p.RestoreObjects();
        int k = 0;
        foreach (object x in p.Order)
        {
            if (x is SceneObject o)
            {
                o.Serial = NextSerial();
                _buildList.Add(o);
                Index.Add(o);
            }
            else
            {
                var b = (Behaviour)x;
                p.RestoreFields(k, b);
                b.PrepareReuse(NextSerial(), p.EnabledAsBuilt(k++));
                Register(b);
            }
        }
        return p.Root;
    }

    /// <summary>Copies of reusable templates removed this frame wait for the next spawn of their template.</summary>
    void ReturnToPools()
    {
        foreach (SceneObject root in _toPool)
        {
            PooledCopy p = root.Pooled!;
            // a piece moved out of the copy and still in the scene would be taken from where it is now
            if (!p.AllRemoved) { root.Pooled = null; continue; }
            foreach (object x in p.Order)
            {
                if (x is Behaviour b) Index.ForgetSteps(b);
                else Index.ForgetObject((SceneObject)x);
            }
            if (!_pools.TryGetValue(p.Template, out var free)) _pools[p.Template] = free = new Stack<PooledCopy>();
            free.Push(p);
        }
        _toPool.Clear();
    }
}
