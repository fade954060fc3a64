using Keepfall.Campaign;
using Keepfall.Content;
using Keepfall.Content.Campaign;
using Keepfall.Desktop;
using Keepfall.Engine;
using Keepfall.Net.Server;

namespace Keepfall.Tests;

/// <summary>
/// The scripts through the real game, headless with a fixed step, as a player would play them: each case starts
/// the game in a scene on a preference store, runs its scripts one start after the other, and reads the store.
/// </summary>
public class EndToEndTests : IDisposable
{
    /// <param name="Scene">Where the game starts; null starts it as a player does, at the splash.</param>
    /// <param name="Scripts">Run one after the other, each in a new start of the game on the same store.</param>
    /// <param name="Given">What the store holds before the first start.</param>
    /// <param name="Expected">What the store holds after the last: an int, float or string value, null for "is there", or <see cref="Absent"/>.</param>
    /// <param name="Seed">The run's random seed.</param>
    /// <param name="Extra">More command-line options.</param>
    /// <param name="Server">A room server of its own on a free port, named to the game with "--server".</param>
    public sealed record Case(string? Scene, string[] Scripts, Action<PreferenceStore>? Given, (string Key, object? Value)[] Expected,
                              int Seed = 7, string[]? Extra = null, bool Server = false);

    /// <summary>An expected value: the key is not in the store.</summary>
    static readonly object Absent = new();

    static void CampaignLevel1(PreferenceStore p)
    {
        p.SetString(PrefKeys.CurrentLevel, "1");
        p.SetInt(PrefKeys.CurrentLevelNumber, 1);
    }

    static Action<PreferenceStore> Won(int levels) => p =>
    {
        for (int n = 1; n <= levels; n++) p.SetInt(PrefKeys.SavedLevel(n), 1);
    };

    static readonly Dictionary<string, Case> Cases = new()
    {
        ["the menu quits from the quit screen"] = new(null, ["menu-quit.txt"], null, []),
        ["every menu screen and the ways between them"] = new(null, ["menu-screens.txt"], null, []),
        ["taps and the back key during the loading fade change nothing"] = new(Names.Scenes.ModeSelect, ["menu-fade-presses.txt"], null, []),
        ["from the menu into a battle"] = new(null, ["menu-battle.txt"], Won(2), []),
        ["volume and quality chosen in the panel are in force after a restart"] = new(Names.Scenes.Battle, ["settings-change.txt", "settings-check.txt"], null,
            [(PrefKeys.QualityLevel, 3), (PrefKeys.Volume, 0.4f), .. PrefKeys.SettingsKeys.Select(k => (k, (object?)null))]),
        ["the back key closes the battle's panels one by one, then pauses and resumes"] = new(Names.Scenes.Battle, ["battle-escape.txt"], CampaignLevel1, []),
        ["the connect screen's ways back, and the question before progress is erased"] = new(Names.Scenes.OnlineConnect, ["online-back.txt"], Won(1),
            [(PrefKeys.Username, "Wren"), (PrefKeys.SavedLevel(1), Absent)]),
        ["the waiting room's ways back: the back key and the Leave button"] = new(Names.Scenes.OnlineConnect, ["online-waiting-back.txt"], null,
            [], Extra: ["--name", "Rowan"], Server: true),
        ["the back key closes the touch how-to-play pages, then pauses"] = new(Names.Scenes.Battle, ["touch-howto-escape.txt"], CampaignLevel1, [],
            Extra: ["--touch"]),
        ["the camera at its borders, zoomed out"] = new(Names.Scenes.Battle, ["camera-borders.txt"], CampaignLevel1, []),
        ["the battle's ways back before it starts and after it ends"] = new(Names.Scenes.Battle, ["battle-back.txt"], CampaignLevel1, []),
        ["the camera pans, zooms and turns to the script's end"] = new(Names.Scenes.Battle, ["camera-keys.txt"], null, [(PrefKeys.Camera, 0)]),
        ["level one from fresh preferences is won and recorded"] = new(Names.Scenes.Battle, ["battle-level1.txt"], CampaignLevel1, [(PrefKeys.SavedLevel(1), 1)]),
        ["keys pick troops, the speed toggles and comes back after the pause"] = new(Names.Scenes.Battle, ["battle-controls.txt"], CampaignLevel1, []),
        ["surrender asks first and its result says so"] = new(Names.Scenes.Battle, ["battle-surrender.txt"], CampaignLevel1, [(PrefKeys.SavedLevel(1), 0)]),
        ["next level on the victory panel starts level 2"] = new(Names.Scenes.Battle, ["battle-next-level.txt"], CampaignLevel1,
            [(PrefKeys.SavedLevel(1), 1), (PrefKeys.CurrentLevelNumber, 2)]),
        ["level one of a fresh campaign is played and won by taps"] = new(Names.Scenes.Battle, ["touch-battle.txt"], CampaignLevel1, [(PrefKeys.SavedLevel(1), 1)],
            Extra: ["--touch"]),
        ["from a fresh store winning level 1 opens level 2"] = new(Names.Scenes.LevelSelect, ["campaign-level2.txt"], null,
            [(PrefKeys.SavedLevel(1), 1), ("scene1:2", 0), ("scene4:20", null)], Seed: 5),
        ["with enough gems a type bought in the shop fights in the same battle"] = new(Names.Scenes.Battle, ["campaign-shop.txt"], p =>
            {
                p.SetInt(PrefKeys.Gems, CampaignTables.GemCounts()[3]);
                CampaignLevel1(p);
            }, [(PrefKeys.Gems, 0), (PrefKeys.Unit(3), 1)], Seed: 5),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    readonly TestFiles _files = new();

    public EndToEndTests() => KeepfallGame.ResetClassState();

    public void Dispose() => _files.Dispose();

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_scripts_pass_and_leave_the_preferences_expected(string name)
    {
        Case c = Cases[name];
        string prefs = _files["preferences.json"];
        var given = new PreferenceStore(prefs);
        c.Given?.Invoke(given);
        given.Save();

        using RoomServer? server = c.Server ? new RoomServer(new ServerSettings { BindAddress = "127.0.0.1" }) : null;
        if (server != null) Assert.True(server.StartInBackground(0), "no room server");
        string[] serverArgs = server != null ? ["--server", $"127.0.0.1:{server.Port}"] : [];
        foreach (string script in c.Scripts)
        {
            var output = new StringWriter();
            string[] args = ["--headless", "--fixed-step", "0.02", "--seed", c.Seed.ToString(), "--prefs", prefs, "--script", TestFiles.Script(script),
                             .. c.Scene is { } s ? new[] { "--scene", s } : [], .. c.Extra ?? [], .. serverArgs];
            int code = GameRunner.Run(args, output, output);
            Assert.True(code == GameRunner.ExitOk, $"{script}: {output}");
        }

        var stored = new PreferenceStore(prefs);
        foreach (var (key, value) in c.Expected)
        {
            switch (value)
            {
                case null: Assert.True(stored.HasKey(key), $"no '{key}'"); break;
                case var gone when gone == Absent: Assert.False(stored.HasKey(key), $"'{key}' is still there"); break;
                case int i: Assert.True(i == stored.GetInt(key), $"'{key}': {stored.GetInt(key)}, expected {i}"); break;
                case float f: Assert.True(MathF.Abs(f - stored.GetFloat(key)) < 5e-4f, $"'{key}': {stored.GetFloat(key)}, expected {f}"); break;
                case string t: Assert.Equal(t, stored.GetString(key)); break;
                default: throw new ArgumentException($"no way to read a {value.GetType().Name} for '{key}'");
            }
        }
    }
}
