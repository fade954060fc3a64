namespace Keepfall.Engine;

/// <summary>A named builder of a fresh object tree. Spawning runs the builder, then sets the placement.</summary>
public sealed class Template
{
    readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>
    /// Removed copies are kept and handed out again by later spawns, each taking the serials, list places and
    /// collider ids a new copy would, with every object and behaviour field as the builder left it. Only for
    /// builders that draw no random numbers and keep every object they make under the root; a field marked
    /// <see cref="KeepOnReuseAttribute"/> keeps what the last use left in it.
    /// </summary>
    public bool Reusable { get; set; }

    /// <summary>Copies built by running the builder, and spawns served by a removed copy instead (benchmarks report them).</summary>
    public long Built { get; internal set; }
    public long Reused { get; internal set; }

    /// <summary>Fills a fresh root object named after the template; called inside a build batch.</summary>
    internal void BuildInto(SceneObject root) => _build(root);

    public override string ToString() => Name;
}

/// <summary>Templates by name, so that a spawn can be asked for by name (networked spawning does).</summary>
public sealed class TemplateRegistry
{
    readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);

    public Template Register(Template t)
    {
        _byName[t.Name] = t;
        return t;
    }

    public Template Register(string name, Action<SceneObject> build) => Register(new Template(name, build));

    public Template? Get(string name) => _byName.TryGetValue(name, out var t) ? t : null;
    public bool Contains(string name) => _byName.ContainsKey(name);
    public IEnumerable<string> Names => _byName.Keys;
}
