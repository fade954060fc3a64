using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Keepfall.Engine;
using Keepfall.Net;
using Keepfall.Net.Server;

namespace Keepfall.Online;

/// <summary>
/// The game's side of the room service for one running engine: it owns the connection (which outlives every
/// scene), builds networked objects from the engine's templates, follows the master's scene loads and polls the
/// service at the start of every frame.
/// </summary>
public sealed class OnlineSession : INetObjectHost
{
    static readonly ConditionalWeakTable<GameEngine, OnlineSession> Sessions = new();

    readonly GameEngine _engine;
    readonly bool _mayEmbedServer;
    RoomServer? _embedded;

    /// <summary>This device's own castle object in the current room (class-wide in the game; one per engine here).</summary>
    public SceneObject? LocalCastle;

    public NetClient Client { get; }
    public string Host { get; }
    public int Port { get; }

    OnlineSession(GameEngine engine)
    {
        _engine = engine;
        LaunchOptions options = KeepfallGame.OptionsOf(engine);
        (Host, Port) = ParseServer(options.Server);
        _mayEmbedServer = options.EmbeddedServer;
        NetClientSettings settings = options.NetSettings?.Invoke(engine) ?? new NetClientSettings();
        settings.Log ??= engine.Log;
        Client = new NetClient(this, settings);
        engine.FrameStartHooks.Add(Client.Service);
        engine.SceneLoaded += Client.NotifySceneLoaded;
    }

    public static OnlineSession For(GameEngine engine) => Sessions.GetValue(engine, e => new OnlineSession(e));

    /// <summary>The session of the engine running on this thread, if any engine runs.</summary>
    public static OnlineSession? Current => GameEngine.CurrentOrNull is { } e ? For(e) : null;

    /// <summary>Host and port from "HOST:PORT"; the default address when it cannot be read.</summary>
    public static (string Host, int Port) ParseServer(string? server)
    {
        if (!string.IsNullOrWhiteSpace(server))
        {
            int colon = server.LastIndexOf(':');
            if (colon > 0 && int.TryParse(server[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 1 and <= 65535)
                return (server[..colon].Trim('[', ']'), port);
        }
        return ("127.0.0.1", NetDefaults.Port);
    }

    /// <summary>
    /// Connects with the game version. When the server is on this machine and nobody serves the port, this
    /// process starts a room server of its own first, so two windows on one machine can meet.
    /// </summary>
    public bool Connect(string gameVersion)
    {
        if (_mayEmbedServer && _embedded == null)
        {
            _embedded = EmbeddedServer.StartIfNeeded(Host, Port);
            if (_embedded != null) _engine.Log($"online: started a room server on {Host}:{Port}");
        }
        return Client.Connect(gameVersion, Host, Port);
    }

    // ---------------------------------------------------------------- INetObjectHost

    public object? CreateObject(string template, Vector3 position, Quaternion rotation, NetView view)
    {
        Template? t = _engine.Templates.Get(template);
        if (t == null) return null;
        // One batch: the view is on the object before any of its behaviours is created.
        _engine.BeginBuild();
        SceneObject root;
        try
        {
            root = _engine.Spawn(t, position, rotation);
            root.AddBehaviour<NetIdentity>().View = view;
            root.SurvivesSceneLoad = view.SurvivesSceneLoads;
        }
        finally { _engine.EndBuild(); }
        return root;
    }

    public void DestroyObject(NetView view)
    {
        if (view.Handle is SceneObject { IsDestroyed: false } o) _engine.Destroy(o);
    }

    public void LoadScene(string sceneName)
    {
        // The survival flag may have come after the spawn: bring the objects in line before the old scene goes.
        foreach (NetView v in Client.Views)
            if (v.Handle is SceneObject { IsDestroyed: false } o) o.SurvivesSceneLoad = v.SurvivesSceneLoads;
        if (!_engine.LoadScene(sceneName)) Client.NotifySceneLoaded(sceneName);
    }
}

/// <summary>The networked identity of a scene object: the service's view of it, kept on the object.</summary>
public sealed class NetIdentity : Behaviour
{
    public NetView? View;

    public static NetView? Of(SceneObject? o) => o?.GetBehaviour<NetIdentity>()?.View;

    protected override void OnRemoved()
    {
        // Removed by the engine on its own (a scene change): the service forgets it here.
        if (View is { IsAlive: true } v) v.Client.Forget(v);
    }
}
