/*
 * Plays whole campaign passages by giving GameRunner a script file and then reads the preference
 * file the game left behind. Each test has its own temporary folder, so a run starts from an empty
 * store unless the test writes one first. Run builds the command line, and the exit code tells
 * whether the script came to its end.
 */
using Keepfall.Campaign;
using Keepfall.Content;
using Keepfall.Content.Campaign;
using Keepfall.Desktop;
using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>The campaign scripts, run through the real game headless with a fixed step.</summary>
public class CampaignEndToEndTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("keepfall-campaign").FullName;

    public CampaignEndToEndTests()
    {
        KeepfallGame.ResetClassState();
    }

    public void Dispose() => Directory.Delete(_dir, true);

    string Prefs => Path.Combine(_dir, "p.json");

    /// <summary>
    /// Climbs from the folder of the test binaries toward the root until a folder contains the
    /// script's path, so the depth of the build output does not matter.
    /// </summary>
    static string Script(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, "tests", "Keepfall.Tests", "Scripts", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException($"script {name} not found above {AppContext.BaseDirectory}");
    }

    (int Code, string Err) Run(string scene, string script)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // The fixed step and the seed make a run repeatable; the captured error text comes first
        // in the returned message.
        int code = GameRunner.Run(["--headless", "--fixed-step", "0.02", "--seed", "5", "--scene", scene, "--prefs", Prefs, "--script", Script(script)], o, e);
        return (code, e.ToString() + o);
    }

    [Fact]
    public void From_a_fresh_store_winning_level_1_opens_level_2()
    {
        var (code, err) = Run("levelselect", "campaign-level2.txt");
        Assert.True(code == GameRunner.ExitOk, err);
        var stored = new PreferenceStore(Prefs);
        Assert.Equal(1, stored.GetInt(PrefKeys.SavedLevel(1)));
        // The win is stored under SavedLevel(1), while the world-level key for the second level
        // stays 0.
        Assert.Equal(0, stored.GetInt("scene1:2"));
        Assert.True(stored.HasKey("scene4:20"));
    }

    [Fact]
    public void With_enough_gems_a_type_bought_in_the_shop_fights_in_the_same_battle()
    {
        Assert.Equal("Axeman", ContentTables.PlayerTroops[3].Name);
        int price = CampaignTables.GemCounts()[3];
        Assert.True(price > 0);
        var store = new PreferenceStore(Prefs);
        // Exactly the price is stored, so the purchase must leave 0 gems.
        store.SetInt(PrefKeys.Gems, price);
        // The run begins directly in scene1, so the level that the level select would have stored
        // is written by hand.
        store.SetString(PrefKeys.CurrentLevel, "1");
        store.SetInt(PrefKeys.CurrentLevelNumber, 1);
        // The game reads the store from disk, so it must be saved before the run.
        store.Save();

        var (code, err) = Run("scene1", "campaign-shop.txt");
        Assert.True(code == GameRunner.ExitOk, err);
        var after = new PreferenceStore(Prefs);
        Assert.Equal((0, 1), (after.GetInt(PrefKeys.Gems), after.GetInt(PrefKeys.Unit(3))));
    }
}
