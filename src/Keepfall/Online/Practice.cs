using System.Numerics;
using System.Security.Cryptography;
using Keepfall.Bot;
using Keepfall.Content;
using Keepfall.Content.Online;
using Keepfall.Engine;
using Keepfall.Net;
using Keepfall.Replays;

namespace Keepfall.Online;

/// <summary>
/// The computer as the second device of a battle: an engine of its own in this process with a client of the same
/// room service the player uses, joining the player's room by its name (and the key of a private one) and playing
/// the client's side through its own input. The player's device stays the master and checks its requests as it
/// checks anyone's. It runs one frame after each of the player's frames.
/// </summary>
public sealed class PracticeOpponent : IDisposable
{
    public const string ComputerName = "Computer";
    public const string PracticeLine = "A practice battle against the computer";
    public const string PracticeLineName = "Practice line";
    /// <summary>How long the computer stays after the player's device has left the room, to take in the result.</summary>
    const double StayAfterSeconds = 10;

    readonly GameEngine _host;
    readonly NetClient _hostClient;
    readonly string _room, _key;
    bool _joinAsked, _wasInRoom, _hostLeft;
    double _hostLeftAt;

    public GameEngine Device { get; }
    public OnlineBot Bot { get; }
    public NetClient Client { get; }
    /// <summary>Requests of the computer the master turned down (a deployment or a bomb), as that device was told.</summary>
    public int Refused { get; private set; }
    /// <summary>The computer could not get into the room (full by now, gone).</summary>
    public bool Failed { get; private set; }
    public bool Disposed { get; private set; }
    /// <summary>The computer's device shows the battle's result.</summary>
    public bool SawResult { get; private set; }

    PracticeOpponent(GameEngine host, string room, string key, string strategy)
    {
        _host = host;
        _room = room;
        _key = key;
        _hostClient = OnlineSession.For(host).Client;
        LaunchOptions options = KeepfallGame.OptionsOf(host);
        Device = new GameEngine(new EngineOptions { Seed = (int)host.Random.NextUInt(), FixedStep = host.FixedStep, RethrowErrors = host.RethrowErrors });
        // The server the player is on now (a cluster may have sent it on) and the same transport; never a room
        // server of its own.
        KeepfallGame.Register(Device, new LaunchOptions
        {
            Server = _hostClient.ServerAddress ?? options.Server, Name = ComputerName, NetSettings = options.NetSettings, EmbeddedServer = false,
            RegisterContent = options.RegisterContent, Links = options.Links,
        });
        Bot = new OnlineBot(strategy, (int)host.Random.NextUInt());
        Device.InputSource = Bot;
        AsDevice(() => Device.LoadSceneNow(OnlineContent.ConnectScene));
        OnlineSession session = OnlineSession.For(Device);
        Client = session.Client;
        Client.JoinRandomFailed += () => Failed = true;
        // The computer plays in the player's room and nowhere else: never matched with anyone.
        Client.JoinedRoom += () =>
        {
            if (Client.Room?.Name != _room) Failed = true;
        };
        Client.LeftRoom += () => session.Requeue = false;
        Client.CallReceived += call =>
        {
            if (call.Operation is "ClientSpawnRefused" or "BombRefused") Refused++;
        };
        if (!session.Connect("1")) Failed = true;
        host.MakeCurrent();
        _hostClient.LeftRoom += OnHostLeft;
        host.FrameEnded += Step;
    }

    /// <summary>Brings the computer into the player's room (<paramref name="key"/> for a private one, "" for a listed one).</summary>
    public static PracticeOpponent Start(GameEngine host, string room, string key, string strategy = OnlineBot.Skilled) =>
        new(host, room, key, strategy);

    /// <summary>A key nobody guesses, for a private practice room.</summary>
    public static string NewKey() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    void OnHostLeft()
    {
        _hostLeft = true;
        _hostLeftAt = _host.Time.UnscaledNowPrecise;
    }

    void Step()
    {
        if (Disposed) return;
        AsDevice(() => Device.Frame(_host.Time.UnscaledDelta));
        if (!_joinAsked && Client.State == NetClientState.ConnectedToMaster)
        {
            _joinAsked = true;
            Client.JoinRoom(_room, _key);
        }
        if (Client.InRoom) _wasInRoom = true;
        OnlineSession.For(Device).Requeue = false;
        if (Device.Find(OnlineHud.ResultPanelName) != null) SawResult = true;
        MarkResult();
        bool computerLeft = _wasInRoom && !Client.InRoom;
        if (Failed && Client.InRoom) Client.LeaveRoom();
        if (computerLeft && _hostLeft || _hostLeft && _host.Time.UnscaledNowPrecise - _hostLeftAt > StayAfterSeconds) Dispose();
    }

    // The two devices share this process's class-wide values: what the computer's scenes set there (its settings
    // panel's camera speeds, the open panel) must not become the player's.
    void AsDevice(Action run)
    {
        List<ReplayValue> held = BattleState.Capture();
        SceneObject? settings = UI.Settings.settingsMenu;
        try
        {
            Device.MakeCurrent();
            run();
        }
        finally
        {
            BattleState.Restore(held);
            UI.Settings.settingsMenu = settings;
            _host.MakeCurrent();
        }
    }

    // The player's result panel says the battle was a practice one.
    void MarkResult()
    {
        if (_host.Find(OnlineHud.ResultBoardName) is not { } board || board.Find(PracticeLineName) != null) return;
        UiKit.Text(_host, PracticeLineName, board, PracticeLine, 17, UiAlign.Center, Label.DarkText, bold: true,
                   anchor: UiAnchor.StretchTop, position: new Vector2(0, 214), box: new Vector2(-40, 26));
    }

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        _host.FrameEnded -= Step;
        _hostClient.LeftRoom -= OnHostLeft;
        Client.Dispose();
        _host.MakeCurrent();
    }
}

/// <summary>
/// The waiting room's offer: after a while alone, "Play against the computer" (or an easier one) brings the computer
/// into this very room; a practice chosen on the connect screen brings it at once.
/// </summary>
public sealed class PracticeOffer : Behaviour
{
    /// <summary>The panel with the offer's buttons, hidden until the wait has been long enough.</summary>
    public SceneObject? offer;
    /// <summary>Tells how it goes when the computer could not come.</summary>
    public Label? note;
    public float offerAfter = 20;
    float waited;
    OnlineSession? session;

    public const string OfferName = "Practice offer", PlayButtonName = "Play computer button", EasierButtonName = "Easier computer button";

    protected override void OnStart()
    {
        session = OnlineSession.For(Engine);
        offer?.SetActive(false);
        NetClient c = session.Client;
        if (c.InRoom && c.IsMasterClient && c.PlayerCount == 1 && session.PracticeKey is { } key)
        {
            session.PracticeKey = null;
            Bring(key, OnlineBot.Skilled);
        }
    }

    protected override void OnFrame()
    {
        NetClient c = session!.Client;
        bool alone = c.InRoom && c.IsMasterClient && c.PlayerCount == 1;
        if (session.Practice is { Failed: true } failed)
        {
            failed.Dispose();
            session.Practice = null;
            if (note != null) note.Text = "The computer could not join. Try again.";
        }
        if (!alone || session.Practice is { Disposed: false })
        {
            offer?.SetActive(false);
            return;
        }
        waited += Time.UnscaledDelta;
        if (waited >= offerAfter && offer is { ActiveSelf: false }) offer.SetActive(true);
    }

    public void PlayComputer() => Bring("", OnlineBot.Skilled);

    public void PlayEasierComputer() => Bring("", OnlineBot.Easier);

    void Bring(string key, string strategy)
    {
        NetClient c = session!.Client;
        if (!c.InRoom || session.Practice is { Disposed: false }) return;
        offer?.SetActive(false);
        if (note != null) note.Text = "";
        session.Practice = PracticeOpponent.Start(Engine, c.Room!.Name, key, strategy);
    }
}
