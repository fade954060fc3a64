using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.CameraControls;

/// <summary>
/// The battle camera on the desktop: keys pan it over the field, the wheel zooms, the middle button turns it
/// about the point it looks at; a pinch zooms in touch play. The four speeds are class-wide: the settings panel
/// fills them when it starts, and until then they are 0 and the camera stays put.
/// </summary>
public sealed class CamController : Behaviour
{
    /// <summary>Pan speed, world units per second.</summary>
    public static float movespeed;
    /// <summary>Zoom, world units per wheel notch.</summary>
    public static float zoomSpeed;
    /// <summary>Turning, tenths of a degree per pixel of pointer movement.</summary>
    public static float mouseSensitivity;
    /// <summary>The steepest the camera may look down, in degrees.</summary>
    public static float clampAngle;

    /// <summary>The camera keeps its height within these (world units).</summary>
    public float minHeight = 8f;
    public float maxHeight = 70f;
    /// <summary>The flattest the camera may look down, in degrees, so that turning never shows only sky.</summary>
    public float minPitch = 10f;
    /// <summary>Pinch zoom, in wheel notches per screen pixel the two fingers move apart.</summary>
    public float pinchNotchesPerPixel = 0.02f;

    protected override void OnFrame()
    {
        // A frozen battle (start panel, pause, settings, the how-to-play pages) holds the view still.
        if (Time.Scale <= 0) return;
        Pan();
        if (!Engine.Ui.IsPointerOverInterface() && Input.Wheel != 0) Zoom(Input.Wheel);
        Pinch();
        if (Input.GetMouseButton(MouseButton.Middle) && Input.TouchCount == 0) Turn(Input.PointerDelta);
    }

    protected override void OnLateFrame()
    {
        // After every mover of the frame (keys, touch buttons, the stick): the height stays in range.
        Vector3 p = Transform.Position;
        float y = Math.Clamp(p.Y, Math.Min(minHeight, maxHeight), Math.Max(minHeight, maxHeight));
        if (y != p.Y) Transform.Position = new Vector3(p.X, y, p.Z);
    }

    void Pan()
    {
        float ahead = Axis(Key.W, Key.Up) - Axis(Key.S, Key.Down);
        float side = Axis(Key.D, Key.Right) - Axis(Key.A, Key.Left);
        if (ahead == 0 && side == 0) return;
        Vector3 forward = Flat(Transform.Forward, Transform.Up), right = Flat(Transform.Right, Vector3.UnitX);
        Vector3 move = forward * ahead + right * side;
        if (move.LengthSquared() > 1) move = Vector3.Normalize(move);
        Transform.Position += move * (movespeed * Time.Delta);
    }

    float Axis(Key a, Key b) => Input.GetKey(a) || Input.GetKey(b) ? 1f : 0f;

    static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        var f = new Vector3(v.X, 0, v.Z);
        if (f.LengthSquared() < 1e-6f) f = new Vector3(fallback.X, 0, fallback.Z);
        return f.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(f);
    }

    /// <summary>Moves along the view by <paramref name="notches"/> × <see cref="zoomSpeed"/>, stopping at the height limits.</summary>
    public void Zoom(float notches)
    {
        float distance = notches * zoomSpeed;
        if (distance == 0) return;
        Vector3 f = Transform.Forward, p = Transform.Position;
        if (MathF.Abs(f.Y) > 1e-4f)
        {
            float lo = Math.Min(minHeight, maxHeight), hi = Math.Max(minHeight, maxHeight);
            float y = Math.Clamp(p.Y + f.Y * distance, lo, hi);
            distance = (y - p.Y) / f.Y;
        }
        Transform.Position = p + f * distance;
    }

    void Pinch()
    {
        if (Input.TouchCount < 2 || !Mobile.camEnabled) return;
        Touch a = Input.GetTouch(0), b = Input.GetTouch(1);
        if (a.Phase is TouchPhase.Began or TouchPhase.Ended || b.Phase is TouchPhase.Began or TouchPhase.Ended) return;
        float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        float after = Vector2.Distance(a.Position, b.Position);
        if (after != before) Zoom((after - before) * pinchNotchesPerPixel);
    }

    /// <summary>
    /// Turns by a pointer movement: sideways about the vertical, up and down in pitch, about the ground point
    /// in the middle of the view so that the field stays in sight. Pitch stays within [minPitch, clampAngle].
    /// </summary>
    public void Turn(Vector2 pointerDelta)
    {
        if (pointerDelta == Vector2.Zero || mouseSensitivity == 0) return;
        float k = mouseSensitivity * 0.1f;
        Vector3 f = Transform.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * MathX.Rad2Deg;
        float hi = Math.Clamp(clampAngle, -89.5f, 89.5f);
        float lo = Math.Min(minPitch, hi);
        float newYaw = yaw + pointerDelta.X * k;
        float newPitch = Math.Clamp(pitch - pointerDelta.Y * k, lo, hi);
        Quaternion rotation = MathX.Euler(newPitch, newYaw, 0);

        Vector3 p = Transform.Position;
        float ground = Engine.RenderSettings.GroundHeight;
        if (f.Y < -0.05f && p.Y > ground)
        {
            float along = (p.Y - ground) / -f.Y;
            Vector3 pivot = p + f * along;
            Transform.Position = pivot - Vector3.Transform(Vector3.UnitZ, rotation) * along;
        }
        Transform.Rotation = rotation;
    }
}
