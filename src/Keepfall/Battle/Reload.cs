using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>
/// An archer's pause after loosing an arrow, kept as a due moment instead of a routine per shot (a routine is
/// several objects, and a battle's archers shoot every frame). It ends as the routine did: in the routine phase
/// of the first later frame at or past the moment, which the archer's late step follows directly.
/// </summary>
internal struct Reload
{
    double _due;
    long _frame;

    public bool Busy { get; private set; }

    public void Start(Time time, float seconds)
    {
        Busy = true;
        _due = time.NowPrecise + seconds;
        _frame = time.FrameCount;
    }

    /// <summary>Called from the late step.</summary>
    public void Update(Time time)
    {
        if (Busy && time.FrameCount > _frame && time.NowPrecise + 1e-6 >= _due) Busy = false;
    }
}
