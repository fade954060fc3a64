using System.Runtime.InteropServices;

namespace Keepfall.Desktop.Raylib;

/// <summary>
/// Whether a window can be opened. The windowing layer crashes the process when it finds no X server, so we
/// ask the X library ourselves first.
/// </summary>
public static class DisplayCheck
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);

    static readonly object Gate = new();
    static IntPtr _held;

    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            lock (Gate)
            {
                if (_held != IntPtr.Zero) return true;
                IntPtr d = XOpenDisplay(IntPtr.Zero);
                if (d == IntPtr.Zero) return false;
                // Kept open: a server that resets when its last client leaves (as Xvfb does) would
                // otherwise refuse the window's own connection a moment later.
                _held = d;
                return true;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }
}
