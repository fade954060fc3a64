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
    /// <summary>Shown on the name panel when a confirm finds no name to take.</summary>
    public Label? nameHint;
    public const string EmptyNameHint = "Type a name first";
    public SceneObject? mainUI;
    public string inbetweenScene = "";
    /// <summary>Where the screen tells the player how connecting goes (optional).</summary>
    public Label? statusLabel;
    /// <summary>The question before the store is wiped (Yes and No), hidden until asked.</summary>
    public SceneObject? eraseConfirm;
    PanelStack? panels;
    /// <summary>Who may create and destroy which networked objects in a room this device opens.</summary>
    public RoomRules? roomRules;

    bool isConnecting;
    readonly string gameVersion = "1";

    NetClient? client;

    public bool IsConnecting => isConnecting;

    protected override void OnCreate()
    {
        client = OnlineSession.For(Engine).Client;
        client.AutoSyncScene = true;
        client.ConnectedToMaster += OnConnectedToMaster;
        client.CreateRoomFailed += OnCreateRoomFailed;
        client.Disconnected += OnDisconnected;
        client.JoinedRoom += OnJoinedRoom;
        client.PlayerLeft += OnPlayerLeft;
        client.LeftRoom += OnLeftRoom;
    }

    protected override void OnRemoved()
    {
        if (client == null) return;
        client.ConnectedToMaster -= OnConnectedToMaster;
        client.CreateRoomFailed -= OnCreateRoomFailed;
        client.Disconnected -= OnDisconnected;
        client.JoinedRoom -= OnJoinedRoom;
        client.PlayerLeft -= OnPlayerLeft;
        client.LeftRoom -= OnLeftRoom;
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
            ShowNamePanel();
            return;
        }
        if (nameLabel != null) NameFit.Show(nameLabel, name);
        nameScreen?.SetActive(false);
        client!.NickName = name;
        OnlineSession session = OnlineSession.For(Engine);
        if (session.Notice != "")
        {
            // Why the last room ended, where the player lands: a few seconds, or until a click or key.
            Status(session.Notice);
            noticeUntil = Time.UnscaledNow + NoticeSeconds;
            session.Notice = "";
        }
        if (session.Requeue)
        {
            session.Requeue = false;
            Battle();
            Status("The other player left. Looking for a new opponent...");
        }
    }

    const float NoticeSeconds = 6;
    float noticeUntil = -1;

    protected override void OnFrame()
    {
        if (noticeUntil >= 0 && (Time.UnscaledNow >= noticeUntil || Input.GetMouseButtonDown(0) || Input.AnyKeyDown))
        {
            noticeUntil = -1;
            if (!isConnecting) Status("");
        }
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
        ShowNamePanel();
    }

    /// <summary>The name panel, with its field ready for typing: a new player types before thinking to click.</summary>
    public void ShowNamePanel()
    {
        nameScreen?.SetActive(true);
        nameInput?.Focus();
    }

    /// <summary>No to the question: nothing is cleared.</summary>
    public void KeepProgress() => eraseConfirm?.SetActive(false);

    /// <summary>
    /// The name panel's own way back: with a name already given it only closes; before the first name it
    /// leaves the screen, since there is nothing to play as yet.
    /// </summary>
    public void NameBack()
    {
        nameHint?.Object.SetActive(false);
        if (nameLabel is { Text.Length: > 0 }) nameScreen?.SetActive(false);
        else BacktoOnoff();
    }

    public void SubmitName()
    {
        if (nameInput == null) return;
        // As the service will show it (length and characters checked): a name of nothing visible is no name.
        string name = NameRules.SanitizeNick(nameInput.Text);
        nameHint?.Object.SetActive(NameRules.IsBlank(name));
        if (NameRules.IsBlank(name)) return;
        client!.NickName = name;
        Engine.Preferences.SetString("Username", name);
        if (nameLabel != null) NameFit.Show(nameLabel, name);
        nameScreen?.SetActive(false);
    }

    public void BacktoOnoff() => Engine.LoadScene(Names.Scenes.LevelSelect);

    public void Battle()
    {
        OnlineSession.For(Engine).PracticeKey = null;
        Connect();
    }

    /// <summary>A battle against the computer: a private room nobody else is matched into, which the computer joins by its key.</summary>
    public void Practice()
    {
        OnlineSession.For(Engine).PracticeKey = PracticeOpponent.NewKey();
        Connect();
    }

    void Connect()
    {
        noticeUntil = -1;
        isConnecting = true;
        mainUI?.SetActive(false);
        Status("Connecting...");
        if (client!.IsConnected)
        {
            if (client.State == NetClientState.ConnectedToMaster) FindRoom();
        }
        else if (!OnlineSession.For(Engine).Connect(gameVersion))
        {
            OnDisconnected(new NetDisconnect(DisconnectCause.ServerUnreachable, "could not start connecting"));
        }
    }

    void OnConnectedToMaster()
    {
        if (!isConnecting) return;
        FindRoom();
    }

    // One request: the server joins an open room or opens one, so two players pressing at once meet.
    void FindRoom()
    {
        if (OnlineSession.For(Engine).PracticeKey is { } key)
        {
            Status("Opening a practice room...");
            client!.CreatePrivateRoom(2, roomRules, key);
            return;
        }
        Status("Looking for an opponent...");
        client!.JoinOrCreateRoom(2, roomRules);
    }

    // The master went just as this device came in: nobody would ever start the battle here.
    void OnPlayerLeft(NetPlayer player)
    {
        if (!isConnecting || !client!.InRoom || client.MasterClient != null) return;
        Status("The other player left. Looking for a new opponent...");
        client.LeaveRoom();
    }

    void OnLeftRoom()
    {
        if (isConnecting && client!.State == NetClientState.ConnectedToMaster) FindRoom();
    }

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
        if (!isConnecting) return; // a drop outside matchmaking is told by the scene it happened in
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
