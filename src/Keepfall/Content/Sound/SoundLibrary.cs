using System.Collections.Concurrent;
using Keepfall.Engine;

namespace Keepfall.Content.Sound;

/// <summary>
/// The synthesised clips, made once per process on first request and shared (clips never change).
/// <c>SoundLibrary.Get("bomb")</c>; the music is <c>SoundLibrary.Music</c>.
/// </summary>
public static class SoundLibrary
{
    static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new(StringComparer.Ordinal);

    /// <summary>Every name <see cref="Get"/> knows: the effects and "music".</summary>
    public static IEnumerable<string> Names => Synth.EffectNames.Append(Synth.MusicName);

    /// <summary>The clip of that name (an effect of <see cref="Synth.EffectNames"/> or "music"); throws for an unknown name.</summary>
    public static AudioClip Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsKnown(name)) return Synth.Effect(name); // throws, naming the known sounds
        return Cache.GetOrAdd(name, n => new Lazy<AudioClip>(() => n == Synth.MusicName ? Synth.Music() : Synth.Effect(n))).Value;
    }

    /// <summary>The clip, or null (no exception) when no sound has that name: for names read from content.</summary>
    public static AudioClip? TryGet(string? name) => name != null && IsKnown(name) ? Get(name) : null;

    public static AudioClip Music => Get(Synth.MusicName);

    static bool IsKnown(string name) => name == Synth.MusicName || Synth.EffectNames.Contains(name);
}
