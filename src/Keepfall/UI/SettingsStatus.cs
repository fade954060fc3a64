using System.Globalization;
using Keepfall.Engine;

namespace Keepfall.UI;

/// <summary>
/// The settings window's read-outs: the value beside each slider, the quality level and volume the engine has
/// in force, and a note while a choice waits for the next start of the game.
/// </summary>
public sealed class SettingsStatus : Behaviour
{
    /// <summary>A slider and the label that shows its value in a format ("0", "0.0", a percent with "P0").</summary>
    public readonly List<(Slider Slider, Label Label, string Format)> values = new();
    /// <summary>Shows the quality level in force, by name.</summary>
    public Label? qualityInForce;
    /// <summary>Shows the master volume in force, in percent.</summary>
    public Label? volumeInForce;
    /// <summary>Shown while a changed setting applies only at the next start.</summary>
    public Label? restartNote;

    float[] _shown = [];
    float _volumeShown = float.NaN;

    protected override void OnFrame()
    {
        if (_shown.Length != values.Count) _shown = Enumerable.Repeat(float.NaN, values.Count).ToArray();
        for (int i = 0; i < values.Count; i++)
        {
            var (slider, label, format) = values[i];
            // a text is made only when the value moved, not every frame
            if (slider.Value.Equals(_shown[i])) continue;
            _shown[i] = slider.Value;
            Set(label, format == "P0" ? Percent(slider.Value) : slider.Value.ToString(format, CultureInfo.InvariantCulture));
        }
        if (qualityInForce != null) Set(qualityInForce, Engine.Quality.LevelName);
        if (volumeInForce != null && !Engine.Audio.MasterVolume.Equals(_volumeShown))
        {
            _volumeShown = Engine.Audio.MasterVolume;
            Set(volumeInForce, Percent(_volumeShown));
        }
        if (restartNote != null) Set(restartNote, Engine.Quality.NeedsRestart ? QualitySettings.RestartNote : "");
    }

    public static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    static void Set(Label l, string text)
    {
        if (l.Text != text) l.Text = text;
    }
}
