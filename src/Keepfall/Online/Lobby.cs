using System.Numerics;
using Keepfall.Engine;
using Keepfall.Net;

namespace Keepfall.Online;

/// <summary>The waiting scene: each device spawns its own castle; the master takes both into battle when the second player comes.</summary>
public sealed class Lobby : Behaviour
{
    public string menuScene = "";
    public string gameScene = "";
    /// <summary>The castle template, and where it stands (the master's side; the other device mirrors it in x).</summary>
    internal Template? castleTemplate;
    internal Vector3 castlePosition;
    bool master;

    NetClient? client;

    protected override void OnCreate()
    {
        client = OnlineSession.For(Engine).Client;
        client.PlayerEntered += OnPlayerEntered;
        client.LeftRoom += OnLeftRoom;
    }

    protected override void OnRemoved()
    {
        if (client == null) return;
        client.PlayerEntered -= OnPlayerEntered;
        client.LeftRoom -= OnLeftRoom;
    }

    protected override void OnStart()
    {
        // Without a room nothing here can work: spawning needs one.
        if (!client!.IsConnected || !client.InRoom)
        {
            Engine.LoadScene(menuScene);
            return;
        }
        master = client.IsMasterClient;
        OnlineSession session = OnlineSession.For(Engine);
        if (castleTemplate == null || session.LocalCastle is { IsDestroyed: false }) return;
        Vector3 p = castlePosition;
        if (master) client.Spawn(castleTemplate.Name, p, MathX.Euler(0, 180, 0), 0, surviveSceneLoads: true);
        else client.Spawn(castleTemplate.Name, new Vector3(-p.X, p.Y, p.Z), MathX.Euler(0, 0, 0), 0, surviveSceneLoads: true);
    }

    void OnPlayerEntered(NetPlayer player)
    {
        Log("Second player entered (" + player.NickName + ")");
        if (master) client!.LoadScene(gameScene);
    }

    void OnLeftRoom() => Engine.LoadScene(menuScene);

    public void LeaveRoom() => client?.LeaveRoom();
}
