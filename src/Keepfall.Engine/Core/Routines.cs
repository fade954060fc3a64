using System.Collections;
using System.Reflection;

namespace Keepfall.Engine;

/// <summary>What a routine yields to wait. <c>yield return null</c> waits one frame too.</summary>
public abstract class Wait
{
    /// <summary>Resume on the next frame.</summary>
    public static readonly Wait Frame = new FrameWait();
    /// <summary>Resume after this frame's late steps, before removals and the drawing pass.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume once <paramref name="s"/> seconds of game time have passed.</summary>
    public static Wait Seconds(float s)
    {
        // Waits hold nothing but their length, so the few lengths a game uses are made once (per thread, as
        // engines run side by side in tests); lengths drawn at random past the first few hundred are made each time.
        Dictionary<float, Wait> made = _seconds ??= new();
        if (made.TryGetValue(s, out Wait? w)) return w;
        w = new SecondsWait(s, false);
        if (made.Count < 256) made[s] = w;
        return w;
    }

    [ThreadStatic] static Dictionary<float, Wait>? _seconds;
    /// <summary>Resume once <paramref name="s"/> real seconds have passed, even with time frozen.</summary>
    public static Wait RealSeconds(float s) => new SecondsWait(s, true);
    /// <summary>Resume on the first frame where the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class FrameWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class SecondsWait(float s, bool real) : Wait { public readonly float S = s; public readonly bool Real = real; }
    internal sealed class UntilWait(Func<bool> c) : Wait { public readonly Func<bool> Condition = c; }
}

/// <summary>A running timed routine; it belongs to the behaviour that started it and ends with its scene.</summary>
public sealed class Routine
{
    /// <summary>The iterator running now: the body, or a routine it yielded and waits for.</summary>
    internal IEnumerator? Top;
    // made only when a routine yields another
    Stack<IEnumerator>? _outer;
    internal Behaviour Owner;
    internal readonly int OwnerLife;
    internal double Due;          // game or real seconds, by DueReal
    internal bool DueReal;
    internal long ReadyFrame;     // earliest frame to resume in
    internal bool AtEndOfFrame;
    internal Func<bool>? Until;
    internal Routine? Awaiting;

    internal Routine(Behaviour owner, IEnumerator body) { Owner = owner; OwnerLife = owner.Life; Top = body; }

    internal void Push(IEnumerator nested)
    {
        if (Top != null) (_outer ??= new Stack<IEnumerator>()).Push(Top);
        Top = nested;
    }

    internal void Pop() => Top = _outer is { Count: > 0 } ? _outer.Pop() : null;

    /// <summary>Its behaviour was removed (a pooled copy's later use does not count as the same one).</summary>
    internal bool OwnerGone => Owner.IsRemoved || Owner.Life != OwnerLife;

    public bool IsDone { get; internal set; }
}

/// <summary>Runs routines and repeating timers in game time.</summary>
public sealed class RoutineScheduler
{
    readonly GameEngine _e;
    readonly List<Routine> _routines = new();
    readonly List<Timer> _timers = new();
    static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    sealed class Timer
    {
        public required Behaviour Owner;
        public required int OwnerLife;
        public required string Name;
        public required Action Call;
        public double Due;
        public float Period;
        public bool Dead;
    }

    internal RoutineScheduler(GameEngine e) => _e = e;

    public int Count => _routines.Count(r => !r.IsDone);

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        _routines.Add(r);
        Step(r); // runs to its first wait at once
        return r;
    }

    internal void Stop(Routine r) => r.IsDone = true;

    internal void StopAll(Behaviour owner)
    {
        foreach (Routine r in _routines) if (r.Owner == owner) r.IsDone = true;
    }

    internal void Repeat(Behaviour owner, string method, float first, float every)
    {
        MethodInfo? m;
        lock (MethodCache)
        {
            var key = (owner.GetType(), method);
            if (!MethodCache.TryGetValue(key, out m))
            {
                m = owner.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                MethodCache[key] = m;
            }
        }
        if (m == null)
        {
            _e.Log($"error: {owner.GetType().Name} has no operation '{method}' to repeat");
            return;
        }
        var call = (Action)Delegate.CreateDelegate(typeof(Action), owner, m);
        _timers.Add(new Timer { Owner = owner, Name = method, OwnerLife = owner.Life, Call = call, Due = _e.Time.NowPrecise + Math.Max(0, first), Period = every });
    }

    internal void CancelRepeat(Behaviour owner, string? method)
    {
        foreach (Timer t in _timers)
            if (t.Owner == owner && (method == null || t.Name == method)) t.Dead = true;
    }

    internal bool IsRepeating(Behaviour owner, string method) =>
        _timers.Exists(t => !t.Dead && t.Owner == owner && t.OwnerLife == owner.Life && t.Name == method);

    /// <summary>The routine phase: timers that are due, then routines that are ready.</summary>
    internal void RunFramePhase()
    {
        double now = _e.Time.NowPrecise;
        int timerCount = _timers.Count;
        for (int i = 0; i < timerCount; i++)
        {
            Timer t = _timers[i];
            // A timer fires as often as its period fits into the frame, each time at its own due moment.
            while (!t.Dead && t.Due <= now + 1e-6)
            {
                if (t.Owner.IsRemoved || t.Owner.Life != t.OwnerLife) { t.Dead = true; break; }
                if (!t.Owner.Object.Active) break;
                if (t.Period > 0) t.Due += t.Period; else t.Dead = true;
                _e.Guard(t.Owner, t.Name, t.Call);
            }
        }
        _timers.RemoveAll(t => t.Dead);

        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (r.IsDone || r.AtEndOfFrame) continue;
            if (!Ready(r)) continue;
            Step(r);
        }
    }

    internal void RunEndOfFramePhase()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (r.IsDone || !r.AtEndOfFrame) continue;
            if (r.OwnerGone) { r.IsDone = true; continue; }
            if (!r.Owner.Object.Active) continue;
            r.AtEndOfFrame = false;
            Step(r);
        }
        _routines.RemoveAll(r => r.IsDone);
    }

    internal void Clear()
    {
        foreach (Routine r in _routines) r.IsDone = true;
        _routines.Clear();
        _timers.Clear();
    }

    bool Ready(Routine r)
    {
        if (r.OwnerGone) { r.IsDone = true; return false; }
        if (!r.Owner.Object.Active) return false; // waits while its object is hidden
        if (_e.Time.FrameCount < r.ReadyFrame) return false;
        if (r.Awaiting != null) return r.Awaiting.IsDone;
        if (r.Until != null) return r.Until();
        double now = r.DueReal ? _e.Time.UnscaledNowPrecise : _e.Time.NowPrecise;
        return now + 1e-6 >= r.Due;
    }

    void Step(Routine r)
    {
        r.Until = null;
        r.Awaiting = null;
        while (r.Top != null)
        {
            IEnumerator top = r.Top;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                _e.ReportError(r.Owner, "routine", ex);
                r.IsDone = true;
                return;
            }
            if (!more) { r.Pop(); continue; }
            object? y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.Push(nested);
                    continue;
                case Routine other:
                    r.Awaiting = other;
                    r.ReadyFrame = _e.Time.FrameCount + (other.IsDone ? 1 : 0);
                    return;
                case Wait.SecondsWait s:
                    r.DueReal = s.Real;
                    r.Due = (s.Real ? _e.Time.UnscaledNowPrecise : _e.Time.NowPrecise) + s.S;
                    r.ReadyFrame = _e.Time.FrameCount + 1;
                    return;
                case Wait.EndOfFrameWait:
                    r.AtEndOfFrame = true;
                    return;
                case Wait.UntilWait u:
                    r.Until = u.Condition;
                    r.ReadyFrame = _e.Time.FrameCount;
                    return;
                default: // null, Wait.Frame or anything else: one frame
                    r.Due = 0;
                    r.DueReal = false;
                    r.ReadyFrame = _e.Time.FrameCount + 1;
                    return;
            }
        }
        r.IsDone = true;
    }
}
