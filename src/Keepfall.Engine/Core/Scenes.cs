namespace Keepfall.Engine;

/// <summary>A scene: a name, a build index and the builder that creates its objects.</summary>
public sealed class SceneDefinition
{
    internal SceneDefinition(string name, int index, Action<GameEngine> build)
    {
        Name = name;
        Index = index;
        Build = build;
    }

    public string Name { get; }
    public int Index { get; }
    internal Action<GameEngine> Build { get; }
}

/// <summary>Known scenes in build order; the first one added is the one the game starts in.</summary>
public sealed class SceneRegistry
{
    readonly List<SceneDefinition> _scenes = new();

    public SceneDefinition Add(string name, Action<GameEngine> build)
    {
        if (_scenes.Exists(s => s.Name == name)) throw new ArgumentException($"scene '{name}' is already registered");
        var s = new SceneDefinition(name, _scenes.Count, build);
        _scenes.Add(s);
        return s;
    }

    public SceneDefinition? Get(string name) => _scenes.Find(s => s.Name == name);
    public SceneDefinition? Get(int index) => index >= 0 && index < _scenes.Count ? _scenes[index] : null;
    public int Count => _scenes.Count;
    public IEnumerable<string> Names => _scenes.Select(s => s.Name);

    /// <summary>The scene or a message that names every known scene.</summary>
    public SceneDefinition Require(string name) =>
        Get(name) ?? throw new UnknownSceneException(name, Names);
}

public sealed class UnknownSceneException(string name, IEnumerable<string> known)
    : Exception($"unknown scene '{name}'; known scenes: {string.Join(", ", known.Select(k => $"\"{k}\""))}")
{
    public string SceneName { get; } = name;
}
