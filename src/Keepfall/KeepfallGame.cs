using System.Numerics;
using System.Runtime.CompilerServices;
using Keepfall.Battle;
using Keepfall.CameraControls;
using Keepfall.Engine;
using Keepfall.Menus;
using Keepfall.Net;
using Keepfall.Online;

namespace Keepfall;

/// <summary>What the host tells the game itself when it starts it: the command line's choices and what it plugs in.</summary>
public sealed class LaunchOptions
{
    /// <summary>Touch play: the touch variants of the scenes.</summary>
    public bool Touch;
    /// <summary>Room server address for online play.</summary>
    public string Server = "127.0.0.1:5055";
    /// <summary>Nickname for online play; null asks the player.</summary>
    public string? Name;
    /// <summary>The web addresses the menus open.</summary>
    public MenuLinks Links = MenuLinks.Default;
    /// <summary>Registers the scenes and templates; the whole game unless a host runs a smaller set.</summary>
    public Action<GameEngine> RegisterContent = Content.GameContent.Register;
    /// <summary>The online connection's transport and clock; null uses the real network and clock.</summary>
    public Func<GameEngine, NetClientSettings>? NetSettings;
    /// <summary>
    /// Whether connecting to a server on this machine that nobody serves starts a room server in this process,
    /// so two windows on one machine can meet.
    /// </summary>
    public bool EmbeddedServer = true;
}

/// <summary>The game's entry point for a host: registers every scene and template with an engine.</summary>
public static class KeepfallGame
{
    static readonly ConditionalWeakTable<GameEngine, LaunchOptions> Started = new();

    /// <summary>Keeps the options with the engine and registers the content they name.</summary>
    public static void Register(GameEngine engine, LaunchOptions? options = null)
    {
        options ??= new LaunchOptions();
        SetOptions(engine, options);
        options.RegisterContent(engine);
    }

    /// <summary>Keeps the options with the engine, for content registered some other way (tools, tests).</summary>
    public static void SetOptions(GameEngine engine, LaunchOptions options) => Started.AddOrUpdate(engine, options);

    /// <summary>The options the engine was started with; the defaults when it was started without any.</summary>
    public static LaunchOptions OptionsOf(GameEngine engine) => Started.GetValue(engine, _ => new LaunchOptions());

    /// <summary>
    /// Puts every class-wide field of the game's behaviours back to the value a fresh process starts with: the
    /// battle's result and kills, the player's purse and selection, the camera and touch flags, the open settings
    /// panel, the fade and the music player's first instance.
    /// </summary>
    public static void ResetClassState()
    {
        Manager.enemiesKilled = 0;
        Manager.gameOver = false;
        Manager.victory = false;
        Manager.StartMenu = null;
        CharacterManager.startGold = 500;
        CharacterManager.clickedPos = Vector3.Zero;
        CharacterManager.gold = 0;
        CharacterManager.target = null;
        CharacterManager.selectionMode = false;
        CamController.movespeed = 0;
        CamController.zoomSpeed = 0;
        CamController.mouseSensitivity = 0;
        CamController.clampAngle = 0;
        Mobile.camEnabled = true;
        Mobile.deployMode = true;
        Mobile.selectionModeMove = false;
        MobileMultiplayer.camEnabled = true;
        MobileMultiplayer.deployMode = false;
        MobileMultiplayer.selectionModeMove = false;
        UI.Settings.settingsMenu = null;
        nowLoading.canFade = false;
        musicPlayerAlwaysAlive.initFirstInstance = false;
        Campaign.LockLevel.worlds = 4;
        Campaign.LockLevel.levels = 20;
        Campaign.EnvManager.nextlevel = 0;
    }
}
