namespace Keepfall.Engine;

/// <summary>The engine's one clock. Game time stops while <see cref="Scale"/> is 0.</summary>
public sealed class Time
{
    /// <summary>Length of one physics step in seconds of game time.</summary>
    public const float PhysicsStep = 0.02f;

    float _scale = 1f;

    /// <summary>0 freezes game time; 1 runs it.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Game seconds of this frame (scaled).</summary>
    public float Delta { get; private set; }

    /// <summary>Real seconds of this frame.</summary>
    public float UnscaledDelta { get; private set; }

    /// <summary>Game seconds since the engine started; kept in double so long runs do not drift.</summary>
    public double NowPrecise { get; private set; }
    public float Now => (float)NowPrecise;

    public double UnscaledNowPrecise { get; private set; }
    public float UnscaledNow => (float)UnscaledNowPrecise;

    public long FrameCount { get; private set; }

    /// <summary>
    /// Real seconds the host has run the engine for. Unlike <see cref="UnscaledNowPrecise"/> it goes on while a replay
    /// is paused and is never set back by one, so scripts and viewers wait by it.
    /// </summary>
    public double HostNowPrecise { get; private set; }

    internal void AdvanceHost(float realSeconds)
    {
        if (realSeconds > 0 && float.IsFinite(realSeconds)) HostNowPrecise += realSeconds;
    }

    /// <summary>During a physics step, the step length; otherwise the frame's delta.</summary>
    public float FixedDelta => PhysicsStep;

    /// <summary>Frames longer than this are cut, so a stall does not fast-forward the battle.</summary>
    public float MaxDelta { get; set; } = 0.1f;

    /// <summary>Moves the clock on by one frame; an exact (fixed-step) frame is never cut.</summary>
    internal void Advance(float realSeconds, bool exact)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        UnscaledDelta = realSeconds;
        float capped = exact ? realSeconds : Math.Min(realSeconds, MaxDelta);
        Delta = capped * _scale;
        NowPrecise += Delta;
        UnscaledNowPrecise += realSeconds;
        FrameCount++;
    }

    /// <summary>Sets the clock to where a recorded run stood (replay playback).</summary>
    internal void Restore(double now, double unscaledNow, long frameCount, float scale)
    {
        NowPrecise = now;
        UnscaledNowPrecise = unscaledNow;
        FrameCount = frameCount;
        Scale = scale;
    }

    internal void SetDeltaForPhysics(float d) => Delta = d;
    internal void RestoreDelta(float d) => Delta = d;
}
