using Keepfall.Content.Sound;
using Keepfall.Engine;

namespace Keepfall.Content;

/// <summary>The battle's sounds: synthesised clips from the engine's library, by name.</summary>
public static class BattleSounds
{
    public static AudioClip Tap => SoundLibrary.Get("tap");
    public static AudioClip Clash => SoundLibrary.Get("clash");
    public static AudioClip Footsteps => SoundLibrary.Get("footstep");
    public static AudioClip Bow => SoundLibrary.Get("bow");
    public static AudioClip ArrowHit => SoundLibrary.Get("arrowHit");
    public static AudioClip Bomb => SoundLibrary.Get("bomb");
    public static AudioClip Coins => SoundLibrary.Get("coins");
    public static AudioClip Collapse => SoundLibrary.Get("collapse");
    public static AudioClip SkeletonRise => SoundLibrary.Get("skeletonRise");
    public static AudioClip Victory => SoundLibrary.Get("victory");
    public static AudioClip Defeat => SoundLibrary.Get("defeat");
    public static AudioClip Deploy => SoundLibrary.Get("deploy");

    /// <summary>A soldier's looped source (clash while fighting, footsteps while running), quiet: the desktop mixer keeps only a few loops of each.</summary>
    public static SoundSource AddSoldierLoop(SceneObject o)
    {
        var s = o.AddBehaviour<SoundSource>();
        s.Loop = true;
        s.Volume = 0.25f;
        return s;
    }

    /// <summary>A source that plays the clip once when its object appears (effects, falling castle parts).</summary>
    public static SoundSource AddOneShot(SceneObject o, AudioClip clip, float volume = 1f)
    {
        var s = o.AddBehaviour<SoundSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.PlayOnStart = true;
        return s;
    }
}
