using Keepfall.Engine;

namespace Keepfall;

/// <summary>What the command line tells the game itself.</summary>
public sealed class LaunchOptions
{
    /// <summary>Touch play: the touch variants of the scenes.</summary>
    public bool Touch;
    /// <summary>Room server address for online play; null for the default one on this machine.</summary>
    public string? Server;
    /// <summary>Nickname for online play; null asks the player.</summary>
    public string? Name;
}

/// <summary>The game's entry point for a host: registers every scene and template with an engine.</summary>
public static class KeepfallGame
{
    /// <summary>Options of this run; class-wide like the rest of the game's shared state.</summary>
    public static LaunchOptions Options { get; private set; } = new();

    public static void Register(GameEngine engine, LaunchOptions? options = null)
    {
        Options = options ?? new LaunchOptions();
        RegisterContent(engine);
    }

    /// <summary>What <see cref="Register"/> registers; tests put a smaller set of scenes here.</summary>
    internal static Action<GameEngine> RegisterContent = Content.GameContent.Register;
}
