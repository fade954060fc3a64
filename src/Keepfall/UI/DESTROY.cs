using Keepfall.Engine;

namespace Keepfall.UI;

/// <summary>
/// Six full-screen pages shown one after another while the game stands still; closing the last one lets the
/// game run and removes this component (the pages stay, hidden).
/// </summary>
public sealed class DESTROY : Behaviour
{
    public SceneObject? image;
    public SceneObject? image2;
    public SceneObject? image3;
    public SceneObject? image4;
    public SceneObject? image5;
    public SceneObject? image6;

    // Bound buttons may still hold the handlers after the component is gone; they then do nothing.
    bool removed;

    protected override void OnStart()
    {
        image?.SetActive(true);
        image2?.SetActive(false);
        image3?.SetActive(false);
        image4?.SetActive(false);
        image5?.SetActive(false);
        image6?.SetActive(false);
        Time.Scale = 0;
    }

    public void DestroyObject() => Next(image, image2);
    public void DestroyObject2() => Next(image2, image3);
    public void DestroyObject3() => Next(image3, image4);
    public void DestroyObject4() => Next(image4, image5);
    public void DestroyObject5() => Next(image5, image6);

    public void DestroyObject6() => Close();

    /// <summary>Done with the pages from any of them (the last one's button, or the back key): the game runs.</summary>
    public void Close()
    {
        if (removed) return;
        removed = true;
        foreach (SceneObject? page in new[] { image, image2, image3, image4, image5, image6 }) page?.SetActive(false);
        Time.Scale = 1;
        Destroy(this);
    }

    void Next(SceneObject? page, SceneObject? next)
    {
        if (removed) return;
        page?.SetActive(false);
        Time.Scale = 0;
        next?.SetActive(true);
    }
}
