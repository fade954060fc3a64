using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Bot;

/// <summary>
/// The bot's mouse and keyboard: every action becomes frames of raw input (pointer, buttons, keys), the same
/// frames a person's mouse or a script produces. Nothing here touches the battle itself.
/// </summary>
public sealed class BotHands
{
    readonly BotView _view;
    readonly Queue<Action<InputFrame>> _steps = new();
    Vector2 _pointer;

    public BotHands(BotView view)
    {
        _view = view;
        _pointer = new Vector2(view.Engine.Screen.Width / 2f, view.Engine.Screen.Height / 2f);
    }

    /// <summary>True while earlier actions still have frames to play.</summary>
    public bool Busy => _steps.Count > 0;

    /// <summary>Plays the next frame of input, if any; the pointer stays where it was left.</summary>
    public void Play(InputFrame frame)
    {
        frame.Pointer = _pointer;
        if (_steps.Count > 0) _steps.Dequeue()(frame);
        _pointer = frame.Pointer;
    }

    /// <summary>A press and release of a mouse button at a screen point (four frames, as a script's tap).</summary>
    public void Click(Vector2 at, int button = 0)
    {
        _steps.Enqueue(f => f.Pointer = at);
        _steps.Enqueue(f => { f.Pointer = at; f.Buttons[button] = true; });
        _steps.Enqueue(f => { f.Pointer = at; f.Buttons[button] = true; });
        _steps.Enqueue(f => { f.Pointer = at; f.Buttons[button] = false; });
    }

    /// <summary>Clicks a shown widget by name; false when it is not on screen.</summary>
    public bool Tap(string widget)
    {
        SceneObject? o = _view.Engine.Find(widget);
        return o != null && Tap(o);
    }

    public bool Tap(SceneObject widget)
    {
        if (_view.ScreenOf(widget) is not Vector2 p) return false;
        Click(p);
        return true;
    }

    /// <summary>Clicks the field at a world point; false when the point is off screen or under the interface.</summary>
    public bool TapWorld(Vector3 world, int button = 0)
    {
        if (_view.ScreenOf(world) is not Vector2 p || _view.OverInterface(p)) return false;
        Click(p, button);
        return true;
    }

    public bool RightClickWorld(Vector3 world) => TapWorld(world, 1);

    /// <summary>Holds the primary button from one screen point to another (a selection rectangle).</summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 6)
    {
        _steps.Enqueue(f => f.Pointer = from);
        _steps.Enqueue(f => { f.Pointer = from; f.Buttons[0] = true; });
        for (int i = 1; i <= moves; i++)
        {
            Vector2 p = Vector2.Lerp(from, to, i / (float)moves);
            _steps.Enqueue(f => { f.Pointer = p; f.Buttons[0] = true; });
        }
        _steps.Enqueue(f => { f.Pointer = to; f.Buttons[0] = false; });
    }

    public void Key(Key k)
    {
        _steps.Enqueue(f => f.KeysDown.Add(k));
        _steps.Enqueue(f => { });
        _steps.Enqueue(f => f.KeysDown.Remove(k));
    }

    /// <summary>Lets frames pass with the hands still.</summary>
    public void Pause(int frames)
    {
        for (int i = 0; i < frames; i++) _steps.Enqueue(f => { });
    }
}

/// <summary>An automated player's eyes and hands on the engine it is polled for, and the pace of its looks at the screen.</summary>
public sealed class BotLoop
{
    GameEngine? _engine;
    double _next;

    public BotView View { get; private set; } = null!;
    public BotHands Hands { get; private set; } = null!;

    /// <summary>Plays this frame's input; first, when the hands are free and the time has come, <paramref name="think"/> looks and acts.</summary>
    public void Poll(InputFrame frame, GameEngine e, float every, Action think)
    {
        if (_engine != e)
        {
            _engine = e;
            View = new BotView(e);
            Hands = new BotHands(View);
        }
        if (!Hands.Busy && View.Now >= _next)
        {
            _next = View.Now + every;
            think();
        }
        Hands.Play(frame);
    }
}
