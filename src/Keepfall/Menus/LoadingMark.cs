using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>
/// The spinner and word on a loading fade: a ring of dots whose bright dot runs round once every 72 frames
/// (5 degrees a frame, as the splash's mark turns), all as opaque as the fade under them, so a menu's delay
/// before the next scene shows that the press was taken.
/// </summary>
public sealed class LoadingMark : Behaviour
{
    public SceneObject? overlay;
    public Image[] dots = [];
    public Label? word;
    int frames;

    protected override void OnFrame()
    {
        float a = overlay == null ? 0 : Math.Clamp(FadeColor.Get(overlay).A, 0f, 1f);
        frames++;
        int n = dots.Length;
        if (n > 0)
        {
            int lead = (int)(frames * 5f / 360f * n) % n;
            for (int i = 0; i < n; i++)
            {
                float behind = (float)((lead - i + n) % n) / n; // 0 at the bright dot, towards 1 round the ring
                dots[i].Color = dots[i].Color.WithAlpha(a * (1f - 0.8f * behind));
            }
        }
        if (word != null) word.Color = word.Color.WithAlpha(a);
    }
}
