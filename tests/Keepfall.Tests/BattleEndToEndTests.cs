/*
 * Runs the whole program through GameRunner with a temporary preferences file and a recorded input
 * script, then judges it by its exit code and by what it saved. ScriptPath finds the script, and
 * the temporary folder is removed whether the run passes or fails.
 */
using Keepfall.Desktop;

namespace Keepfall.Tests;

/// <summary>The real game, headless, driven by the level 1 script as a player would.</summary>
public class BattleEndToEndTests
{
    /// <summary>The script beside this file in the source tree (tests run from their build folder).</summary>
    static string ScriptPath(string name)
    {
        // Climbs from the build folder towards the root and returns the first match; at the root
        // Parent is null, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, "tests", "Keepfall.Tests", "Scripts", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("script not found above " + AppContext.BaseDirectory, name);
    }

    [Fact]
    public void Level_one_from_fresh_preferences_is_won_and_recorded()
    {
        string dir = Directory.CreateTempSubdirectory("keepfall-e2e").FullName;
        try
        {
            string prefs = Path.Combine(dir, "preferences.json");
            File.WriteAllText(prefs, """{ "version": 1, "values": { "CurrentLevel": { "t": "s", "v": "1" }, "CurrentLevell": { "t": "i", "v": 1 } } }""");
            string script = ScriptPath("battle-level1.txt");
            var output = new StringWriter();
            // One writer takes both outputs, so a failing exit code is reported with everything
            // the game printed.
            int code = GameRunner.Run(["--headless", "--fixed-step", "0.02", "--scene", "scene1", "--prefs", prefs, "--script", script],
                output, output);
            Assert.True(code == 0, output.ToString());
            // A new store reads the file again, so the win must have reached the disk.
            Assert.Equal(1, new Keepfall.Engine.PreferenceStore(prefs).GetInt("SavedLevel1"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
