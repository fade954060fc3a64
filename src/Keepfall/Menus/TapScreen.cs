using System.Collections;
using System.Numerics;
using Keepfall.Campaign;
using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>
/// What the six menu screens share: a finished tap becomes a ray from the main camera, and the name of the
/// object it hits picks the screen's action. Screens say what a name does and how long their scene change waits.
/// </summary>
public abstract class TapScreen : Behaviour
{
    /// <summary>Scale a pressed board is squashed to: the sign that it took the tap.</summary>
    public static readonly Vector3 PressedScale = new(6.8f, 0.001f, 2.2f);

    /// <summary>A phone's "never dim the screen" sleep time-out.</summary>
    public const int NeverSleep = -1;

    public AudioClip? menuTapSfx;
    SceneObject? objectTapped;
    RaycastHit hitInfo;
    Ray ray;

    /// <summary>The object the last tap hit (tests read it).</summary>
    internal SceneObject? ObjectTapped => objectTapped;
    internal Ray LastRay => ray;
    internal RaycastHit LastHit => hitInfo;

    /// <summary>Seconds of game time between a board's press and the scene change.</summary>
    protected virtual float Delay => 0.5f;

    protected override void OnCreate()
    {
        Time.Scale = 1f;
        Engine.Audio.MasterVolume = 1f;
        objectTapped = null;
        Engine.Preferences.SetInt(PrefKeys.SoundEnabled, 1);
    }

    protected override void OnStart() => Engine.Platform.SleepTimeout = NeverSleep;

    // Once a press has started a scene change (fade shown), later taps and back keys must not start another.
    bool leaving;

    protected override void OnFrame()
    {
        if (leaving) return;
        BeforeTaps();
        if (!leaving) inputManager();
        if (!leaving) AfterTaps();
    }

    /// <summary>The back key when the screen tests it before the taps.</summary>
    protected virtual void BeforeTaps() { }
    /// <summary>The back key when the screen tests it after the taps.</summary>
    protected virtual void AfterTaps() { }
    /// <summary>The screen's tap table; a name it does not know does nothing.</summary>
    protected abstract void OnTapped(string name);

    public void inputManager()
    {
        if (!TapPicking.TryGetTapPoint(Input, out Vector2 point)) return;
        Camera? cam = Camera.Main(Engine);
        if (cam == null) return;
        ray = cam.ScreenPointToRay(point);
        if (!Engine.Physics.Raycast(ray, out hitInfo, float.PositiveInfinity)) return;
        objectTapped = hitInfo.Object;
        OnTapped(objectTapped.Name);
    }

    /// <summary>Puts the clip in this object's sound source and starts it unless it already plays.</summary>
    public void playSfx(AudioClip? clip) => TapPicking.PlayOn(Object, clip);

    /// <summary>Scene change with press feedback: sound, squashed board, fade request, the screen's delay.</summary>
    public virtual IEnumerator loadLevel(string levelName)
    {
        leaving = true;
        return PressAndLoad(levelName);
    }

    IEnumerator PressAndLoad(string levelName)
    {
        playSfx(menuTapSfx);
        if (objectTapped != null && !objectTapped.IsDestroyed) objectTapped.Transform.LocalScale = PressedScale;
        nowLoading.canFade = true;
        yield return Wait.Seconds(Delay);
        Engine.LoadScene(levelName);
    }

    /// <summary>Scene change without press feedback.</summary>
    public IEnumerator quitLevel(string levelName)
    {
        leaving = true;
        return TapPicking.QuitLevel(this, menuTapSfx, levelName);
    }

    /// <summary>Asks the system to open a web address; a failure leaves the game where it is.</summary>
    protected void OpenAddress(string url)
    {
        playSfx(menuTapSfx);
        MenuLinks.Open(Engine, url);
    }

    protected bool BackKeyHeld => Input.GetKey(Key.Escape);
}

/// <summary>Tap picking and the small steps every menu component shares.</summary>
public static class TapPicking
{
    /// <summary>
    /// The screen point of a finished tap this frame: the first touch when it has just ended, otherwise the
    /// mouse when its primary button was released. Other fingers never count.
    /// </summary>
    public static bool TryGetTapPoint(Input input, out Vector2 point)
    {
        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Ended)
        {
            point = input.GetTouch(0).Position;
            return true;
        }
        if (input.GetMouseButtonUp(0))
        {
            point = input.PointerPosition;
            return true;
        }
        point = default;
        return false;
    }

    /// <summary>Puts the clip into the object's sound source and starts it unless it is playing already.</summary>
    public static void PlayOn(SceneObject o, AudioClip? clip)
    {
        SoundSource? source = o.GetBehaviour<SoundSource>();
        if (source == null) return;
        source.Clip = clip;
        if (!source.IsPlaying) source.Play();
    }

    /// <summary>Sound, fade request, half a second of game time, then the scene.</summary>
    public static IEnumerator QuitLevel(Behaviour owner, AudioClip? tap, string levelName)
    {
        PlayOn(owner.Object, tap);
        nowLoading.canFade = true;
        yield return Wait.Seconds(0.5f);
        owner.Engine.LoadScene(levelName);
    }
}
