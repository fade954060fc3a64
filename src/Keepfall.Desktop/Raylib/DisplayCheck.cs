using System.Runtime.InteropServices;

namespace Keepfall.Desktop.Raylib;

/// <summary>
/// Whether a window can be opened. The windowing layer crashes the process when it finds no X server, or an X
/// server without OpenGL (GLX), so we ask the X library ourselves first.
/// </summary>
public static class DisplayCheck
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);

    // One connection kept open per display that passed: a server that resets when its last client leaves
    // (as Xvfb does) would otherwise refuse the window's own connection a moment after our check closed.
    static readonly Dictionary<string, IntPtr> Held = new();

    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return false;
        lock (Held)
        {
            if (Held.ContainsKey(display)) return true;
            try
            {
                IntPtr d = XOpenDisplay(IntPtr.Zero);
                if (d == IntPtr.Zero) return false;
                if (XQueryExtension(d, "GLX", out _, out _, out _) == 0)
                {
                    XCloseDisplay(d);
                    return false;
                }
                Held[display] = d;
                return true;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return false;
            }
        }
    }
}
