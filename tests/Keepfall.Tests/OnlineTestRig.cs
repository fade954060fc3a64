/*
 * Gives the online tests two players, A and B, whose clients meet at one room server and read time
 * from one field. Tests call Meet to reach a started battle, then move on with Frames, Seconds or
 * Until, all of which go through Frame, the only place where the clock advances. The Player
 * lookups make their own engine current before searching, and leave it current for the code that
 * follows.
 */
using System.Numerics;
using Keepfall.Content;
using Keepfall.Content.Menus;
using Keepfall.Content.Online;
using Keepfall.Engine;
using Keepfall.Net;
using Keepfall.Net.Server;
using Keepfall.Net.Transport;
using Keepfall.Online;

namespace Keepfall.Tests;

/// <summary>
/// Two headless games side by side in one process, meeting through a room server on the in-memory network, all
/// on one simulated clock and a fixed step: frame by frame, the server, then one engine, then the other.
/// </summary>
internal sealed class OnlineTestRig : IDisposable
{
    public const float Step = Drive.Step;
    /// <summary>
    /// Simulated seconds, read by the network, the server and both clients through lambdas that
    /// capture this field, so one addition in Frame moves time for them all.
    /// </summary>
    double _now = 1000;
    public readonly LoopbackNetwork Network;
    public readonly RoomServer Server;
    public readonly List<string> ServerLog = new();
    public readonly Player A, B;

    public sealed class Player
    {
        public required GameEngine E;
        public required ManualInput Input;
        public OnlineSession Session => OnlineSession.For(E);
        public NetClient Client => Session.Client;
        public string Scene => E.ActiveSceneName;

        public T? Find<T>() where T : class
        {
            E.MakeCurrent();
            return E.FindBehaviour<T>();
        }

        public CastleMultiplayer? Own
        {
            get
            {
                E.MakeCurrent();
                // A destroyed castle gives null, as does having none, so callers need only one
                // check.
                return Session.LocalCastle is { IsDestroyed: false } c ? c.GetBehaviour<CastleMultiplayer>() : null;
            }
        }

        public CastleMultiplayer? Other
        {
            get
            {
                E.MakeCurrent();
                // Null while this device holds no castle of the opponent's.
                return E.FindBehaviours<CastleMultiplayer>().FirstOrDefault(c => !c.IsOwn);
            }
        }

        public List<Unit> Units()
        {
            E.MakeCurrent();
            return E.FindBehaviours<Unit>();
        }

        public Vector2 ScreenOf(Vector3 world)
        {
            E.MakeCurrent();
            return Drive.ScreenOf(E, world);
        }

        /// <summary>Queues a press and release of a mouse button at a screen point (origin bottom left).</summary>
        public void ClickAt(Vector2 at, int button = 0) => Input.QueueClick(at, button);

        public void Click(Vector3 world, int button = 0) => ClickAt(ScreenOf(world), button);
    }

    public OnlineTestRig(double latency = 0.01)
    {
        // Static state would carry over from an earlier test in the process, so it is reset before
        // either engine is made.
        KeepfallGame.ResetClassState();
        Network = new LoopbackNetwork(() => _now) { Latency = latency, TimeoutSeconds = 5 };
        // Lines are added under a lock on the list, so a reader on another thread must take the
        // same lock.
        Server = new RoomServer(new ServerSettings { TransportFactory = Network.CreateServer, Clock = () => _now, Log = l => { lock (ServerLog) ServerLog.Add(l); } });
        Assert.True(Server.Start(NetDefaults.Port));
        A = Make("Alice", 1);
        B = Make("Bob", 2);
    }

    Player Make(string name, int seed)
    {
        var e = new GameEngine(new EngineOptions { FixedStep = Step, RethrowErrors = true, Seed = seed });
        // The in-memory network and its clock; the test's server stands in for the one a game would start itself.
        KeepfallGame.Register(e, new LaunchOptions
        {
            NetSettings = _ => new NetClientSettings { TransportFactory = Network.CreateClient, Clock = () => _now },
            EmbeddedServer = false,
        });
        var input = new ManualInput();
        e.InputSource = input;
        e.Preferences.SetString("Username", name);
        e.MakeCurrent();
        e.LoadSceneNow(OnlineContent.ConnectScene);
        return new Player { E = e, Input = input };
    }

    public void Frame()
    {
        // Time moves first, so that both engines see the same instant. The second poll gives the
        // server a turn between the engines, so it can handle what A just sent before B runs,
        // subject to the network's latency.
        _now += Step;
        Server.Poll();
        A.E.Frame();
        Server.Poll();
        B.E.Frame();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Seconds(float s) => Frames(Drive.FramesIn(s));

    public void Until(Func<bool> done, float seconds = 20, string what = "the expected state")
    {
        // The limit is simulated time turned into a frame count. The condition is tested before
        // each frame, so one that already holds costs no time.
        for (int i = 0; i < (int)(seconds / Step); i++)
        {
            if (done()) return;
            Frame();
        }
        Assert.Fail($"timed out waiting for {what}; A in '{A.Scene}', B in '{B.Scene}'; A log: {string.Join(" | ", A.E.LogLines.TakeLast(8))}; B log: {string.Join(" | ", B.E.LogLines.TakeLast(8))}");
    }

    /// <summary>Both players press battle, one after the other, and the battle starts on both devices.</summary>
    public OnlineTestRig Meet()
    {
        A.E.MakeCurrent();
        A.Find<MainMenu>()!.Battle();
        // Alice must be waiting before Bob presses battle: entering first makes her the master,
        // which the tests rely on.
        Until(() => A.Scene == OnlineContent.WaitingScene && A.Own != null, what: "Alice waiting with her castle");
        B.E.MakeCurrent();
        B.Find<MainMenu>()!.Battle();
        Until(() => A.Scene == OnlineContent.BattleScene && B.Scene == OnlineContent.BattleScene
                    && A.Find<InitializeGame>() is { Started: true } && B.Find<InitializeGame>() is { Started: true }, what: "the battle to start on both");
        return this;
    }

    public void Dispose()
    {
        // The clients go before the server they are connected to.
        A.Client.Dispose();
        B.Client.Dispose();
        Server.Dispose();
    }
}
