using System.Diagnostics;
using Keepfall.Engine;
using static Raylib_cs.Raylib;

namespace Keepfall.Desktop.Raylib;

/// <summary>The machine's services for the game: web pages in the browser, quitting, the clipboard.</summary>
public sealed class DesktopPlatform : IPlatform
{
    readonly Action<string>? _log;

    public DesktopPlatform(Action<string>? log = null) => _log = log;

    public bool QuitRequested { get; private set; }
    public int SleepTimeout { get; set; }

    /// <summary>
    /// Opens an http or https address with the desktop's opener, started directly (never through a shell) with the
    /// address as its one argument. Anything else, or a failure, returns false and changes nothing.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url, out Uri? uri)) return false;
        string? opener = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open"
            : OperatingSystem.IsMacOS() ? "open"
            : OperatingSystem.IsWindows() ? "explorer.exe"
            : null;
        if (opener == null) return false;
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using Process? p = Process.Start(psi);
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            _log?.Invoke($"could not open {uri.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    public void Quit() => QuitRequested = true;

    public bool SetClipboard(string text)
    {
        if (text == null) return false;
        try
        {
            SetClipboardText(text);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
