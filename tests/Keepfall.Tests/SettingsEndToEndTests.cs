/*
 * Plays the game twice in this process through GameRunner.Run, with the same preferences file but
 * a different script: the first run changes settings and the second checks them. Between the runs
 * the test opens the file itself, so a failed save shows up before the second run starts. The file
 * lives in a temporary folder that is deleted with the test object.
 */
using Keepfall.Campaign;
using Keepfall.Desktop;
using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>The settings panel through the real game, headless: change volume and quality, start again, find them in force.</summary>
public class SettingsEndToEndTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("keepfall-settings").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    internal static string ScriptPath(string name)
    {
        // Climbs from the folder the tests run in, so a script is found in the source tree without
        // being copied beside the binaries.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, "tests", "Keepfall.Tests", "Scripts", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("script not found above " + AppContext.BaseDirectory, name);
    }

    internal static (int Code, string Output) Run(string prefs, string script, params string[] extra)
    {
        var output = new StringWriter();
        string[] args = ["--headless", "--fixed-step", "0.02", "--seed", "7", "--scene", "scene1", "--prefs", prefs, "--script", ScriptPath(script), .. extra];
        int code = GameRunner.Run(args, output, output);
        return (code, output.ToString());
    }

    [Fact]
    public void Volume_and_quality_chosen_in_the_panel_are_in_force_after_a_restart()
    {
        string prefs = Path.Combine(_dir, "preferences.json");
        var first = Run(prefs, "settings-change.txt");
        // The captured output serves as the failure message, because a bare exit code would say
        // little.
        Assert.True(first.Code == 0, first.Output);

        var saved = new PreferenceStore(prefs);
        Assert.Equal(3, saved.GetInt(PrefKeys.QualityLevel));
        // Compared to three decimals, since 0.4 has no exact float form.
        Assert.Equal(0.4f, saved.GetFloat(PrefKeys.Volume), 3);
        Assert.All(PrefKeys.SettingsKeys, k => Assert.True(saved.HasKey(k), k));

        var second = Run(prefs, "settings-check.txt");
        Assert.True(second.Code == 0, second.Output);
    }
}
