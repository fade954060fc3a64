using System.Numerics;

namespace Keepfall.Engine;

/// <summary>A picture the renderer draws into (the minimap camera's target, for example).</summary>
public sealed class RenderTarget(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>Opaque handle the renderer keeps for its texture.</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>
/// A camera looking along its object's forward. Screen points are pixels with the origin at the bottom left;
/// the viewport is a rectangle of the screen in 0..1 fractions, also from the bottom left.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool Orthographic;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Half the height of the view in world units, for orthographic cameras.</summary>
    public float OrthographicSize = 5f;
    public float Near = 0.3f;
    public float Far = 1000f;
    /// <summary>Viewport (x, y, width, height) as fractions of the screen or target.</summary>
    public Vector4 Viewport = new(0, 0, 1, 1);
    /// <summary>Lower depths draw first.</summary>
    public float Depth;
    public RenderTarget? TargetTexture
    {
        get => _targetTexture;
        // the main camera is the first that draws to the screen
        set
        {
            _targetTexture = value;
            SceneObject? owner = Object;
            owner?.Engine.Index.Touch();
        }
    }
    RenderTarget? _targetTexture;
    public Color ClearColor = new(0.55f, 0.72f, 0.9f, 1f);
    /// <summary>False: draw over what earlier cameras drew without clearing.</summary>
    public bool ClearsScreen = true;

    /// <summary>Pixel size of what this camera draws into.</summary>
    public (float W, float H) TargetSize =>
        TargetTexture != null ? (TargetTexture.Width, TargetTexture.Height) : (Engine.Screen.Width, Engine.Screen.Height);

    public (float X, float Y, float W, float H) PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            return (Viewport.X * w, Viewport.Y * h, Viewport.Z * w, Viewport.W * h);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.H <= 0 ? 1f : r.W / r.H;
        }
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        float nx = r.W <= 0 ? 0 : (screen.X - r.X) / r.W * 2f - 1f;
        float ny = r.H <= 0 ? 0 : (screen.Y - r.Y) / r.H * 2f - 1f;
        Transform t = Transform;
        Vector3 f = t.Forward, right = t.Right, up = t.Up;
        if (Orthographic)
        {
            float hh = OrthographicSize, hw = OrthographicSize * Aspect;
            Vector3 origin = t.Position + right * (nx * hw) + up * (ny * hh) + f * Near;
            return new Ray(origin, f);
        }
        float tan = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        Vector3 dir = Vector3.Normalize(f + right * (nx * tan * Aspect) + up * (ny * tan));
        return new Ray(t.Position, dir);
    }

    /// <summary>Screen pixels (origin bottom left) of a world point; z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var r = PixelRect;
        Vector3 local = Transform.InverseTransformDirection(world - Transform.Position);
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * Aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            float tan = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * tan * Aspect);
            ny = local.Y / (z * tan);
        }
        return new Vector3(r.X + (nx + 1f) * 0.5f * r.W, r.Y + (ny + 1f) * 0.5f * r.H, local.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var r = PixelRect;
        Ray ray = ScreenPointToRay(new Vector2(r.X + viewport.X * r.W, r.Y + viewport.Y * r.H));
        return ray.GetPoint(viewport.Z);
    }

    /// <summary>The first shown camera tagged "MainCamera", or else the first shown camera that draws to the screen.</summary>
    public static Camera? Main(GameEngine e) => e.MainCamera;

    internal static Camera? FindMain(GameEngine e)
    {
        Camera? fallback = null;
        foreach (SceneObject o in e.FindAllWithTag("MainCamera"))
        {
            var c = o.GetBehaviour<Camera>();
            if (c != null && c.Enabled) return c;
        }
        foreach (Camera c in e.FindBehaviours<Camera>())
            if (c.TargetTexture == null && c.Enabled) { fallback = c; break; }
        return fallback;
    }
}
