namespace Keepfall.Engine;

/// <summary>Where the game reaches an engine's path finding.</summary>
public static class Navigation
{
    /// <summary>The navigation of that engine, made on first use.</summary>
    public static NavigationWorld For(GameEngine engine) => engine.Physics.Navigation;

    /// <summary>The navigation of the engine running on this thread.</summary>
    public static NavigationWorld Current => For(GameEngine.Current);
}
