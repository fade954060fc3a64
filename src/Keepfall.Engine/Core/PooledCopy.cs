using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Keepfall.Engine;

/// <summary>
/// One copy of a reusable template as its builder left it: every object and behaviour in creation order, and
/// what each object was (parent, children, behaviours, placement, tag, name, shown) so a removed copy can be put
/// back together exactly. Taken once, when the copy is first built.
/// </summary>
internal sealed class PooledCopy
{
    public readonly Template Template;
    public readonly SceneObject Root;
    /// <summary>Objects and behaviours in the order the builder made them (by serial).</summary>
    public readonly object[] Order;
    readonly Built[] _objects;
    readonly bool[] _enabled;
    /// <summary>A field-by-field copy of each behaviour as built, in <see cref="Order"/>'s order of behaviours.</summary>
    readonly Behaviour[] _asBuilt;

    readonly struct Built(SceneObject o)
    {
        public readonly SceneObject Object = o;
        public readonly SceneObject? Parent = o.Parent;
        public readonly SceneObject[] Children = o.ChildList.ToArray();
        public readonly Behaviour[] Behaviours = o._behaviours.ToArray();
        public readonly Vector3 Position = o.Transform.LocalPosition, Scale = o.Transform.LocalScale;
        public readonly Quaternion Rotation = o.Transform.LocalRotation;
        public readonly string Name = o.Name, Tag = o.Tag;
        public readonly bool Shown = o.ActiveSelf;
    }

    PooledCopy(Template t, SceneObject root, List<SceneObject> objects)
    {
        Template = t;
        Root = root;
        var order = new List<(long, object)>();
        _objects = new Built[objects.Count];
        var enabled = new List<bool>();
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            _objects[i] = new Built(o);
            order.Add((o.Serial, o));
            foreach (Behaviour b in o._behaviours) order.Add((b.Serial, b));
        }
        order.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        Order = order.ConvertAll(x => x.Item2).ToArray();
        var asBuilt = new List<Behaviour>();
        foreach (object x in Order)
        {
            if (x is not Behaviour b) continue;
            enabled.Add(b.Enabled);
            asBuilt.Add(b.CloneRaw());
        }
        _enabled = enabled.ToArray();
        _asBuilt = asBuilt.ToArray();
    }

    /// <summary>
    /// The record of a copy just built, or null when the builder made objects outside the root's tree (they would
    /// not come back with it, and the serials would not match a new copy's).
    /// </summary>
    public static PooledCopy? Take(Template t, SceneObject root, int objectsBuilt)
    {
        var objects = new List<SceneObject>();
        Collect(root, objects);
        return objects.Count == objectsBuilt ? new PooledCopy(t, root, objects) : null;
    }

    static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (SceneObject c in o.ChildList) Collect(c, into);
    }

    /// <summary>Every object of the copy is gone (none was moved out of it and kept alive elsewhere).</summary>
    public bool AllRemoved
    {
        get
        {
            foreach (Built b in _objects)
                if (!b.Object.IsDestroyed) return false;
            return true;
        }
    }

    /// <summary>Puts every object back as built (not yet indexed, shown state worked out by the caller).</summary>
    public void RestoreObjects()
    {
        foreach (Built b in _objects) b.Object.RestoreBuilt(b.Parent, b.Children, b.Behaviours, b.Position, b.Rotation, b.Scale, b.Name, b.Tag, b.Shown);
    }

    public bool EnabledAsBuilt(int behaviourIndex) => _enabled[behaviourIndex];

    /// <summary>Puts the behaviour's own fields (not the engine's) back as the builder left them.</summary>
    public void RestoreFields(int behaviourIndex, Behaviour b)
    {
        Behaviour built = _asBuilt[behaviourIndex];
        FieldCopier.For(b.GetType())(built, b);
    }

    /// <summary>Copies a behaviour type's own writable fields, compiled once per type so a copy allocates nothing.</summary>
    static class FieldCopier
    {
        static readonly Dictionary<Type, Action<Behaviour, Behaviour>> Cache = new();

        public static Action<Behaviour, Behaviour> For(Type t)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(t, out var copy)) return copy;
                ParameterExpression from = Expression.Parameter(typeof(Behaviour)), to = Expression.Parameter(typeof(Behaviour));
                ParameterExpression src = Expression.Variable(t), dst = Expression.Variable(t);
                var body = new List<Expression> { Expression.Assign(src, Expression.Convert(from, t)), Expression.Assign(dst, Expression.Convert(to, t)) };
                for (Type? k = t; k != null && k != typeof(Behaviour); k = k.BaseType)
                    foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (!f.IsInitOnly && !f.IsDefined(typeof(KeepOnReuseAttribute))) body.Add(Expression.Assign(Expression.Field(dst, f), Expression.Field(src, f)));
                body.Add(Expression.Empty());
                copy = Expression.Lambda<Action<Behaviour, Behaviour>>(Expression.Block([src, dst], body), from, to).Compile();
                return Cache[t] = copy;
            }
        }
    }
}

/// <summary>
/// On a behaviour field: working storage that stays right for the same copy of a reusable template (buffers, the
/// copy's own pieces), left as the last use had it instead of put back as built, so a reused copy makes none again.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeepOnReuseAttribute : Attribute { }
