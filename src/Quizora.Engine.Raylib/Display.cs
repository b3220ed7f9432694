using System.Runtime.InteropServices;

namespace Quizora.Engine.Raylib;

/// <summary>
/// Whether a window can be opened here at all. The window library crashes the process when it cannot reach the
/// display (none set, or a server that does not answer), so the display is asked first, in words for the person.
/// </summary>
public static partial class Display
{
    /// <summary>Null when a display is available, else why not, in one sentence.</summary>
    public static string? WhyUnavailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
            return Answers(display) ? null
                : $"Quizora cannot open its window: the X display \"{display}\" does not answer (is its X server running, and may this user connect to it?).";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "Quizora needs an X11 display; this Wayland session has no DISPLAY set (start it under XWayland or Xvfb).";
        return "Quizora cannot open its window: no display is set (DISPLAY is empty); run it from a desktop session or under Xvfb.";
    }

    // The connection is kept for the run: closing it would leave an X server with no client for a moment, and some
    // (Xvfb started with -terminate) end then. Without Xlib here the window library cannot start either; it is left
    // to say so itself.
    private static IntPtr _asked;

    private static bool Answers(string display)
    {
        try
        {
            if (_asked == IntPtr.Zero)
                _asked = XOpenDisplay(display);
            return _asked != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);
}
