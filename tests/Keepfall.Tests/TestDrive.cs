using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>How the tests drive a headless game: its fixed step, screen points of the world, queued clicks and taps.</summary>
internal static class Drive
{
    public const float Step = 0.02f;

    /// <summary>The frames of fixed steps that make <paramref name="seconds"/>.</summary>
    public static int FramesIn(float seconds) => (int)MathF.Round(seconds / Step);

    /// <summary>Where the main camera sees a world point (origin bottom left).</summary>
    public static Vector2 ScreenOf(GameEngine e, Vector3 world)
    {
        Vector3 s = Camera.Main(e)!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Queues a press and release of a mouse button at a screen point: three frames.</summary>
    public static void QueueClick(this ManualInput input, Vector2 at, int button = 0)
    {
        input.Queue(f => { f.Pointer = at; });
        input.Queue(f => { f.Pointer = at; f.Buttons[button] = true; });
        input.Queue(f => { f.Pointer = at; f.Buttons[button] = false; });
    }

    /// <summary>Queues a one-finger tap at a screen point: three frames.</summary>
    public static void QueueTouch(this ManualInput input, Vector2 at)
    {
        input.Queue(f => { f.Pointer = at; });
        input.Queue(f => { f.Pointer = at; f.TouchPoints[0] = at; });
        input.Queue(f => { f.Pointer = at; f.TouchPoints.Clear(); });
    }
}

/// <summary>Input a test sets frame by frame: queued one-frame changes and keys held until released.</summary>
internal sealed class ManualInput : IInputSource
{
    readonly Queue<Action<InputFrame>> _frames = new();
    public readonly HashSet<Key> Held = new();

    public void Queue(Action<InputFrame> step) => _frames.Enqueue(step);

    public void Poll(InputFrame frame, GameEngine engine)
    {
        frame.KeysDown.Clear();
        frame.KeysDown.UnionWith(Held);
        if (_frames.Count > 0) _frames.Dequeue()(frame);
    }
}
