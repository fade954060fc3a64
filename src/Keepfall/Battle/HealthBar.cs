using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>Shows a soldier's health slider as a bar in the world: its fill shrinks from the right as lives go.</summary>
public sealed class HealthBar : Behaviour
{
    public Slider? slider;
    /// <summary>The fill; its local x scale is the full bar's width at full health.</summary>
    public Transform? fill;
    public float width = 1f;

    float _shown = -1;

    protected override void OnLateFrame()
    {
        if (slider == null || fill == null) return;
        float f = slider.Max > slider.Min ? Math.Clamp((slider.Value - slider.Min) / (slider.Max - slider.Min), 0f, 1f) : 0f;
        if (f == _shown) return;
        _shown = f;
        Vector3 s = fill.LocalScale;
        fill.LocalScale = new Vector3(MathF.Max(f * width, 1e-3f), s.Y, s.Z);
    }
}
