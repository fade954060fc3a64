using System.Numerics;
using Keepfall.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EMouseButton = Keepfall.Engine.MouseButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Keepfall.Desktop.Raylib;

/// <summary>
/// Reads the window's mouse, wheel, keys, typed text and touch points into the engine's input model. Pointer
/// positions are turned to the engine's screen frame (origin bottom left). Typed text holds printable
/// characters only; editing keys (Backspace, Enter, arrows) arrive as keys.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>Id of the touch point the mouse stands for in touch play.</summary>
    public const int MouseTouchId = 0;

    static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();

    /// <summary>The left mouse button also acts as the first touch point.</summary>
    public bool TouchFromMouse { get; set; }

    /// <summary>True once the device reported a touch point of its own.</summary>
    public bool SawRealTouch { get; private set; }

    public void Poll(InputFrame frame, GameEngine engine)
    {
        int height = GetScreenHeight();

        frame.KeysDown.Clear();
        foreach (var (key, rl) in Keys)
            if (IsKeyDown(rl)) frame.KeysDown.Add(key);

        frame.Buttons[(int)EMouseButton.Left] = IsMouseButtonDown(RlMouseButton.Left);
        frame.Buttons[(int)EMouseButton.Right] = IsMouseButtonDown(RlMouseButton.Right);
        frame.Buttons[(int)EMouseButton.Middle] = IsMouseButtonDown(RlMouseButton.Middle);
        Vector2 mouse = GetMousePosition();
        frame.Pointer = ToEngine(mouse, height);
        frame.Wheel += GetMouseWheelMove();

        int ch;
        while ((ch = GetCharPressed()) != 0)
            if (ch is >= 32 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) frame.Typed.Append(char.ConvertFromUtf32(ch));

        frame.TouchPoints.Clear();
        int touches = GetTouchPointCount();
        // The desktop windowing layer reports the pressed mouse as touch point 0; only more than that, or a
        // touch away from the pointer, is a real touch screen.
        bool mouseDown = frame.Buttons[0];
        bool real = touches > 1 || (touches == 1 && !(mouseDown && Vector2.DistanceSquared(GetTouchPosition(0), mouse) < 1f));
        if (real)
        {
            SawRealTouch = true;
            for (int i = 0; i < touches; i++)
                frame.TouchPoints[GetTouchPointId(i)] = ToEngine(GetTouchPosition(i), height);
        }
        else if (TouchFromMouse && mouseDown)
        {
            frame.TouchPoints[MouseTouchId] = frame.Pointer;
        }
        engine.Input.TouchSupported = TouchFromMouse || SawRealTouch;
    }

    /// <summary>Window pixels (origin top left) to the engine's screen pixels (origin bottom left).</summary>
    public static Vector2 ToEngine(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    /// <summary>The window key for an engine key, if there is one.</summary>
    public static KeyboardKey? ToRaylib(Key key)
    {
        foreach (var (k, rl) in Keys)
            if (k == key) return rl;
        return null;
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp),
            (Key.PageDown, KeyboardKey.PageDown), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl), (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt), (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
        });
        return map.ToArray();
    }
}
