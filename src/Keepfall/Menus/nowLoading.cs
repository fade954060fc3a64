using System.Collections;
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>
/// The loading fade of a menu screen. A menu raises <see cref="canFade"/> just before it changes scene; the
/// overlay then comes in front of the camera and turns opaque over 0.5 s of game time, once.
/// </summary>
public sealed class nowLoading : Behaviour
{
    public static readonly Vector3 HiddenPosition = new(0, -3, 0);
    public static readonly Vector3 ShownPosition = new(0, 7.5f, 0);

    public static bool canFade;
    bool fadeFlag;

    internal bool Fading => fadeFlag;

    protected override void OnStart()
    {
        canFade = false;
        fadeFlag = false;
        Transform.Position = HiddenPosition;
        SetAlpha(0);
    }

    protected override void OnFrame()
    {
        if (!canFade || fadeFlag) return;
        fadeFlag = true;
        StartRoutine(fade());
    }

    IEnumerator fade()
    {
        Transform.Position = ShownPosition;
        float t = 0;
        do
        {
            t += 2f * Time.Delta;
            SetAlpha(t);
            yield return Wait.Frame;
        } while (t < 1f);
    }

    /// <summary>The overlay's opacity: the alpha of its material colour (a mesh or an interface image).</summary>
    public float Alpha => FadeColor.Get(Object).A;

    void SetAlpha(float a) => FadeColor.Set(Object, FadeColor.Get(Object) with { A = a });
}
