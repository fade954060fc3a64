/*
 * Runs sound sources in an engine without a sound device and checks which voices are live, where
 * they are in their clips and how loud they would be. A source plays its own clip through Play and
 * any number of overlapping one-shots through PlayOneShot, and the live ones appear in the
 * engine's Audio.Voices. Time moves only when a test runs frames of 0.02 s, so the expected
 * lengths are frame counts.
 */
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class AudioSourceTests
{
    const float Step = 0.02f;

    static GameEngine NewEngine() => new(new EngineOptions { FixedStep = Step, RethrowErrors = true });

    /// <summary>
    /// Only the length matters to these tests, so the samples are constant. The count is for 44100
    /// frames a second, which the clip's default rate has to match.
    /// </summary>
    static AudioClip Clip(float seconds, string name = "c") => new(name, Enumerable.Repeat(0.1f, (int)(seconds * 44100)).ToArray());

    static SoundSource Source(GameEngine e, string name = "src")
    {
        SceneObject o = e.CreateObject(name);
        return o.AddBehaviour<SoundSource>();
    }

    /// <summary>Frames run until the source's clip stops playing (it is started before the first).</summary>
    static int FramesUntilSilent(GameEngine e, SoundSource s, int limit = 1000)
    {
        for (int i = 1; i <= limit; i++)
        {
            e.Frame();
            if (!s.IsPlaying) return i;
        }
        return -1;
    }

    /// <summary>
    /// A frame moves the clip by 0.02 * pitch seconds. At pitch 2 it is at 0.08 after two frames
    /// and 0.12 after three; at 0.5 it is at 0.08 after eight and 0.09 after nine.
    /// </summary>
    [Theory]
    [InlineData(0.085f, 1f, 1f, 5)]   // 0.08 s played after 4 frames, 0.10 after 5
    [InlineData(0.085f, 2f, 1f, 3)]   // twice as fast
    [InlineData(0.085f, 0.5f, 1f, 9)] // half speed
    [InlineData(0.085f, 1f, 0f, 5)]   // frozen game time: sound runs in real time
    public void Clip_plays_for_its_length_at_its_pitch_in_real_time(float seconds, float pitch, float timeScale, int frames)
    {
        GameEngine e = NewEngine();
        SoundSource s = Source(e);
        s.Clip = Clip(seconds);
        s.Pitch = pitch;
        e.Time.Scale = timeScale;
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(frames, FramesUntilSilent(e, s));
        Assert.Empty(e.Audio.Voices);
    }

    [Fact]
    public void Looping_clip_plays_on_until_stopped_and_ends_at_its_end_when_loop_is_cleared()
    {
        GameEngine e = NewEngine();
        SoundSource s = Source(e);
        s.Clip = Clip(0.085f);
        s.Loop = true;
        s.Play();
        e.RunFrames(50); // twelve lengths
        Assert.True(s.IsPlaying);
        // The position is kept within the clip, not summed over the loops.
        Assert.InRange(s.PlaybackTime, 0f, 0.085f);

        // Clearing Loop lets the current pass finish: at most 0.085 s is left, which is at most 5
        // frames.
        s.Loop = false;
        int left = FramesUntilSilent(e, s);
        Assert.InRange(left, 1, 5);

        s.Loop = true;
        s.Play();
        e.RunFrames(10);
        // Stop takes the voice off the list at once, without a frame in between.
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Empty(e.Audio.Voices);
    }

    [Fact]
    public void Switching_the_clip_stops_the_old_one_and_play_starts_the_new_one()
    {
        GameEngine e = NewEngine();
        SoundSource s = Source(e);
        AudioClip attack = Clip(1f, "attack"), run = Clip(1f, "run");
        s.Clip = attack;
        s.Loop = true;
        s.Play();
        e.RunFrames(10);

        // Same clip again: nothing changes, it keeps its place.
        s.Clip = attack;
        Assert.True(s.IsPlaying);
        Assert.True(s.PlaybackTime > 0.15f);

        // A different clip stops the old sound but does not start the new one; that takes the Play
        // below.
        s.Clip = run;
        Assert.False(s.IsPlaying);
        Assert.Empty(e.Audio.Voices);

        s.Play();
        AudioVoice v = Assert.Single(e.Audio.Voices);
        Assert.Same(run, v.Clip);
        Assert.Equal(0.0, v.Time);
    }

    [Fact]
    public void Play_while_playing_restarts_and_pause_holds_the_place()
    {
        GameEngine e = NewEngine();
        SoundSource s = Source(e);
        s.Clip = Clip(1f);
        s.Play();
        e.RunFrames(10);
        s.Play();
        // Play starts over in the same call and must not leave the old voice sounding beside the
        // new one.
        Assert.Equal(0f, s.PlaybackTime);
        Assert.Single(e.Audio.Voices);

        e.RunFrames(5);
        float at = s.PlaybackTime;
        // The 20 frames that follow would move the clip by 0.4 s if the pause did not hold its
        // place.
        s.Pause();
        e.RunFrames(20);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(at, s.PlaybackTime);
        s.UnPause();
        e.Frame();
        Assert.True(s.IsPlaying);
        Assert.True(s.PlaybackTime > at);
    }

    [Fact]
    public void One_shots_overlap_each_for_its_own_length_without_touching_the_clip()
    {
        GameEngine e = NewEngine();
        SoundSource s = Source(e);
        // Without the jitter the one-shots run at pitch 1, so the frame counts below are exact.
        s.OneShotPitchJitter = 0;
        AudioClip shortShot = Clip(0.05f), longShot = Clip(0.15f);
        s.PlayOneShot(shortShot, 0.5f);
        s.PlayOneShot(longShot);
        s.PlayOneShot(shortShot);
        Assert.Equal(3, e.Audio.Voices.Count);
        Assert.All(e.Audio.Voices, v => Assert.True(v.IsOneShot));
        Assert.False(s.IsPlaying); // the source's own clip is not playing

        e.RunFrames(3); // 0.06 s: both short ones are over
        AudioVoice left = Assert.Single(e.Audio.Voices);
        Assert.Same(longShot, left.Clip);
        // Eight frames make 0.16 s, past the 0.15 of the long one.
        e.RunFrames(5);
        Assert.Empty(e.Audio.Voices);

        s.PlayOneShot(longShot);
        s.PlayOneShot(longShot);
        // Stop ends the source's one-shots as well as its own clip.
        s.Stop();
        Assert.Empty(e.Audio.Voices);
    }

    [Fact]
    public void One_shots_vary_a_little_in_pitch_and_the_variation_repeats_run_to_run()
    {
        // Each call builds a new engine and source, so equal results mean that the variation
        // starts from the same point in each. No frame is run, so all 20 voices are still listed.
        static float[] Pitches()
        {
            GameEngine e = NewEngine();
            SoundSource s = Source(e);
            s.OneShotPitchJitter = 0.05f;
            AudioClip c = Clip(1f);
            for (int i = 0; i < 20; i++) s.PlayOneShot(c);
            return e.Audio.Voices.Select(v => v.Pitch).ToArray();
        }
        float[] a = Pitches();
        Assert.All(a, p => Assert.InRange(p, 0.95f, 1.05f));
        // Rules out a constant pitch, which would pass both the range check and the repeat check.
        Assert.True(a.Distinct().Count() > 10);
        Assert.Equal(a, Pitches());
    }

    [Fact]
    public void Sounds_do_not_draw_from_the_games_random_generator()
    {
        GameEngine a = NewEngine(), b = NewEngine();
        SoundSource s = Source(a);
        for (int i = 0; i < 5; i++) s.PlayOneShot(Clip(0.1f));
        // Two new engines give the same first number, so a draw made for a sound in the first
        // would put them out of step. The source keeps its default jitter here.
        Assert.Equal(b.Random.NextUInt(), a.Random.NextUInt());
    }

    [Theory]
    [InlineData(1f, 1f, 1f, false, false, 1f)]
    [InlineData(0.5f, 0.8f, 1f, false, false, 0.4f)]
    [InlineData(0.5f, 0.8f, 0.5f, false, false, 0.2f)]  // a one-shot at half volume
    [InlineData(1f, 1f, 1f, true, false, 0f)]           // global mute
    [InlineData(1f, 1f, 1f, false, true, 0f)]           // source mute
    [InlineData(0f, 1f, 1f, false, false, 0f)]          // master volume 0 (the settings panel's mute)
    [InlineData(3f, 2f, 1f, false, false, 1f)]          // values beyond the range are held to 0..1
    public void Device_gain_is_source_volume_times_master_volume(float master, float volume, float shot, bool globalMute, bool sourceMute, float gain)
    {
        GameEngine e = NewEngine();
        SoundSource s = Source(e);
        e.Audio.MasterVolume = master;
        e.Audio.Muted = globalMute;
        s.Volume = volume;
        s.Mute = sourceMute;
        // The volume of the shot is a third factor: 0.5 * 0.8 * 0.5 = 0.2 in the third row.
        s.PlayOneShot(Clip(1f), shot);
        Assert.Equal(gain, e.Audio.GainOf(e.Audio.Voices[0]), 4);
    }

    [Fact]
    public void Global_pause_holds_every_voice_and_new_ones_wait()
    {
        GameEngine e = NewEngine();
        SoundSource s = Source(e);
        s.Clip = Clip(0.085f);
        s.Play();
        e.Frame();
        // The clip has played 0.02 s of its 0.085, and the one-shot started after this has played
        // nothing.
        e.Audio.Paused = true;
        s.PlayOneShot(Clip(0.05f));
        e.RunFrames(50);
        Assert.Equal(2, e.Audio.Voices.Count);
        // A source still counts as playing under the global pause, unlike after its own Pause.
        Assert.True(s.IsPlaying);
        e.Audio.Paused = false;
        // 0.065 s of the clip and 0.05 s of the one-shot are left, so both end within five frames.
        e.RunFrames(5);
        Assert.Empty(e.Audio.Voices);
    }

    [Fact]
    public void Play_on_start_plays_when_the_source_becomes_active_and_hiding_or_disabling_stops_it()
    {
        GameEngine e = NewEngine();
        // Holds back the start of new objects until EndBuild, so PlayOnStart can be set after the
        // behaviour is added.
        e.BeginBuild();
        SceneObject o = e.CreateObject("musicPlayerStatic");
        var s = o.AddBehaviour<SoundSource>();
        s.Clip = Clip(2f);
        s.Loop = true;
        s.PlayOnStart = true;
        Assert.False(s.IsPlaying);
        e.EndBuild();
        Assert.True(s.IsPlaying);

        // Disabling stops the sound, and enabling starts it again without a call to Play, because
        // PlayOnStart applies each time the source becomes active. Hiding the object and showing
        // it again works the same way.
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        e.Frame();
        s.Enabled = true; // what the music player does every frame
        Assert.True(s.IsPlaying);

        o.SetActive(false);
        Assert.Empty(e.Audio.Voices);
        o.SetActive(true);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Removed_sources_fall_silent_and_a_source_that_survives_scene_loads_plays_on()
    {
        GameEngine e = NewEngine();
        AudioClip music = Clip(5f), sfx = Clip(5f);
        // Filled in by the builder of scene "a", which LoadSceneNow runs before it returns.
        SoundSource field = null!;
        e.Scenes.Add("a", g => { field = Source(g, "Manager"); field.Clip = sfx; field.Play(); });
        e.Scenes.Add("b", _ => { });
        e.LoadSceneNow("a");
        SoundSource player = Source(e, "musicPlayerStatic");
        player.Object.SurvivesSceneLoad = true;
        player.Clip = music;
        player.Loop = true;
        player.Play();
        e.RunFrames(10);

        // Unlike LoadSceneNow, this takes effect in the frame that follows. Both clips last 5 s,
        // so the field's sound ends because its scene went and not because it ran out.
        e.LoadScene("b");
        e.Frame();
        Assert.False(field.IsPlaying);
        AudioVoice v = Assert.Single(e.Audio.Voices);
        Assert.Same(music, v.Clip);
        Assert.True(player.IsPlaying);

        e.Destroy(player.Object);
        e.Frame();
        Assert.Empty(e.Audio.Voices);
    }

    [Fact]
    public void A_cloned_source_has_voices_of_its_own()
    {
        GameEngine e = NewEngine();
        SoundSource s = Source(e, "soldier");
        s.Clip = Clip(2f);
        s.Loop = true;
        s.Play();
        SceneObject copy = e.Clone(s.Object);
        var c = copy.GetBehaviour<SoundSource>()!;
        // The copy gets the settings of a source but not its playing state.
        Assert.False(c.IsPlaying);
        c.Play();
        // Both changing the clip and Stop end sounds; on the copy neither may reach the original's
        // voice.
        c.Clip = Clip(1f);
        c.Stop();
        Assert.True(s.IsPlaying);
        Assert.Same(s, Assert.Single(e.Audio.Voices).Source);
    }

    [Fact]
    public void A_hidden_or_disabled_source_plays_nothing()
    {
        GameEngine e = NewEngine();
        SoundSource s = Source(e);
        s.Clip = Clip(1f);
        s.Enabled = false;
        s.Play();
        s.PlayOneShot(Clip(1f));
        // Enabled again before the object is hidden, so the second pair of calls is refused on
        // account of the object alone.
        s.Enabled = true;
        s.Object.SetActive(false);
        s.Play();
        s.PlayOneShot(Clip(1f));
        Assert.Empty(e.Audio.Voices);
    }

    [Fact]
    public void Nothing_plays_without_a_clip_or_with_an_empty_one()
    {
        GameEngine e = NewEngine();
        SoundSource s = Source(e);
        // No clip at all, a null one-shot and clips without samples are each ignored: no exception
        // and no voice.
        s.Play();
        s.PlayOneShot(null);
        s.PlayOneShot(new AudioClip("empty", []));
        s.Clip = new AudioClip("empty", []);
        s.Play();
        e.Frame();
        Assert.False(s.IsPlaying);
        Assert.Empty(e.Audio.Voices);
    }

    [Fact]
    public void An_ended_voice_is_used_again_only_after_a_device_has_read_the_list_and_then_as_a_new_voice()
    {
        GameEngine e = NewEngine();
        SoundSource a = Source(e, "a"), b = Source(e, "b");
        a.Clip = Clip(0.03f);
        a.Play();
        // Reading the list has an effect of its own: it tells the pool that the device has caught
        // up, and voices that ended before the read may be used again.
        AudioVoice first = Assert.Single(e.Audio.Voices); // a device reads the list every frame
        long firstId = first.Id;
        e.RunFrames(3);                                     // played out, and off the list
        // The first voice ended after the last read, so this one-shot must get another object.
        b.PlayOneShot(Clip(1f));
        Assert.NotSame(first, Assert.Single(e.Audio.Voices)); // the device may still hold the ended one

        // The assertion above read the list, which released the first voice for this call.
        a.Play();
        AudioVoice again = e.Audio.Voices[^1];
        Assert.Same(first, again);                          // read since it ended: free to use
        // The object is the same, so the id is what tells a device that this is another sound.
        Assert.True(again.Id > firstId);
        Assert.True(again.IsLive && again.Time == 0 && !again.WasStopped);
        // Played out again and taken by b's one-shot: a does not take it for its own clip.
        e.RunFrames(3);
        // Needed for its effect: without this read the ended voice would not be free for b.
        _ = e.Audio.Voices;
        b.PlayOneShot(Clip(1f));
        Assert.Same(first, e.Audio.Voices[^1]);
        Assert.False(a.IsPlaying);
        // The source may still refer to the voice it once used; stopping it must not cut off b's
        // sound, which now has that object.
        a.Stop();
        Assert.True(first.IsLive);
    }
}
