/*
 * Writes a preferences file with the wanted levels won, passes it with a script from the source
 * tree to GameRunner.Run, and expects ExitOk, showing the captured error output if the run fails.
 */
using Keepfall.Desktop;

namespace Keepfall.Tests;

/// <summary>The menu scripts, run through the real game headless with a fixed step, as CI runs them.</summary>
public class MenuScriptTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so no two cases share a preferences file;
    /// Dispose removes the directory.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("keepfall-menu-scripts").FullName;

    public MenuScriptTests()
    {
        KeepfallGame.ResetClassState();
    }

    public void Dispose() => Directory.Delete(_dir, true);

    static string Script(string name)
    {
        // Climbs from the build output towards the drive root until a parent holds the script, so
        // the depth of the output directory does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, "tests", "Keepfall.Tests", "Scripts", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException($"script {name} not found above {AppContext.BaseDirectory}");
    }

    (int Code, string Err) Run(string script, int wonLevels)
    {
        // Levels already won, so that the script can open the board after them.
        var prefs = new Engine.PreferenceStore(Path.Combine(_dir, "p.json"));
        for (int n = 1; n <= wonLevels; n++) prefs.SetInt(Campaign.PrefKeys.SavedLevel(n), 1);
        // Must precede the run, which gets the levels only through this file.
        prefs.Save();
        var o = new StringWriter();
        var e = new StringWriter();
        int code = GameRunner.Run(["--headless", "--fixed-step", "0.02", "--prefs", Path.Combine(_dir, "p.json"), "--script", Script(script)], o, e);
        return (code, e.ToString());
    }

    [Theory]
    [InlineData("menu-quit.txt", 0)]
    [InlineData("menu-screens.txt", 0)]
    [InlineData("menu-battle.txt", 2)]
    public void The_menu_script_passes_and_exits_0(string script, int wonLevels)
    {
        var (code, err) = Run(script, wonLevels);
        Assert.True(code == GameRunner.ExitOk, err);
    }
}
