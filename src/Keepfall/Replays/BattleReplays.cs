using System.Globalization;
using System.Runtime.CompilerServices;
using Keepfall.Battle;
using Keepfall.CameraControls;
using Keepfall.Campaign;
using Keepfall.Content;
using Keepfall.Engine;
using Keepfall.Net;
using Keepfall.Online;

namespace Keepfall.Replays;

/// <summary>
/// Records every single-player battle while it is played: the scene, a fresh seed for the engine's generator, the
/// clock, the preference values and class-wide values it starts from, then each frame's step and input. The file is
/// written when the battle has its result (or is left without one) into a folder that keeps the latest battles.
/// </summary>
public sealed class BattleRecorder
{
    public const string Extension = ".kfreplay";
    public const int Keep = 20;
    public const string ResultVictory = "victory", ResultDefeat = "defeat", ResultLeft = "left", ResultEnded = "ended";
    public const byte KindBattle = 0, KindOnlineMaster = 1;

    static readonly ConditionalWeakTable<GameEngine, BattleRecorder> Attached = new();

    readonly GameEngine _engine;
    readonly Func<DateTime>? _clock;
    Replay? _pending, _current;
    NetClient? _listening;
    int _saved;

    public string Folder { get; }
    /// <summary>The file of the single-player battle recorded last in this run; null before the first one is written.</summary>
    public string? LastFile { get; private set; }
    /// <summary>The file of the online battle this device recorded last as the master.</summary>
    public string? LastOnlineFile { get; private set; }

    BattleRecorder(GameEngine engine, string folder, Func<DateTime>? clock)
    {
        _engine = engine;
        Folder = folder;
        _clock = clock;
        engine.SceneChanging += _ => { if (_current != null) Finish(ResultLeft); };
        engine.SceneLoading += OnSceneLoading;
        engine.SceneLoaded += OnSceneLoaded;
        engine.InputPolled += OnInput;
        engine.FrameEnded += OnFrameEnded;
    }

    /// <summary>Records the battles of <paramref name="engine"/> into <paramref name="folder"/>; files are named by <paramref name="clock"/>'s date.</summary>
    public static BattleRecorder Attach(GameEngine engine, string folder, Func<DateTime>? clock = null)
    {
        var r = new BattleRecorder(engine, folder, clock);
        Attached.AddOrUpdate(engine, r);
        return r;
    }

    public static BattleRecorder? Of(GameEngine engine) => Attached.TryGetValue(engine, out var r) ? r : null;

    /// <summary>The replay folder beside a preference store file (the default store gives the default folder).</summary>
    public static string FolderBeside(string preferencesFile) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(preferencesFile)) ?? ".", "replays");

    public bool Recording => _current != null;

    /// <summary>
    /// This build of the game and its engine: builds are deterministic, so the same code gives the same id, and a
    /// change to the rules gives another.
    /// </summary>
    public static readonly string BuildId =
        $"{typeof(Manager).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12]}-{typeof(GameEngine).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12]}";

    /// <summary>A line for the viewer when the replay comes from another build; null when it is this one's.</summary>
    public static string? OtherBuild(Replay replay) => replay.Build == BuildId ? null
        : "this replay was recorded by another build of the game: the same input may not end the same way";

    void OnSceneLoading(string scene)
    {
        _pending = null;
        if (_engine.Playback != null) return;
        // Every scene starts from a seed of its own, so a battle needs no more than that seed to come out again.
        int seed = (int)_engine.Random.NextUInt();
        _engine.Random.Reseed(seed);
        PreferenceStore prefs = _engine.Preferences;
        var rep = new Replay
        {
            Build = BuildId,
            Scene = scene,
            Level = prefs.GetInt(PrefKeys.CurrentLevelNumber),
            Start = new ReplayStart
            {
                Now = _engine.Time.NowPrecise,
                UnscaledNow = _engine.Time.UnscaledNowPrecise,
                FrameCount = _engine.Time.FrameCount,
                TimeScale = _engine.Time.Scale,
                PhysicsAccumulator = _engine.PhysicsAccumulator,
                Seed = seed,
                Exact = _engine.FixedStep.HasValue,
                PreviousInput = ReplayFrame.Capture(_engine.Input.Frame, 0, _engine.Screen),
            },
            State = BattleState.Capture(),
        };
        // The name stays out: the battle never reads it, and a shared replay should not carry it.
        foreach (string key in prefs.Keys.Where(k => k != PrefKeys.Username).OrderBy(k => k, StringComparer.Ordinal))
            if (prefs.GetValue(key) is { } v) rep.Preferences.Add(new ReplayValue(key, v));
        _pending = rep;
    }

    void OnSceneLoaded(string scene)
    {
        // Single-player battles (every scene with the battle manager), and the master's view of an online battle.
        if (_pending != null && _engine.FindBehaviour<Manager>() != null) _current = _pending;
        else if (_pending != null && scene == Names.Scenes.OnlineBattle && OnlineSession.Existing(_engine)?.Client is { IsMasterClient: true } client)
        {
            _pending.Kind = KindOnlineMaster;
            _current = _pending;
            _listening = client;
            client.CallReceived += OnCall;
        }
        _pending = null;
    }

    void OnCall(NetCallRecord call)
    {
        if (_current == null) return;
        // Noted with the frame it arrived in: calls come in at the start of a frame, after its input.
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write7BitEncodedInt(call.View);
            w.Write7BitEncodedInt(call.Sender);
            w.Write(call.Operation);
            w.Write7BitEncodedInt(call.Arguments.Length);
            w.Write(call.Arguments);
        }
        _current.Events.Add(new ReplayEvent(Math.Max(0, _current.Frames.Count - 1), ms.ToArray()));
    }

    /// <summary>A call noted in an online record, as <see cref="OnCall"/> wrote it.</summary>
    public static NetCallRecord ReadCall(byte[] data)
    {
        using var r = new BinaryReader(new MemoryStream(data));
        int view = r.Read7BitEncodedInt(), sender = r.Read7BitEncodedInt();
        string operation = r.ReadString();
        int n = r.Read7BitEncodedInt();
        return new NetCallRecord(view, sender, operation, r.ReadBytes(n));
    }

    /// <summary>Why a replay cannot be watched in <paramref name="engine"/>; null when it can.</summary>
    public static string? CannotWatch(Replay replay, string name, GameEngine engine) => replay.Kind switch
    {
        KindOnlineMaster => $"'{name}' is the master's record of an online battle; watching one is not offered yet",
        not KindBattle => $"'{name}' is a kind of replay this game does not know",
        _ when engine.Scenes.Get(replay.Scene) == null => $"'{name}' is a battle in a scene this game does not have ('{ScriptRunner.Printable(replay.Scene)}')",
        _ => null,
    };

    void OnInput(InputFrame frame)
    {
        if (_current == null || _engine.Playback != null) return;
        _current.Frames.Add(ReplayFrame.Capture(frame, _engine.Time.UnscaledDelta, _engine.Screen));
    }

    void OnFrameEnded()
    {
        if (_current == null) return;
        if (_current.Kind == KindOnlineMaster)
        {
            if (OnlineSession.Existing(_engine)?.LocalCastle?.GetBehaviour<CastleMultiplayer>() is { battleEnded: true }) Finish(ResultEnded);
        }
        else if (Manager.victory) Finish(ResultVictory);
        else if (Manager.gameOver) Finish(ResultDefeat);
    }

    void Finish(string result)
    {
        Replay rep = _current!;
        _current = null;
        if (_listening != null)
        {
            _listening.CallReceived -= OnCall;
            _listening = null;
        }
        rep.Outcome = rep.Kind == KindOnlineMaster
            ? OnlineOutcome(result)
            : BattleOutcome.Of(_engine.FindBehaviour<Manager>(), result);
        try
        {
            Directory.CreateDirectory(Folder);
            string path = rep.SaveAs(Namer(rep.Kind == KindOnlineMaster ? "online" : $"level{rep.Level}", result));
            if (rep.Kind == KindOnlineMaster) LastOnlineFile = path;
            else LastFile = path;
            _engine.Log($"replay: {Path.GetFileName(path)} ({rep.Frames.Count} frames)");
            Prune();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _engine.Log($"replay: could not save the battle in '{Folder}': {ex.Message}");
        }
    }

    List<ReplayValue> OnlineOutcome(string result)
    {
        CastleMultiplayer? own = OnlineSession.Existing(_engine)?.LocalCastle?.GetBehaviour<CastleMultiplayer>();
        return
        [
            new(BattleOutcome.Result, result),
            new("masterKills", own?.MasterKills ?? 0),
            new("clientKills", own?.ClientKills ?? 0),
        ];
    }

    Func<int, string> Namer(string what, string result)
    {
        _saved++;
        string date = _clock != null
            ? _clock().ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture)
            : "run-" + _saved.ToString("D4", CultureInfo.InvariantCulture);
        string stem = $"{date}_{what}_{result}";
        return n => Path.Combine(Folder, n == 1 ? stem + Extension : $"{stem}-{n}{Extension}");
    }

    /// <summary>Only the latest battles stay; the oldest go first (by when they were written).</summary>
    void Prune()
    {
        var files = new DirectoryInfo(Folder).GetFiles("*" + Extension)
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).ToList();
        foreach (FileInfo old in files.Skip(Keep))
        {
            try { old.Delete(); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>How a battle ended, as a replay notes it and as playback checks it.</summary>
public static class BattleOutcome
{
    public const string Result = "result", PlayerStrength = "playerCastle", EnemyStrength = "enemyCastle", Kills = "kills", Seconds = "seconds";

    public static List<ReplayValue> Of(Manager? m, string result) =>
    [
        new(Result, result),
        new(PlayerStrength, m?.PlayerCastleStrength ?? 0f),
        new(EnemyStrength, m?.EnemyCastleStrength ?? 0f),
        new(Kills, Manager.enemiesKilled),
        new(Seconds, m?.BattleTime ?? 0f),
    ];

    /// <summary>The outcome of the battle in <paramref name="engine"/> now, in the same terms.</summary>
    public static List<ReplayValue> Now(GameEngine engine) =>
        Of(engine.FindBehaviour<Manager>(), Manager.victory ? BattleRecorder.ResultVictory : Manager.gameOver ? BattleRecorder.ResultDefeat : BattleRecorder.ResultLeft);

    /// <summary>One line: result, both castles, kills.</summary>
    public static string Describe(IReadOnlyList<ReplayValue> o)
    {
        ReplayValue Get(string n) => o.FirstOrDefault(v => v.Name == n);
        return string.Create(CultureInfo.InvariantCulture,
            $"{Get(Result).Text}, castles {Get(PlayerStrength).Float:0.###} / {Get(EnemyStrength).Float:0.###}, {Get(Kills).Int} kills, {Get(Seconds).Float:0.##} s");
    }

    /// <summary>Same values to the last bit.</summary>
    public static bool Same(IReadOnlyList<ReplayValue> a, IReadOnlyList<ReplayValue> b) =>
        a.Count == b.Count && a.Zip(b).All(p => p.First.Name == p.Second.Name && p.First.Value.Equals(p.Second.Value));
}

/// <summary>
/// The game's class-wide values a battle starts from; the battle sets most of them itself, but what it inherits
/// (the kill count, the camera speeds, the touch flags) must be the same when it is played again. The computer's
/// device of a practice battle also keeps the player's values as they were around each of its frames.
/// </summary>
public static class BattleState
{
    static readonly (string Name, Func<object> Get, Action<ReplayValue> Set)[] Fields =
    [
        ("enemiesKilled", () => Manager.enemiesKilled, v => Manager.enemiesKilled = v.Int),
        ("gameOver", () => Manager.gameOver ? 1 : 0, v => Manager.gameOver = v.Int != 0),
        ("victory", () => Manager.victory ? 1 : 0, v => Manager.victory = v.Int != 0),
        ("startGold", () => CharacterManager.startGold, v => CharacterManager.startGold = v.Int),
        ("gold", () => CharacterManager.gold, v => CharacterManager.gold = v.Int),
        ("clickedPos.x", () => CharacterManager.clickedPos.X, v => CharacterManager.clickedPos.X = v.Float),
        ("clickedPos.y", () => CharacterManager.clickedPos.Y, v => CharacterManager.clickedPos.Y = v.Float),
        ("clickedPos.z", () => CharacterManager.clickedPos.Z, v => CharacterManager.clickedPos.Z = v.Float),
        ("selectionMode", () => CharacterManager.selectionMode ? 1 : 0, v => CharacterManager.selectionMode = v.Int != 0),
        ("movespeed", () => CamController.movespeed, v => CamController.movespeed = v.Float),
        ("zoomSpeed", () => CamController.zoomSpeed, v => CamController.zoomSpeed = v.Float),
        ("mouseSensitivity", () => CamController.mouseSensitivity, v => CamController.mouseSensitivity = v.Float),
        ("clampAngle", () => CamController.clampAngle, v => CamController.clampAngle = v.Float),
        ("mobile.camEnabled", () => Mobile.camEnabled ? 1 : 0, v => Mobile.camEnabled = v.Int != 0),
        ("mobile.deployMode", () => Mobile.deployMode ? 1 : 0, v => Mobile.deployMode = v.Int != 0),
        ("mobile.selectionModeMove", () => Mobile.selectionModeMove ? 1 : 0, v => Mobile.selectionModeMove = v.Int != 0),
        ("online.camEnabled", () => Online.MobileMultiplayer.camEnabled ? 1 : 0, v => Online.MobileMultiplayer.camEnabled = v.Int != 0),
        ("online.deployMode", () => Online.MobileMultiplayer.deployMode ? 1 : 0, v => Online.MobileMultiplayer.deployMode = v.Int != 0),
        ("online.selectionModeMove", () => Online.MobileMultiplayer.selectionModeMove ? 1 : 0, v => Online.MobileMultiplayer.selectionModeMove = v.Int != 0),
        ("canFade", () => Menus.nowLoading.canFade ? 1 : 0, v => Menus.nowLoading.canFade = v.Int != 0),
        ("worlds", () => LockLevel.worlds, v => LockLevel.worlds = v.Int),
        ("levels", () => LockLevel.levels, v => LockLevel.levels = v.Int),
        ("nextlevel", () => EnvManager.nextlevel, v => EnvManager.nextlevel = v.Int),
    ];

    public static List<ReplayValue> Capture() => Fields.Select(f => new ReplayValue(f.Name, f.Get())).ToList();

    /// <summary>Puts back what the replay noted; names this game does not know are passed over.</summary>
    public static void Restore(IEnumerable<ReplayValue> values)
    {
        foreach (ReplayValue v in values)
            foreach (var f in Fields)
                if (f.Name == v.Name) f.Set(v);
    }
}
