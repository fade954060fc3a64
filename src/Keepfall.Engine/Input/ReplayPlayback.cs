namespace Keepfall.Engine;

/// <summary>
/// Plays a replay through the engine's own input model: each recorded frame runs with its recorded step and input,
/// on a preference store of its own, so the battle comes out as it did and nothing of it is written. The device's
/// own input only steers the viewer: Space pauses, 1, 2 and 4 set the speed, Escape leaves.
/// </summary>
public sealed class ReplayPlayback : IInputSource
{
    readonly InputFrame _live = new();
    readonly HashSet<Key> _liveBefore = new();
    IInputSource? _liveSource;
    PreferenceStore? _ownPreferences;
    int _next;
    bool _paused;
    // The clock as it stood before the replay, put back when the viewer leaves, so what outlives scenes keeps its times.
    double _heldNow, _heldUnscaledNow, _heldAccumulator;
    float _heldScale;
    int _speed = 1;

    public ReplayPlayback(Replay replay) => Replay = replay;

    public Replay Replay { get; }

    /// <summary>Recorded frames before the scene: build the scene and put the game's own class-wide values back.</summary>
    public Action<GameEngine, Replay>? Prepare { get; set; }
    /// <summary>Runs when the viewer asks to leave; the playback has already handed the engine back.</summary>
    public Action<GameEngine>? Left { get; set; }
    /// <summary>Runs whenever pause, speed or the end changes what the viewer should be told.</summary>
    public Action<ReplayPlayback>? Changed { get; set; }

    public bool Paused => _paused;
    public int Speed => _speed;
    public int FramePlayed => _next;
    public bool Ended => _next >= Replay.Frames.Count;
    public bool Active { get; private set; }

    public static readonly int[] Speeds = { 1, 2, 4 };

    public string Status => Ended
        ? "Replay ended  ·  Esc: leave"
        : $"Replay  {_speed}x{(_paused ? "  ·  paused" : "")}  ·  Space: pause  ·  1 2 4: speed  ·  Esc: leave";

    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Changed?.Invoke(this);
    }

    public void SetSpeed(int speed)
    {
        if (!Speeds.Contains(speed) || speed == _speed) return;
        _speed = speed;
        Changed?.Invoke(this);
    }

    /// <summary>Takes the engine over at a frame boundary: clock, generator, input and store as recorded, then the scene.</summary>
    internal void Begin(GameEngine e)
    {
        _liveSource = e.InputSource;
        _live.KeysDown.Clear();
        if (_liveSource != null) _liveSource.Poll(_live, e);
        _liveBefore.Clear();
        _liveBefore.UnionWith(_live.KeysDown);

        var store = new PreferenceStore();
        foreach (ReplayValue v in Replay.Preferences)
        {
            switch (v.Value)
            {
                case int i: store.SetInt(v.Name, i); break;
                case float f: store.SetFloat(v.Name, f); break;
                case string s: store.SetString(v.Name, s); break;
            }
        }
        _ownPreferences = e.UsePreferences(store);
        (_heldNow, _heldUnscaledNow, _heldScale, _heldAccumulator) = (e.Time.NowPrecise, e.Time.UnscaledNowPrecise, e.Time.Scale, e.PhysicsAccumulator);
        ReplayStart st = Replay.Start;
        e.Time.Restore(st.Now, st.UnscaledNow, st.FrameCount, st.TimeScale);
        e.PhysicsAccumulator = st.PhysicsAccumulator;
        e.Random.Reseed(st.Seed);
        e.InputSource = this;
        e.SetPlayback(this);
        Active = true;
        Prepare?.Invoke(e, Replay);
        PinScreen(e, st.PreviousInput);
        e.Input.Prime(st.PreviousInput);
        e.LoadSceneNow(Replay.Scene);
        Changed?.Invoke(this);
    }

    /// <summary>One tick of the host: the viewer's keys, then as many recorded frames as the speed asks.</summary>
    internal void Tick(GameEngine e)
    {
        PollViewer(e);
        if (!Active) return;
        if (_paused || Ended) return;
        bool exact = Replay.Start.Exact;
        for (int i = 0; i < _speed && !Ended && Active; i++)
        {
            e.RunFrame(Replay.Frames[_next].Step, exact);
            if (Ended) Changed?.Invoke(this);
        }
    }

    void PollViewer(GameEngine e)
    {
        if (_liveSource == null) return;
        _liveSource.Poll(_live, e);
        bool Pressed(Key k) => _live.KeysDown.Contains(k) && !_liveBefore.Contains(k);
        bool escape = Pressed(Key.Escape), pause = Pressed(Key.Space) || Pressed(Key.P);
        int speed = Pressed(Key.Alpha1) ? 1 : Pressed(Key.Alpha2) ? 2 : Pressed(Key.Alpha4) ? 4 : 0;
        _liveBefore.Clear();
        _liveBefore.UnionWith(_live.KeysDown);
        _live.Wheel = 0;
        _live.Typed.Clear();
        if (escape) { Leave(e); return; }
        if (pause) SetPaused(!_paused);
        if (speed > 0) SetSpeed(speed);
    }

    /// <summary>Hands the engine back: the device's input and the store it had; then <see cref="Left"/> decides where to go.</summary>
    public void Leave(GameEngine e)
    {
        if (!Active) return;
        Active = false;
        e.SetPlayback(null);
        e.Time.Restore(_heldNow, _heldUnscaledNow, e.Time.FrameCount, _heldScale);
        e.PhysicsAccumulator = _heldAccumulator;
        e.InputSource = _liveSource;
        if (_ownPreferences != null) e.UsePreferences(_ownPreferences);
        // The keys held now were pressed for the viewer, not for the game.
        e.Input.Prime(ReplayFrame.Capture(_live, 0, e.Screen));
        Left?.Invoke(e);
    }

    public void Poll(InputFrame frame, GameEngine engine)
    {
        if (Ended) return;
        ReplayFrame f = Replay.Frames[_next++];
        PinScreen(engine, f);
        f.ApplyTo(frame);
    }

    // The game sees the recorded screen, so points land on what they landed on; the window draws at its own size.
    static void PinScreen(GameEngine e, ReplayFrame f)
    {
        e.Screen.Width = f.ScreenWidth;
        e.Screen.Height = f.ScreenHeight;
    }
}
