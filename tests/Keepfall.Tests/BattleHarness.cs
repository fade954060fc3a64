using System.Numerics;
using Keepfall.Battle;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>The battle scene run headless with a fixed step, and the player's hands on it.</summary>
internal sealed class BattleHarness
{
    public readonly GameEngine E;

    public BattleHarness(string? level = "1", int seed = 3, Action<GameEngine>? before = null)
    {
        KeepfallGame.ResetClassState();
        E = new GameEngine(new EngineOptions { FixedStep = Drive.Step, RethrowErrors = true, Seed = seed });
        GameContent.RegisterBattle(E);
        if (level != null)
        {
            E.Preferences.SetString("CurrentLevel", level);
            if (int.TryParse(level, out int n)) E.Preferences.SetInt("CurrentLevell", n);
        }
        before?.Invoke(E);
        E.LoadSceneNow(BattleScene.Name);
        E.Frame();
    }

    public Manager Manager => E.Find(Names.Battle.Manager)!.GetBehaviour<Manager>()!;
    public CharacterManager Command => E.Find(Names.Battle.Manager)!.GetBehaviour<CharacterManager>()!;
    public Camera Camera => Camera.Main(E)!;

    public void Frame() => E.Frame();
    public void Seconds(float s) => E.RunFor(s);
    public void Frames(int n) => E.RunFrames(n);

    /// <summary>Presses start and waits until the start panel has faded.</summary>
    public void Start(bool waitForFade = true)
    {
        Manager.startGame();
        E.Frame();
        if (!waitForFade) return;
        for (int i = 0; i < 200 && E.Find(Names.Battle.StartPanel) != null; i++) E.Frame();
    }

    /// <summary>Stops the enemy waves (tests that place their own soldiers).</summary>
    public void NoWaves()
    {
        foreach (EnemySpawner s in E.FindBehaviours<EnemySpawner>()) s.StopAllRoutines();
    }

    public Vector2 ScreenOf(Vector3 world) => Drive.ScreenOf(E, world);

    /// <summary>A press and release of a mouse button with the pointer over a world point (two frames).</summary>
    public void Click(Vector3 world, int button = 0) => ClickAt(ScreenOf(world), button);

    public void ClickAt(Vector2 screen, int button = 0)
    {
        InputFrame f = E.Input.Frame;
        f.Pointer = screen;
        f.Buttons[button] = true;
        E.Frame();
        f.Buttons[button] = false;
        E.Frame();
    }

    public void Key(Key k)
    {
        E.Input.Frame.KeysDown.Add(k);
        E.Frame();
        E.Input.Frame.KeysDown.Remove(k);
        E.Frame();
    }

    /// <summary>Spawns a soldier of a template at a point, as deployed or sent soldiers are.</summary>
    public Character Place(string template, Vector3 at)
    {
        SceneObject o = E.Spawn(E.Templates.Get(template)!, at, Quaternion.Identity);
        return o.GetBehaviour<Character>()!;
    }

    public List<SceneObject> Tagged(string tag) => E.FindAllWithTag(tag);
}
