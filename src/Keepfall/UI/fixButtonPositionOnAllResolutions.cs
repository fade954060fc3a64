using Keepfall.Engine;

namespace Keepfall.UI;

/// <summary>
/// Once, on start, shifts its element sideways so that a layout drawn for a 5:3 screen still fits: on wider
/// screens away from the centre line x = 0, on narrower ones toward it. The shift is in the element's local
/// units: the anchored x of its rectangle (or its transform's x when it has none).
/// </summary>
public sealed class fixButtonPositionOnAllResolutions : Behaviour
{
    float positionFix = 0;
    float initialPosition;

    /// <summary>The shift applied on start (tests read it).</summary>
    internal float PositionFix => positionFix;

    protected override void OnStart()
    {
        UiRect? rect = GetBehaviour<UiRect>();
        initialPosition = rect != null ? rect.AnchoredPosition.X : Transform.LocalPosition.X;
        float a = Engine.Screen.Height <= 0 ? 0f : Engine.Screen.Width / (float)Engine.Screen.Height;
        positionFix = Shift(a, initialPosition);
        float x = initialPosition + positionFix;
        if (rect != null) rect.AnchoredPosition = new System.Numerics.Vector2(x, rect.AnchoredPosition.Y);
        else Transform.LocalPosition = Transform.LocalPosition with { X = x };
    }

    /// <summary>The shift for aspect ratio <paramref name="a"/> and an element at local x <paramref name="x"/>; the first matching row wins.</summary>
    public static float Shift(float a, float x)
    {
        if (a > 1.6f && a <= 1.67f) return 0;
        if (a > 1.67f && a <= 1.78f) return (a - 1.67f) * 3.4f * (x < 0 ? -1 : 1);
        if (a >= 1.5f && a <= 1.6f) return (1.67f - a) * 3f * (x >= 0 ? -1 : 1);
        if (a >= 1.3f && a < 1.5f) return (1.67f - a) * 5.2f * (x >= 0 ? -1 : 1);
        return 0;
    }
}
