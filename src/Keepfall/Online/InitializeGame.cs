using System.Collections;
using Keepfall.Engine;
using Keepfall.Net;

namespace Keepfall.Online;

/// <summary>The battle's start: the master tells every device to start, the banner shows both names; an opponent leaving ends it.</summary>
public sealed class InitializeGame : Behaviour
{
    public string menuScene = "";
    public SceneObject? startUI;
    public Label[] localPlayerName = [];
    public Label[] enemyPlayerName = [];

    NetClient? client;
    NetView? view;
    bool started;
    CastleMultiplayer? localController;

    /// <summary>"StartGame" has arrived and the castles were initialised.</summary>
    public bool Started => started;

    protected override void OnCreate()
    {
        client = OnlineSession.For(Engine).Client;
        client.PlayerLeft += OnPlayerLeftRoom;
        client.LeftRoom += OnLeftRoom;
        view = NetIdentity.Of(Object);
        view?.On("StartGame", [], (_, info) =>
        {
            if (!info.Sender.IsMasterClient)
            {
                Log($"online: StartGame from {info.Sender}, who is not the master, ignored");
                return;
            }
            StartGame();
        });
    }

    protected override void OnRemoved()
    {
        if (client == null) return;
        client.PlayerLeft -= OnPlayerLeftRoom;
        client.LeftRoom -= OnLeftRoom;
    }

    protected override void OnStart()
    {
        if (!client!.IsConnected)
        {
            Engine.LoadScene(menuScene);
            return;
        }
        client.StreamRate = 3;
        client.SendRate = 30;
        StartRoutine(StartUI());
    }

    public IEnumerator StartUI()
    {
        yield return Wait.Seconds(0.7f);
        if (!client!.IsMasterClient || view == null) yield break;
        // The other player's castle may still be on its way here; starting without it would leave it uninitialised.
        yield return Wait.Until(() => Engine.FindBehaviours<CastleMultiplayer>().Count >= 2 || !client.InRoom);
        if (client.InRoom) client.Rpc(view, "StartGame", RpcTarget.All);
    }

    public void StartGame()
    {
        if (started) return; // once per battle, whatever a sender repeats
        started = true;
        localController = OnlineSession.For(Engine).LocalCastle?.GetBehaviour<CastleMultiplayer>();
        foreach (CastleMultiplayer c in Engine.FindBehaviours<CastleMultiplayer>()) c.Initialize();
        StartRoutine(ShowStartUI());
    }

    public IEnumerator ShowStartUI()
    {
        string me = client!.NickName;
        string other = client.NextPlayer?.NickName ?? "";
        // Shown first, so the labels have their width for the names; no frame passes before they are filled.
        startUI?.SetActive(true);
        for (int k = 0; k < localPlayerName.Length; k++)
        {
            NameFit.Show(localPlayerName[k], me);
            if (k < enemyPlayerName.Length) NameFit.Show(enemyPlayerName[k], other);
        }
        startUI?.GetBehaviour<Animator>()?.SetTrigger("start");
        yield return Wait.Seconds(3f);
        startUI?.SetActive(false);
    }

    void OnPlayerLeftRoom(NetPlayer player)
    {
        Log("OnPlayerLeftRoom() " + player.NickName);
        if (!BattleEnded()) OnlineSession.For(Engine).Notice = OnlineSession.OpponentLeft;
        client!.LeaveRoom();
    }

    void OnLeftRoom()
    {
        if (BattleEnded()) return;
        if (!client!.IsConnected) OnlineSession.For(Engine).Notice = OnlineSession.ConnectionLost;
        LoadMenu();
    }

    public void LoadMenu() => Engine.LoadScene(menuScene);

    public bool BattleEnded()
    {
        // Leaving the room takes the castles away; the controller kept from the start still knows how it ended.
        CastleMultiplayer? own = OnlineSession.For(Engine).LocalCastle is { IsDestroyed: false } o ? o.GetBehaviour<CastleMultiplayer>() : null;
        return (own ?? localController) is { battleEnded: true };
    }
}
