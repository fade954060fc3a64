namespace Keepfall.Engine;

/// <summary>Services of the machine the game runs on. The desktop fills them in; headless runs use <see cref="NullPlatform"/>.</summary>
public interface IPlatform
{
    /// <summary>Opens a web address with the system's opener; false if that failed.</summary>
    bool OpenUrl(string url);
    void Quit();
    bool SetClipboard(string text);
    /// <summary>The sleep time-out of a phone: nothing to do on a desktop.</summary>
    int SleepTimeout { get; set; }
}

public sealed class NullPlatform : IPlatform
{
    public readonly List<string> OpenedUrls = new();
    public string? Clipboard;
    public bool QuitRequested;
    public bool OpenUrl(string url) { OpenedUrls.Add(url); return true; }
    public void Quit() => QuitRequested = true;
    public bool SetClipboard(string text) { Clipboard = text; return true; }
    public int SleepTimeout { get; set; }
}

/// <summary>Draws the engine's model; the desktop one uses the window, tests use none.</summary>
public interface IRenderer
{
    void Render(GameEngine engine);
    /// <summary>Saves a picture of the frame just drawn; false where there is nothing to save.</summary>
    bool Screenshot(string path);
}

/// <summary>Where device input comes from: polled once at the start of every frame.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame, GameEngine engine);
}

/// <summary>The screen (or window) size in pixels.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }
    public float Aspect => Height <= 0 ? 1f : Width / (float)Height;
}
