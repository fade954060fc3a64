using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>
/// A signboard button of a menu scene. Its object's origin is the centre of the board's face, its local y the
/// face's outward normal and local z the board's up, so a press that squashes local y flattens it onto its face.
/// It keeps its interface label on the face and brightens while the pointer rests on it.
/// </summary>
public sealed class MenuBoard : Behaviour
{
    /// <summary>Width and height of the face in world units.</summary>
    public Vector2 faceSize = new(4, 1.2f);
    /// <summary>The label that shows the board's text; placed over the face every frame.</summary>
    public Label? label;
    /// <summary>Letter height as a share of the face's height on screen.</summary>
    public float letterShare = 0.46f;

    MeshRenderer? _renderer;
    Color _rest;
    float _restDepth;
    internal bool Hovered;

    /// <summary>A tap has squashed the board: it stays darkened as pressed until the scene goes.</summary>
    public bool Pressed => Transform.LocalScale.Y < _restDepth * 0.5f;

    protected override void OnCreate()
    {
        _renderer = GetBehaviour<MeshRenderer>();
        _rest = _renderer?.Color ?? Color.White;
        _restDepth = Transform.LocalScale.Y;
    }

    protected override void OnHidden()
    {
        if (label != null) label.Object.SetActive(false);
    }

    protected override void OnShown()
    {
        if (label != null) label.Object.SetActive(true);
    }

    protected override void OnLateFrame()
    {
        if (_renderer != null)
        {
            Color target = Pressed ? new Color(_rest.R * 0.72f, _rest.G * 0.7f, _rest.B * 0.66f, _rest.A)
                : Hovered ? new Color(MathF.Min(_rest.R * 1.16f, 1f), MathF.Min(_rest.G * 1.14f, 1f), MathF.Min(_rest.B * 1.08f, 1f), _rest.A)
                : _rest;
            _renderer.Color = target;
        }
        PlaceLabel();
    }

    /// <summary>Puts the label over the face as the main camera sees it, sized to the face.</summary>
    internal void PlaceLabel()
    {
        if (label == null) return;
        Camera? cam = Camera.Main(Engine);
        UiRect? rect = label.GetBehaviour<UiRect>();
        Canvas? canvas = label.Object.GetBehaviourInParent<Canvas>();
        if (cam == null || rect == null || canvas == null) return;
        Vector3 centre = Transform.Position;
        Vector3 right = Vector3.Normalize(Transform.TransformDirection(Vector3.UnitX));
        Vector3 up = Vector3.Normalize(Transform.TransformDirection(Vector3.UnitZ));
        Vector3 c = cam.WorldToScreenPoint(centre);
        if (c.Z <= 0) return;
        Vector3 r = cam.WorldToScreenPoint(centre + right * faceSize.X * 0.5f);
        Vector3 u = cam.WorldToScreenPoint(centre + up * faceSize.Y * 0.5f);
        float s = canvas.ScaleFactor;
        float w = 2f * Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(r.X, r.Y)) / s;
        float h = 2f * Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(u.X, u.Y)) / s;
        rect.SetAnchor(UiAnchor.TopLeft);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = canvas.ScreenToCanvas(new Vector2(c.X, c.Y));
        rect.SizeDelta = new Vector2(w * 0.92f, h);
        label.FontSize = MathF.Max(8f, h * letterShare);
        label.MinFontSize = MathF.Max(6f, h * letterShare * 0.5f);
    }
}

/// <summary>One ray a frame from the pointer: the board under it brightens.</summary>
public sealed class BoardHover : Behaviour
{
    MenuBoard? _current;

    protected override void OnFrame()
    {
        MenuBoard? hit = null;
        Camera? cam = Camera.Main(Engine);
        if (cam != null && Engine.Physics.Raycast(cam.ScreenPointToRay(Input.PointerPosition), out RaycastHit h, float.PositiveInfinity))
            hit = h.Object.GetBehaviour<MenuBoard>();
        if (hit == _current) return;
        if (_current != null) _current.Hovered = false;
        _current = hit;
        if (hit != null) hit.Hovered = true;
    }
}
