using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

/// <summary>A headless engine with one canvas and a hand on the pointer (positions given from the top left).</summary>
sealed class UiRig
{
    public readonly GameEngine E;
    public readonly Canvas Canvas;

    public UiRig(int width = 1280, int height = 720)
    {
        E = new GameEngine(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true });
        E.Screen.Width = width;
        E.Screen.Height = height;
        Canvas = E.CreateCanvas("Canvas");
    }

    public SceneObject Root => Canvas.Object;

    /// <summary>Screen point (origin bottom left) of a top-left pixel position.</summary>
    public Vector2 Screen(float x, float yFromTop) => new(x, E.Screen.Height - yFromTop);

    public void MoveTo(float x, float yFromTop)
    {
        E.Input.Frame.Pointer = Screen(x, yFromTop);
        E.Frame();
    }

    public void Press(int button = 0)
    {
        E.Input.Frame.Buttons[button] = true;
        E.Frame();
    }

    public void Release(int button = 0)
    {
        E.Input.Frame.Buttons[button] = false;
        E.Frame();
    }

    public void Tap(float x, float yFromTop)
    {
        MoveTo(x, yFromTop);
        Press();
        Release();
    }

    public void Type(string text, params Key[] keys)
    {
        E.Input.Frame.Typed.Append(text);
        foreach (Key k in keys) E.Input.Frame.KeysDown.Add(k);
        E.Frame();
        foreach (Key k in keys) E.Input.Frame.KeysDown.Remove(k);
    }
}

/// <summary>Writes every pointer event it gets as "name:event".</summary>
class Probe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Seen = new();

    protected void Note(string what) => Seen.Add($"{Name}:{what}");
    public void OnPointerEnter(PointerEvent e) => Note("enter");
    public void OnPointerExit(PointerEvent e) => Note("exit");
    public void OnPointerDown(PointerEvent e) => Note("down");
    public void OnPointerUp(PointerEvent e) => Note("up");
    public void OnPointerClick(PointerEvent e) => Note("click");
}

/// <summary>A probe that can also be dragged; keeps each drag's movement.</summary>
sealed class DragProbe : Probe, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<Vector2> Deltas = new();
    public void OnBeginDrag(PointerEvent e) => Note("begin");
    public void OnDrag(PointerEvent e) { Note("drag"); Deltas.Add(e.Delta); }
    public void OnEndDrag(PointerEvent e) => Note("end");
}
