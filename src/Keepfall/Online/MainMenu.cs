using Keepfall.Content;
using Keepfall.Engine;
using Keepfall.Net;
using Keepfall.UI;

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
    /// <summary>The question before the store is wiped (Yes and No), hidden until asked.</summary>
    public SceneObject? eraseConfirm;
    PanelStack? panels;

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
        panels = PanelStack.Of(Engine);
        if (eraseConfirm != null)
        {
            eraseConfirm.SetActive(false);
            panels.Register(eraseConfirm, KeepProgress);
        }
        if (nameScreen != null) panels.Register(nameScreen, NameBack);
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
        // The back key closes the question or the name panel first; with neither open it leaves the screen.
        if (panels?.TakesBackKey(Input) == true) return;
        if (Input.GetKeyDown(Key.Escape) && !isConnecting)
        {
            BacktoOnoff();
            return;
        }
        // Not while a name is being typed: a "p" in it must not wipe the saved progress. It only asks.
        if (Input.GetKeyDown(Key.P) && !(nameInput is { IsFocused: true, Object.Active: true }) && eraseConfirm is { ActiveSelf: false })
            eraseConfirm.SetActive(true);
    }

    /// <summary>Yes to the question: the whole store goes, the name with it, so the name panel comes back.</summary>
    public void EraseProgress()
    {
        Engine.Preferences.DeleteAll();
        eraseConfirm?.SetActive(false);
        if (KeepfallGame.OptionsOf(Engine).Name is { Length: > 0 }) return;
        if (nameLabel != null) nameLabel.Text = "";
        if (nameInput != null) nameInput.Text = "";
        nameScreen?.SetActive(true);
    }

    /// <summary>No to the question: nothing is cleared.</summary>
    public void KeepProgress() => eraseConfirm?.SetActive(false);

    /// <summary>
    /// The name panel's own way back: with a name already given it only closes; before the first name it
    /// leaves the screen, since there is nothing to play as yet.
    /// </summary>
    public void NameBack()
    {
        if (nameLabel is { Text.Length: > 0 }) nameScreen?.SetActive(false);
        else BacktoOnoff();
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
