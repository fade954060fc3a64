using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>The desktop camera script through the real game, headless (its pictures need a window).</summary>
public class CameraScriptTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("keepfall-camera").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_camera_script_pans_zooms_and_turns_to_its_end()
    {
        string prefs = Path.Combine(_dir, "preferences.json");
        var (code, output) = SettingsEndToEndTests.Run(prefs, "camera-keys.txt");
        Assert.True(code == 0, output);
        Assert.Equal(0, new PreferenceStore(prefs).GetInt("camera"));
    }
}
