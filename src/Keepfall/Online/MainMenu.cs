using Keepfall.Content;
using Keepfall.Engine;
using Keepfall.Net;

namespace Keepfall.Online;

/// <summary>The online connect screen: the player's name, then into a random room for two (made when none is free).</summary>
public sealed class MainMenu : Behaviour
{
    public Label? nameLabel;
    public SceneObject? nameScreen;
    public TextInput? nameInput;
    public SceneObject? mainUI;
    public string inbetweenScene = "";
    /// <summary>Where the screen tells the player how connecting goes (optional).</summary>
    public Label? statusLabel;

    bool isConnecting;
    readonly string gameVersion = "1";

    NetClient? client;

    public bool IsConnecting => isConnecting;

    protected override void OnCreate()
    {
        client = OnlineSession.For(Engine).Client;
        client.AutoSyncScene = true;
        client.ConnectedToMaster += OnConnectedToMaster;
        client.JoinRandomFailed += OnJoinRandomFailed;
        client.CreateRoomFailed += OnCreateRoomFailed;
        client.Disconnected += OnDisconnected;
        client.JoinedRoom += OnJoinedRoom;
    }

    protected override void OnRemoved()
    {
        if (client == null) return;
        client.ConnectedToMaster -= OnConnectedToMaster;
        client.JoinRandomFailed -= OnJoinRandomFailed;
        client.CreateRoomFailed -= OnCreateRoomFailed;
        client.Disconnected -= OnDisconnected;
        client.JoinedRoom -= OnJoinedRoom;
    }

    protected override void OnStart()
    {
        Status("");
        // A name given on the command line stands for this run (two windows on one machine share the store).
        string name = KeepfallGame.OptionsOf(Engine).Name is { Length: > 0 } given ? given : Engine.Preferences.GetString("Username");
        if (name == "")
        {
            nameScreen?.SetActive(true);
            return;
        }
        if (nameLabel != null) nameLabel.Text = name;
        nameScreen?.SetActive(false);
        client!.NickName = name;
    }

    protected override void OnFrame()
    {
        // Not while a name is being typed: a "p" in it must not wipe the saved progress.
        if (Input.GetKeyDown(Key.P) && !(nameInput != null && nameInput.IsFocused)) Engine.Preferences.DeleteAll();
    }

    public void SubmitName()
    {
        if (nameInput == null) return;
        string text = nameInput.Text.Trim();
        if (text == "") return;
        client!.NickName = text;
        string name = client.NickName; // as the service will show it (length and characters checked)
        if (name == "") return;
        Engine.Preferences.SetString("Username", name);
        if (nameLabel != null) nameLabel.Text = name;
        nameScreen?.SetActive(false);
    }

    public void BacktoOnoff() => Engine.LoadScene(Names.Scenes.LevelSelect);

    public void Battle()
    {
        isConnecting = true;
        mainUI?.SetActive(false);
        Status("Connecting...");
        if (client!.IsConnected)
        {
            if (client.State == NetClientState.ConnectedToMaster) client.JoinRandomRoom();
        }
        else if (!OnlineSession.For(Engine).Connect(gameVersion))
        {
            OnDisconnected(new NetDisconnect(DisconnectCause.ServerUnreachable, "could not start connecting"));
        }
    }

    void OnConnectedToMaster()
    {
        if (!isConnecting) return;
        Status("Looking for an opponent...");
        client!.JoinRandomRoom();
    }

    void OnJoinRandomFailed() => client!.CreateRoom(2);

    // Nothing to join and no room made: back to the controls, so the player can try again.
    void OnCreateRoomFailed()
    {
        isConnecting = false;
        mainUI?.SetActive(true);
        Status("Could not open a room. Try again.");
    }

    void OnJoinedRoom()
    {
        Status("");
        if (client!.PlayerCount == 1) client.LoadScene(inbetweenScene);
    }

    void OnDisconnected(NetDisconnect why)
    {
        isConnecting = false;
        mainUI?.SetActive(true);
        Status(why.Cause == DisconnectCause.ClientRequest ? "" : "Could not reach the server. Try again.");
    }

    void Status(string text)
    {
        if (statusLabel == null) return;
        statusLabel.Text = text;
        statusLabel.Object.Parent?.SetActive(text != "");
    }
}
