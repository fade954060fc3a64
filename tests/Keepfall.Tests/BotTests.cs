using Keepfall.Bot;
using Keepfall.Desktop;
using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>The automated player plays the real game headless through the input model, as in the demo mode.</summary>
public class BotTests
{
    [Theory]
    [InlineData("newcomer")]
    [InlineData("skilled")]
    public void Either_strategy_wins_level_one_from_the_command_line(string strategy)
    {
        string dir = Directory.CreateTempSubdirectory("keepfall-bot").FullName;
        try
        {
            string prefs = Path.Combine(dir, "preferences.json");
            File.WriteAllText(prefs, """{ "version": 1, "values": { "CurrentLevel": { "t": "s", "v": "1" }, "CurrentLevell": { "t": "i", "v": 1 } } }""");
            var output = new StringWriter();
            int code = GameRunner.Run(["--headless", "--fixed-step", "0.02", "--seed", "4", "--scene", "scene1", "--prefs", prefs, "--autoplay", strategy],
                output, output);
            Assert.True(code == 0, output.ToString());
            var store = new PreferenceStore(prefs);
            Assert.Equal(1, store.GetInt("SavedLevel1"));
            Assert.Equal(5, store.GetInt("gems"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_skilled_player_spends_its_gems_in_the_shop_before_the_battle()
    {
        var b = new BattleHarness("4", before: e =>
        {
            e.Preferences.SetInt("gems", 12);
            e.InputSource = BattleBot.Create("skilled", 2);
        });
        // It reads the mission, buys in the shop and presses start, all behind the start panel.
        for (int i = 0; i < 1500 && b.E.Find("Start panel") != null; i++) b.Frame();
        Assert.Null(b.E.Find("Start panel"));
        // axeman (5 gems) and crossbowman (10): only the cheaper one fits 12 gems
        Assert.Equal(1, b.E.Preferences.GetInt("unit3"));
        Assert.Equal(0, b.E.Preferences.GetInt("unit4"));
        Assert.Equal(7, b.E.Preferences.GetInt("gems"));
        b.Seconds(1);
        Assert.NotNull(b.E.Find("Character buttons")!.Find("3")); // the axeman joined this battle's troop buttons
    }

    [Theory]
    [InlineData("Your Gold: 600", 600)]
    [InlineData("1234", 1234)]
    [InlineData("Kills -3", -3)]
    [InlineData("no number", null)]
    [InlineData("", null)]
    public void The_view_reads_the_number_a_text_ends_with(string text, int? expected) =>
        Assert.Equal(expected, BotView.TrailingNumber(text));
}
