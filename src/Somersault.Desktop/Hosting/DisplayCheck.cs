using System.Runtime.InteropServices;

namespace Somersault.Desktop.Hosting;

/// <summary>
/// Looks for a usable X display with OpenGL before the window opens on Linux: raylib crashes outright without
/// one, so the player gets a sentence instead. Windows and macOS always have their own window system, so the
/// check passes there without touching any library.
/// </summary>
internal static partial class DisplayCheck
{
    public static bool TryCheck(out string problem)
    {
        if (!OperatingSystem.IsLinux())
        {
            problem = "";
            return true;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (MissingDisplay(display, Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) is { } missing)
        {
            problem = missing;
            return false;
        }
        try
        {
            IntPtr x = XOpenDisplay(IntPtr.Zero);
            if (x == IntPtr.Zero)
            {
                problem = $"cannot open the display '{display}'. Is the X server running and may this user connect to it?";
                return false;
            }
            try
            {
                if (!glXQueryExtension(x, out _, out _))
                {
                    problem = $"the display '{display}' has no OpenGL (GLX). Install the Mesa GL drivers (libgl1-mesa-dri, libglx-mesa0).";
                    return false;
                }
            }
            finally
            {
                XCloseDisplay(x);
            }
        }
        catch (DllNotFoundException e)
        {
            problem = $"a graphics library is missing ({e.Message}). Install libgl1, libglx-mesa0 and libgl1-mesa-dri.";
            return false;
        }
        catch (EntryPointNotFoundException e)
        {
            problem = $"the OpenGL library is unusable ({e.Message}).";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// The sentence for a Linux session without an X display, or null when DISPLAY is set. A Wayland session
    /// without DISPLAY has no XWayland running; the game's window needs X11.
    /// </summary>
    public static string? MissingDisplay(string? display, string? waylandDisplay)
    {
        if (!string.IsNullOrEmpty(display)) return null;
        if (!string.IsNullOrEmpty(waylandDisplay))
            return $"no X display: this is a Wayland session ('{waylandDisplay}') without XWayland, and the game's window needs X11. Turn on XWayland in the desktop's settings (or install it: the xwayland package) and start the game again.";
        return "no display: DISPLAY is not set. Run the game from a desktop session, or under xvfb-run for a virtual screen.";
    }

    /// <summary>The OpenGL renderer's name (needs a current context: after the window opened); null when unknown.</summary>
    public static string? RendererName()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            const uint GlRenderer = 0x1F01;
            IntPtr name = glGetString(GlRenderer);
            return name == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(uint name);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
