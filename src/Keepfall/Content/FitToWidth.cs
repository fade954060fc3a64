using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Content;

/// <summary>
/// Shrinks a row of widgets (the troop buttons) when its parent is narrower than the row needs, as on a 4:3
/// screen: the row keeps its layout and is scaled about its centre.
/// </summary>
public sealed class FitToWidth : Behaviour
{
    /// <summary>Canvas units of the parent's width kept free for its other widgets.</summary>
    public float reserved;
    public float childWidth;
    public float spacing;

    UiRect? _rect, _parent;

    protected override void OnStart()
    {
        _rect = GetBehaviour<UiRect>();
        _parent = Object.Parent?.GetBehaviour<UiRect>();
    }

    protected override void OnLateFrame()
    {
        if (_rect == null || _parent == null) return;
        int shown = 0;
        IReadOnlyList<SceneObject> children = Object.Children;
        for (int i = 0; i < children.Count; i++) if (children[i].ActiveSelf) shown++; // no enumerator each frame
        float need = shown * childWidth + Math.Max(0, shown - 1) * spacing;
        float room = _parent.CanvasRect.Width - reserved;
        float k = need <= 0 || room <= 0 ? 1 : Math.Clamp(room / need, 0.5f, 1f);
        if (MathF.Abs(Transform.LocalScale.X - k) > 1e-3f) Transform.LocalScale = new Vector3(k, k, 1);
    }

}
