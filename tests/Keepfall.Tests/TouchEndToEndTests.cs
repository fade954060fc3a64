using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>Touch play through the real game, headless, by taps only: the first battle of a fresh campaign, won.</summary>
public class TouchEndToEndTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("keepfall-touch").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Level_one_of_a_fresh_campaign_is_played_and_won_by_taps()
    {
        string prefs = Path.Combine(_dir, "preferences.json");
        File.WriteAllText(prefs, """{ "version": 1, "values": { "CurrentLevel": { "t": "s", "v": "1" }, "CurrentLevell": { "t": "i", "v": 1 } } }""");
        var (code, output) = SettingsEndToEndTests.Run(prefs, "touch-battle.txt", "--touch");
        Assert.True(code == 0, output);
        Assert.Equal(1, new PreferenceStore(prefs).GetInt("SavedLevel1"));
    }
}
