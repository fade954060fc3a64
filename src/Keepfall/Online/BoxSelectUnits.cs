using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Online;

/// <summary>The selection rectangle: while selection mode is on, a drag marks the player's own soldiers inside it.</summary>
public sealed class BoxSelectUnits : Behaviour
{
    Image? box;
    Canvas? canvas;
    Vector3 startPos;
    UiRect? boxTransform;
    bool isSelecting;
    string targetTag = "";

    /// <summary>A drag shorter than this in both directions, in screen pixels, selects nothing.</summary>
    public const float MinDragPixels = 6;

    public string TargetTag => targetTag;
    public bool IsSelecting => isSelecting;

    public void Initialize(GameUI gameUI, CastleMultiplayer castle)
    {
        box = gameUI.selectionBox;
        canvas = gameUI.selectionCanvas;
        boxTransform = box?.GetBehaviour<UiRect>();
        if (boxTransform != null)
        {
            boxTransform.Pivot = new Vector2(0.5f, 0.5f);
            boxTransform.AnchorMin = new Vector2(0.5f, 0.5f);
            boxTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        }
        box?.Object.SetActive(false);
        bool masterSide = castle.castleParts.Length > 0 && castle.castleParts[0].castlePart is { } first && first.Tag == castle.masterClientCastle;
        targetTag = masterSide ? castle.masterClientUnit : castle.clientUnit;
    }

    /// <summary>In touch play with moving chosen, a tap orders a move instead of starting a rectangle.</summary>
    public bool Moving() => Engine.Find(MobileMultiplayer.ObjectName) != null && MobileMultiplayer.selectionModeMove;

    public void ChangeBoxState() => box?.Object.SetActive(isSelecting);

    protected override void OnFrame()
    {
        Vector2 pointer = Input.PointerPosition;
        bool press = Input.GetMouseButtonDown(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began);
        bool release = Input.GetMouseButtonUp(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended);
        if (press && !Moving())
        {
            startPos = new Vector3(pointer, 0);
            isSelecting = true;
            ChangeBoxState();
        }
        else if (release)
        {
            isSelecting = false;
            ChangeBoxState();
        }
        if (!isSelecting) return;

        Vector2 start = new(startPos.X, startPos.Y);
        Vector2 centre = (start + pointer) / 2;
        Vector2 size = new(MathF.Abs(start.X - pointer.X), MathF.Abs(start.Y - pointer.Y));
        if (boxTransform != null && canvas != null)
        {
            // Pixels, origin bottom left, into the canvas's own units about its centre.
            float scale = canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1;
            Vector2 fromCentre = centre - new Vector2(Engine.Screen.Width, Engine.Screen.Height) / 2;
            boxTransform.AnchoredPosition = new Vector2(fromCentre.X, -fromCentre.Y) / scale;
            boxTransform.SizeDelta = size / scale;
        }
        // Straight from the corners, so that a soldier exactly on an edge is inside whichever way the box was drawn.
        Vector2 min = Vector2.Min(start, pointer), max = Vector2.Max(start, pointer);
        // A press that barely moves is a click, not a box: it selects nothing.
        if (size.X < MinDragPixels && size.Y < MinDragPixels) return;
        Camera? cam = Camera.Main(Engine);
        if (cam == null) return;
        foreach (Unit u in Engine.FindBehaviours<Unit>())
        {
            if (!u.Object.CompareTag(targetTag)) continue;
            Vector3 s = cam.WorldToScreenPoint(u.Transform.Position);
            if (s.X >= min.X && s.X <= max.X && s.Y >= min.Y && s.Y <= max.Y) u.selected = true;
        }
    }
}
