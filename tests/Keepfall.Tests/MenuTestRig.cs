using System.Numerics;
using Keepfall.Content.Menus;
using Keepfall.Engine;
using Keepfall.Menus;

namespace Keepfall.Tests;

/// <summary>A headless game with the menu scenes, stepped 0.02 s a frame, driven through the real input path.</summary>
internal sealed class MenuTestRig
{
    public const float Step = Drive.Step;
    public readonly GameEngine E;
    public readonly NullPlatform Platform = new();
    public readonly ManualInput Pointer = new();

    public MenuTestRig(IPlatform? platform = null, MenuLinks? links = null)
    {
        KeepfallGame.ResetClassState();
        E = new GameEngine(new EngineOptions { FixedStep = Step, RethrowErrors = true, Platform = platform ?? Platform });
        KeepfallGame.Register(E, new LaunchOptions { Links = links ?? MenuLinks.Default });
        E.InputSource = Pointer;
    }

    /// <summary>Records levels 1 to <paramref name="last"/> as won, so the level select opens the boards after them.</summary>
    public MenuTestRig Won(int last)
    {
        for (int n = 1; n <= last; n++) E.Preferences.SetInt(Campaign.PrefKeys.SavedLevel(n), 1);
        return this;
    }

    public MenuTestRig Open(string scene)
    {
        E.LoadSceneNow(scene);
        E.Frame();
        return this;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) E.Frame();
    }

    /// <summary>Frames until <paramref name="seconds"/> of fixed steps have passed.</summary>
    public void Seconds(float seconds) => Frames(Drive.FramesIn(seconds));

    /// <summary>The screen point (origin bottom left) where the main camera sees the object.</summary>
    public Vector2 ScreenPointOf(string name)
    {
        SceneObject o = E.Find(name) ?? throw new InvalidOperationException($"no shown object named '{name}'");
        Vector3 p = Camera.Main(E)!.WorldToScreenPoint(o.Transform.Position);
        Assert.True(p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X <= E.Screen.Width && p.Y <= E.Screen.Height, $"'{name}' is off screen at {p}");
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses and releases the mouse on the object; returns after the frame in which the release was seen.</summary>
    public void Tap(string name) => TapAt(ScreenPointOf(name));

    public void TapAt(Vector2 at)
    {
        Pointer.QueueClick(at);
        Frames(3);
    }

    /// <summary>The fade is up and <paramref name="scene"/> stays until just before <paramref name="delay"/>; a few frames on, <paramref name="target"/> is open.</summary>
    public void AssertFadesTo(string scene, string target, float delay)
    {
        Assert.True(nowLoading.canFade);
        Seconds(delay - 0.06f);
        Assert.Equal(scene, Scene);
        Frames(4);
        Assert.Equal(target, Scene);
    }

    public void KeyDown(Key k) => Pointer.Held.Add(k);
    public void KeyUp(Key k) => Pointer.Held.Remove(k);

    public string Scene => E.ActiveSceneName;
}
