using Keepfall.Engine;

namespace Keepfall.UI;

/// <summary>
/// The panels of a scene that the back key closes (settings, pause menu, shop, mission), in the order they were
/// opened. Whatever code opens a panel, the stack sees it shown; the back key closes the one opened last, and
/// only when none is open does a screen's own back action (such as pausing) run.
/// </summary>
public sealed class PanelStack : Behaviour
{
    public const string ObjectName = "Panel stack";

    sealed class Entry(SceneObject panel, Action close, Func<bool>? takesKey)
    {
        public readonly SceneObject Panel = panel;
        public readonly Action Close = close;
        public readonly Func<bool>? TakesKey = takesKey;
        public long OpenedAt = -1;
    }

    readonly List<Entry> _panels = new();
    long _openings;
    long _handledFrame = -1;

    /// <summary>The scene's stack, made on first use.</summary>
    public static PanelStack Of(GameEngine e) =>
        e.FindBehaviour<PanelStack>() ?? e.CreateObject(ObjectName).AddBehaviour<PanelStack>();

    /// <summary>
    /// A panel the back key closes with <paramref name="close"/> (which also undoes what opening did, such as
    /// frozen time); <paramref name="takesKey"/>, when given, says whether a shown panel takes the key just now.
    /// </summary>
    public void Register(SceneObject panel, Action close, Func<bool>? takesKey = null) => _panels.Add(new Entry(panel, close, takesKey));

    /// <summary>The panel opened last that is still shown, if any.</summary>
    public SceneObject? Topmost
    {
        get
        {
            Refresh();
            return Top()?.Panel;
        }
    }

    /// <summary>
    /// Asked by the screen's back action before it acts: true when the back key went down this frame and closed
    /// the topmost open panel (or was already used this frame), so the caller does nothing more. The first ask
    /// in a frame uses the key, so one press never closes two panels, nor closes one and pauses.
    /// </summary>
    public bool TakesBackKey(Input input)
    {
        if (!input.GetKeyDown(Key.Escape)) return false;
        if (_handledFrame == Time.FrameCount) return true;
        _handledFrame = Time.FrameCount;
        Refresh();
        Entry? top = Top();
        if (top == null) return false;
        top.Close();
        top.OpenedAt = -1;
        return true;
    }

    // Scenes without a back action of their own (the online battle) still close their panels.
    protected override void OnLateFrame()
    {
        TakesBackKey(Input);
        Refresh();
    }

    void Refresh()
    {
        _panels.RemoveAll(p => p.Panel.IsDestroyed);
        foreach (Entry p in _panels)
        {
            if (!p.Panel.Active || p.TakesKey?.Invoke() == false) p.OpenedAt = -1;
            else if (p.OpenedAt < 0) p.OpenedAt = ++_openings;
        }
    }

    Entry? Top()
    {
        Entry? top = null;
        foreach (Entry p in _panels)
            if (p.OpenedAt >= 0 && (top == null || p.OpenedAt > top.OpenedAt)) top = p;
        return top;
    }
}
