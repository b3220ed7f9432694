namespace Quizora.Engine.Raylib;

/// <summary>Whether a window can be opened here at all (asking the window library without a display crashes the process).</summary>
public static class Display
{
    /// <summary>Null when a display is available, else why not, in one sentence.</summary>
    public static string? WhyUnavailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "Quizora needs an X11 display; this Wayland session has no DISPLAY set (start it under XWayland or Xvfb).";
        return "Quizora cannot open its window: no display is set (DISPLAY is empty); run it from a desktop session or under Xvfb.";
    }
}
