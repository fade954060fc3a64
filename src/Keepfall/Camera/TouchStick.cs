using System.Numerics;
using Keepfall.Campaign;
using Keepfall.Engine;

namespace Keepfall.CameraControls;

/// <summary>
/// The battle's on-screen stick: dragging its handle publishes the axes "Horizontal" and "Vertical" (-1 to 1)
/// through the engine's input. After every drag each value goes through the sensitivity curve (keeping its
/// sign), and both are negated while the "camera" key is not 1, so that the stick follows a turned view.
/// </summary>
public sealed class TouchStick : Behaviour, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IDragHandler, IEndDragHandler
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    /// <summary>Shapes |value| before the sign goes back on; set in the scene.</summary>
    public StickCurve sensitivity = StickCurve.Linear;
    /// <summary>The moving knob (a child widget); it follows the drag, held inside the base.</summary>
    public SceneObject? handle;
    /// <summary>How far the knob travels from the centre for a full deflection, in canvas units.</summary>
    public float radius = 60f;

    Vector2 _raw;

    /// <summary>The deflection before shaping, inside the unit circle.</summary>
    public Vector2 Raw => _raw;

    public void OnPointerDown(PointerEvent e) => Follow(e.Position);
    public void OnInitializePotentialDrag(PointerEvent e) => e.UseDragThreshold = false;
    public void OnDrag(PointerEvent e) => Follow(e.Position);
    public void OnPointerUp(PointerEvent e) => Release();
    public void OnEndDrag(PointerEvent e) => Release();

    protected override void OnHidden() => Release();

    void Follow(Vector2 screen)
    {
        if (!Engine.Ui.TryGetPlacement(Object, out UiPlacement p)) return;
        Vector2 centre = p.Canvas.CanvasToScreen(p.CanvasRect.Center);
        float pixels = radius * p.PixelScale.Y;
        if (pixels <= 0) return;
        Vector2 v = (screen - centre) / pixels;
        if (v.LengthSquared() > 1) v = Vector2.Normalize(v);
        Drag(v);
    }

    /// <summary>One drag of the stick to a deflection: moves the knob, then publishes the shaped axes.</summary>
    public void Drag(Vector2 deflection)
    {
        _raw = deflection;
        PlaceHandle();
        Publish(Shape(deflection, sensitivity, Engine.Preferences.GetInt(PrefKeys.Camera)));
    }

    void Release()
    {
        _raw = Vector2.Zero;
        PlaceHandle();
        Publish(Vector2.Zero);
    }

    void Publish(Vector2 axes)
    {
        Input.SetAxis(HorizontalAxis, axes.X);
        Input.SetAxis(VerticalAxis, axes.Y);
    }

    void PlaceHandle()
    {
        UiRect? r = handle?.GetBehaviour<UiRect>();
        // The knob's rectangle is in canvas units, y down.
        if (r != null) r.AnchoredPosition = new Vector2(_raw.X, -_raw.Y) * radius;
    }

    /// <summary>sign(a) × curve(|a|) on each axis, then both negated unless the "camera" key holds 1.</summary>
    public static Vector2 Shape(Vector2 axes, StickCurve curve, int cameraKey)
    {
        static float One(float a, StickCurve c) => (a >= 0 ? 1f : -1f) * c.Evaluate(MathF.Abs(a));
        var shaped = new Vector2(One(axes.X, curve), One(axes.Y, curve));
        return cameraKey == 1 ? shaped : -shaped;
    }
}
