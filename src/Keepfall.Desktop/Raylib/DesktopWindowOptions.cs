namespace Keepfall.Desktop.Raylib;

/// <summary>How the window opens.</summary>
public sealed class DesktopWindowOptions
{
    public const string DefaultTitle = "Keepfall";

    public string Title = DefaultTitle;
    public int Width = 1280;
    public int Height = 720;
    public bool Resizable = true;
    public bool Fullscreen;
    /// <summary>Multisample count the window is opened with (0, 2, 4, 8; the window can only do 4, so any other non-zero count gives 4).</summary>
    public int AntiAliasing;
    /// <summary>The mouse also acts as the first touch point (touch play on a desktop).</summary>
    public bool TouchFromMouse;
    /// <summary>Print the windowing layer's warnings (quiet by default).</summary>
    public bool Verbose;

    /// <summary>The window this run asks for; multisampling is the stored choice, which needs a new window to change.</summary>
    public static DesktopWindowOptions From(CommandLine cl, Keepfall.Engine.PreferenceStore? prefs = null) => new()
    {
        AntiAliasing = prefs?.GetInt(Keepfall.Campaign.PrefKeys.AntiAliasing) ?? 0,
        Width = cl.WindowWidth,
        Height = cl.WindowHeight,
        TouchFromMouse = cl.Touch,
    };
}
