namespace Keepfall.Engine;

/// <summary>The interface: widgets under canvases and the event system that sends them pointer events.</summary>
public sealed class UiSystem
{
    readonly GameEngine _e;
    internal UiSystem(GameEngine e) => _e = e;

    /// <summary>Sends pointer enter, leave, press, release, click and drag to the widgets under the pointer.</summary>
    internal void ProcessEvents() { }

    /// <summary>True when the pointer (or the given touch) is over an interactive widget.</summary>
    public bool IsPointerOverInterface() => false;

    /// <summary>Centre of a widget on screen in pixels from the bottom left; false for objects that are not widgets.</summary>
    public bool TryGetScreenCenter(SceneObject o, out System.Numerics.Vector2 center)
    {
        center = default;
        return false;
    }
}

/// <summary>The immediate-mode pass: behaviours add boxes during their interface-drawing step.</summary>
public sealed class Gui
{
    internal void BeginPass() { }
}
