using System.Numerics;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Replays;

/// <summary>Plays a recorded battle in the running game, with a bar that tells the viewer the speed and the keys.</summary>
public static class ReplayViewer
{
    public const string BarName = "Replay bar", BarTextName = "Replay bar text";

    /// <summary>
    /// Starts <paramref name="replay"/> at the next frame. <paramref name="left"/> runs when the viewer presses
    /// Escape (the battle's own store and input are back by then).
    /// </summary>
    public static ReplaySession Play(GameEngine engine, Replay replay, Action<GameEngine> left)
    {
        var session = new ReplaySession(new ReplayPlayback(replay));
        ReplayPlayback p = session.Playback;
        p.Prepare = (_, r) => BattleState.Restore(r.State);
        p.Left = e =>
        {
            engine.SceneChanging -= session.OnSceneChanging;
            left(e);
        };
        p.Changed = changed =>
        {
            ShowBar(engine, changed);
            if (changed.Ended) session.Outcome ??= BattleOutcome.Now(engine);
        };
        engine.SceneChanging += session.OnSceneChanging;
        engine.StartPlayback(p);
        return session;
    }

    /// <summary>
    /// The "Watch replay" button: plays the battle this run recorded last and comes back to the level select. A
    /// file that cannot be played is one line in the result panel's text and in the log; nothing is played.
    /// </summary>
    public static void WatchLast(GameEngine engine, Label? message = null)
    {
        string? file = BattleRecorder.Of(engine)?.LastFile;
        if (file == null)
        {
            Tell(engine, message, "No replay of this battle was recorded.");
            return;
        }
        Replay replay;
        try { replay = Replay.Load(file); }
        catch (ReplayFormatException ex)
        {
            Tell(engine, message, ex.Message);
            return;
        }
        if (BattleRecorder.CannotWatch(replay, Path.GetFileName(file), engine) is { } why)
        {
            Tell(engine, message, why);
            return;
        }
        Play(engine, replay, e => e.LoadScene(Names.Scenes.LevelSelect));
    }

    /// <summary>A replay being watched, and how its battle came out, taken where the recording took it.</summary>
    public sealed class ReplaySession(ReplayPlayback playback)
    {
        public ReplayPlayback Playback { get; } = playback;
        /// <summary>Set when the battle leaves its scene or the last frame has played.</summary>
        public List<ReplayValue>? Outcome { get; internal set; }

        internal void OnSceneChanging(string next)
        {
            GameEngine e = GameEngine.Current;
            // The battle's own scene being left (the recording ended there too), not the scene left to build it.
            if (Playback.Active && Playback.FramePlayed > 0 && Outcome == null && e.ActiveSceneName == Playback.Replay.Scene && e.FindBehaviour<Battle.Manager>() != null)
                Outcome = BattleOutcome.Now(e);
        }
    }

    static void Tell(GameEngine engine, Label? message, string line)
    {
        engine.Log("replay: " + line);
        if (message != null) message.Text = line;
    }

    static void ShowBar(GameEngine e, ReplayPlayback p)
    {
        SceneObject? bar = e.FindIncludingHidden(BarName);
        if (bar == null)
        {
            bar = e.CreateObject(BarName);
            var canvas = Keepfall.UI.CanvasFit.AddTo(bar);
            canvas.SortOrder = 1000;
            bar.AddBehaviour<UiRect>().Stretch();
            SceneObject strip = UiKit.Widget(e, "Replay strip", bar, UiAnchor.Top, new Vector2(0, 208), new Vector2(720, 40));
            UiKit.AddImage(strip, Picture.DarkPanel, raycast: false);
            UiKit.Text(e, BarTextName, strip, "", 18, UiAlign.Center, Label.LightText, bold: true);
        }
        // Below the mission progress while the battle plays; up where it was once the result hides the HUD.
        if (e.FindIncludingHidden("Replay strip")?.GetBehaviour<UiRect>() is { } place)
            place.AnchoredPosition = new Vector2(0, p.Ended ? 160 : 208);
        if (e.FindIncludingHidden(BarTextName)?.GetBehaviour<Label>() is { } label)
            label.Text = BattleRecorder.OtherBuild(p.Replay) == null ? p.Status : "Another build's replay  ·  " + p.Status;
    }
}
