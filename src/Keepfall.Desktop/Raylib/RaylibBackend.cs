using Keepfall.Desktop.Audio;
using Keepfall.Desktop.Ui;
using Keepfall.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Keepfall.Desktop.Raylib;

/// <summary>
/// The native window: owns the renderer, input, platform services, the interface renderer and sound. The
/// frame limiter and vertical sync follow the engine's quality settings; F11 toggles full screen.
/// </summary>
public sealed class RaylibBackend : IWindowBackend
{
    /// <summary>What to tell the player when there is no display.</summary>
    public const string NoDisplayMessage =
        "Keepfall: no display to open a window on; run with --headless, or under xvfb-run (xvfb-run -a dotnet run --project src/Keepfall.Desktop).";

    static bool _windowOpen;

    readonly RaylibRenderer _renderer = new();
    readonly RaylibInput _input = new();
    readonly DesktopPlatform _platform;
    readonly UiRenderer _ui;
    readonly RaylibAudio _audio = new();
    readonly int _antiAliasing;
    int _appliedQuality = -1;
    bool _fullscreen, _disposed;

    RaylibBackend(DesktopWindowOptions o, int antiAliasing, UiRenderer ui)
    {
        _antiAliasing = antiAliasing;
        _ui = ui;
        _platform = new DesktopPlatform(line => Console.Error.WriteLine("Keepfall: " + line));
        _input.TouchFromMouse = o.TouchFromMouse;
        _renderer.Load();
        _renderer.DrawInterface = _ui.Draw;
        _renderer.BeforeFrame = BeforeFrame;
        _renderer.AfterFrame = _audio.Update;
        _ui.Load();
        _audio.Init();
        if (o.Fullscreen) SetFullscreen(true);
    }

    /// <summary>Opens the window; null (and nothing opened) when there is no display to open it on.</summary>
    public static RaylibBackend? TryCreate(DesktopWindowOptions options)
    {
        if (_windowOpen) throw new InvalidOperationException("only one window can be open at a time");
        if (!DisplayCheck.CanOpenWindow()) return null;
        int w = Math.Clamp(options.Width, 320, 8192), h = Math.Clamp(options.Height, 240, 8192);
        // The window offers one multisampling, 4x: any request for smoothing gets it, and says so.
        int aa = options.AntiAliasing > 0 ? 4 : 0;
        SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (aa > 0) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        // Fonts and looks are rasterised on other threads while the window opens, which takes as long.
        var ui = new UiRenderer();
        ui.Prepare();
        InitWindow(w, h, string.IsNullOrEmpty(options.Title) ? DesktopWindowOptions.DefaultTitle : options.Title);
        if (!IsWindowReady()) return null;
        _windowOpen = true;
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(320, 240);
        return new RaylibBackend(options, aa, ui);
    }

    public bool ShouldClose => _platform.QuitRequested || WindowShouldClose();

    public float FrameSeconds
    {
        get
        {
            float t = GetFrameTime();
            return t > 0 && float.IsFinite(t) ? t : 1f / 60f;
        }
    }

    public IInputSource Input => _input;
    public IRenderer Renderer => _renderer;
    public IPlatform Platform => _platform;
    public RaylibRenderer RaylibRenderer => _renderer;
    public RaylibInput RaylibInput => _input;

    /// <summary>The mouse also acts as the first touch point.</summary>
    public bool TouchFromMouse
    {
        get => _input.TouchFromMouse;
        set => _input.TouchFromMouse = value;
    }

    public void Attach(GameEngine engine)
    {
        engine.HasView = true; // what only shows (particles) is worked out from now on
        engine.Quality.AntiAliasing = _antiAliasing;
        engine.Quality.MarkAntiAliasingInEffect(_antiAliasing);
        engine.Input.TouchSupported = _input.TouchFromMouse;
        SyncScreen(engine);
        ApplyQuality(engine.Quality);
    }

    // Window upkeep before each frame is drawn: size, full screen, changed quality settings.
    void BeforeFrame(GameEngine engine)
    {
        if (IsKeyPressed(KeyboardKey.F11)) engine.Screen.FullScreen = !engine.Screen.FullScreen;
        if (engine.Screen.FullScreen != _fullscreen) SetFullscreen(engine.Screen.FullScreen);
        SyncScreen(engine);
        if (engine.Quality.Version != _appliedQuality) ApplyQuality(engine.Quality);
    }

    void SyncScreen(GameEngine engine)
    {
        engine.Screen.Width = GetScreenWidth();
        engine.Screen.Height = GetScreenHeight();
        engine.Screen.FullScreen = _fullscreen;
    }

    void SetFullscreen(bool on)
    {
        if (on == _fullscreen) return;
        // Borderless over the whole monitor: no change of video mode, quick to switch back.
        ToggleBorderlessWindowed();
        _fullscreen = on;
    }

    void ApplyQuality(QualitySettings q)
    {
        _appliedQuality = q.Version;
        if (q.VSyncCount > 0)
        {
            SetWindowState(ConfigFlags.VSyncHint);
            int refresh = GetMonitorRefreshRate(GetCurrentMonitor());
            if (refresh <= 0) refresh = 60;
            // Sync to every n-th refresh; the limiter also holds the rate where the display gives no sync.
            SetTargetFPS(Math.Max(1, refresh / q.VSyncCount));
        }
        else
        {
            ClearWindowState(ConfigFlags.VSyncHint);
            SetTargetFPS(q.TargetFrameRate);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _ui.Unload();
        _audio.Dispose();
        _renderer.Dispose();
        CloseWindow();
        _windowOpen = false;
    }
}
