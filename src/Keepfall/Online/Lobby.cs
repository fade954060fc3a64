using System.Numerics;
using Keepfall.Engine;
using Keepfall.Net;
using Keepfall.UI;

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
        client.PlayerLeft += OnPlayerLeft;
        client.LeftRoom += OnLeftRoom;
    }

    protected override void OnRemoved()
    {
        if (client == null) return;
        client.PlayerEntered -= OnPlayerEntered;
        client.PlayerLeft -= OnPlayerLeft;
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
        if (!master && client.MasterClient == null)
        {
            OnPlayerLeft(client.LocalPlayer); // the master went while this device was on its way in
            return;
        }
        if (castleTemplate != null && session.LocalCastle is not { IsDestroyed: false })
        {
            Vector3 p = castlePosition;
            if (master) client.Spawn(castleTemplate.Name, p, MathX.Euler(0, 180, 0), 0, surviveSceneLoads: true);
            else client.Spawn(castleTemplate.Name, new Vector3(-p.X, p.Y, p.Z), MathX.Euler(0, 0, 0), 0, surviveSceneLoads: true);
        }
        // The second player came in while this scene was loading: its entry has been handled already.
        if (master && client.PlayerCount >= 2) StartBattle();
    }

    void OnPlayerEntered(NetPlayer player)
    {
        Log("Second player entered (" + player.NickName + ")");
        // Asked of the service, not the field: the player can come between this scene's creation and its start.
        if (client!.IsMasterClient) StartBattle();
    }

    bool battleAsked;

    void StartBattle()
    {
        if (battleAsked) return;
        battleAsked = true;
        client!.LoadScene(gameScene);
    }

    // Left alone in a room whose master went: nobody would start the battle, so back to looking for one.
    void OnPlayerLeft(NetPlayer player)
    {
        if (master || client!.MasterClient != null || !client.InRoom) return;
        OnlineSession.For(Engine).Requeue = true;
        client.LeaveRoom();
    }

    void OnLeftRoom()
    {
        if (!client!.IsConnected) OnlineSession.For(Engine).Notice = OnlineSession.ConnectionLost;
        Engine.LoadScene(menuScene);
    }

    // The back key leaves as the Leave button does, once any open panel has taken it.
    protected override void OnFrame()
    {
        if (PanelStack.Of(Engine).TakesBackKey(Input)) return;
        if (Input.GetKeyDown(Key.Escape)) LeaveRoom();
    }

    bool leaving;

    /// <summary>Back to the connect screen, once however often it is asked; with no room to leave, at once.</summary>
    public void LeaveRoom()
    {
        if (leaving) return;
        leaving = true;
        if (client?.LeaveRoom() != true) Engine.LoadScene(menuScene);
    }
}
