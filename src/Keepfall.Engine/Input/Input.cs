using System.Numerics;
using System.Text;

namespace Keepfall.Engine;

/// <summary>Keys the game can read. The back key of a phone is <see cref="Escape"/>.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Enter, Backspace, Tab, Delete, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int Id, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>What an input source reports for one frame: the raw state, before pressed and released are worked out.</summary>
public sealed class InputFrame
{
    public readonly HashSet<Key> KeysDown = new();
    public readonly bool[] Buttons = new bool[3];
    /// <summary>Pointer in screen pixels, origin at the bottom left.</summary>
    public Vector2 Pointer;
    public float Wheel;
    public readonly StringBuilder Typed = new();
    /// <summary>Current touch points (id, position); phases are worked out by <see cref="Input"/>.</summary>
    public readonly Dictionary<int, Vector2> TouchPoints = new();

    internal void ClearEvents()
    {
        Wheel = 0;
        Typed.Clear();
    }
}

/// <summary>The game's view of input for the current frame.</summary>
public sealed class Input
{
    readonly HashSet<Key> _down = new(), _pressed = new(), _released = new();
    // Held when a scene was loaded: the new scene never sees them until they are let go and pressed again.
    readonly HashSet<Key> _swallowed = new();
    readonly bool[] _btn = new bool[3], _btnDown = new bool[3], _btnUp = new bool[3], _btnSwallowed = new bool[3];
    readonly Dictionary<int, Vector2> _lastTouches = new();
    readonly List<Touch> _touches = new();
    readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);

    /// <summary>Filled by the input source each frame.</summary>
    public InputFrame Frame { get; } = new();

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float Wheel { get; private set; }
    public string TypedText { get; private set; } = "";
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    /// <summary>True when the platform reports real touch points; the battle then plays by touch.</summary>
    public bool TouchSupported { get; set; }

    public bool GetKey(Key k) => _down.Contains(k);
    public bool GetKeyDown(Key k) => _pressed.Contains(k);
    public bool GetKeyUp(Key k) => _released.Contains(k);
    public bool AnyKeyDown => _pressed.Count > 0;

    public bool GetMouseButton(int b) => b is >= 0 and < 3 && _btn[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _btnDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && _btnUp[b];
    public bool GetMouseButton(MouseButton b) => GetMouseButton((int)b);
    public bool GetMouseButtonDown(MouseButton b) => GetMouseButtonDown((int)b);
    public bool GetMouseButtonUp(MouseButton b) => GetMouseButtonUp((int)b);

    public Touch GetTouch(int i) => _touches[i];

    /// <summary>Named axis values published by on-screen sticks ("Horizontal", "Vertical"); 0 when nothing publishes.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out float v) ? v : 0f;
    public void SetAxis(string name, float value) => _axes[name] = value;

    /// <summary>Makes the input stand as it stood after the frame <paramref name="held"/> was recorded in: nothing newly pressed.</summary>
    internal void Prime(ReplayFrame held)
    {
        held.ApplyTo(Frame);
        Frame.ClearEvents();
        _swallowed.Clear();
        Array.Clear(_btnSwallowed);
        _pressed.Clear();
        _released.Clear();
        _down.Clear();
        _down.UnionWith(Frame.KeysDown);
        for (int i = 0; i < 3; i++)
        {
            _btn[i] = Frame.Buttons[i];
            _btnDown[i] = _btnUp[i] = false;
        }
        PointerPosition = Frame.Pointer;
        PointerDelta = Vector2.Zero;
        Wheel = 0;
        TypedText = "";
        _touches.Clear();
        _lastTouches.Clear();
        foreach (var (id, pos) in Frame.TouchPoints) _lastTouches[id] = pos;
    }

    /// <summary>
    /// A scene was loaded: keys and buttons held now went down for the scene before, so the new one ignores them
    /// until they are released. A press acts once, on the screen that saw it go down.
    /// </summary>
    internal void SwallowHeld()
    {
        _swallowed.UnionWith(_down);
        _down.Clear();
        _pressed.Clear();
        for (int i = 0; i < 3; i++)
        {
            _btnSwallowed[i] |= _btn[i];
            _btn[i] = _btnDown[i] = false;
        }
    }

    /// <summary>Turns the frame the source reported into this frame's state.</summary>
    internal void Update()
    {
        // (nearly always empty: no delegate is made for it every frame)
        if (_swallowed.Count > 0) _swallowed.RemoveWhere(k => !Frame.KeysDown.Contains(k));
        _pressed.Clear();
        _released.Clear();
        foreach (Key k in Frame.KeysDown) if (!_down.Contains(k) && !_swallowed.Contains(k)) _pressed.Add(k);
        foreach (Key k in _down) if (!Frame.KeysDown.Contains(k)) _released.Add(k);
        _down.Clear();
        foreach (Key k in Frame.KeysDown) if (!_swallowed.Contains(k)) _down.Add(k);

        for (int i = 0; i < 3; i++)
        {
            if (_btnSwallowed[i])
            {
                _btnDown[i] = _btnUp[i] = _btn[i] = false;
                _btnSwallowed[i] = Frame.Buttons[i];
                continue;
            }
            _btnDown[i] = Frame.Buttons[i] && !_btn[i];
            _btnUp[i] = !Frame.Buttons[i] && _btn[i];
            _btn[i] = Frame.Buttons[i];
        }

        PointerDelta = Frame.Pointer - PointerPosition;
        PointerPosition = Frame.Pointer;
        Wheel = Frame.Wheel;
        TypedText = Frame.Typed.ToString();

        _touches.Clear();
        foreach (var (id, pos) in Frame.TouchPoints)
        {
            if (_lastTouches.TryGetValue(id, out Vector2 last))
                _touches.Add(new Touch(id, pos == last ? TouchPhase.Stationary : TouchPhase.Moved, pos, pos - last));
            else
                _touches.Add(new Touch(id, TouchPhase.Began, pos, Vector2.Zero));
        }
        foreach (var (id, pos) in _lastTouches)
            if (!Frame.TouchPoints.ContainsKey(id)) _touches.Add(new Touch(id, TouchPhase.Ended, pos, Vector2.Zero));
        _touches.Sort((a, b) => a.Id.CompareTo(b.Id));
        _lastTouches.Clear();
        foreach (var (id, pos) in Frame.TouchPoints) _lastTouches[id] = pos;

        Frame.ClearEvents();
    }
}
