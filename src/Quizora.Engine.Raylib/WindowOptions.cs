namespace Quizora.Engine.Raylib;

/// <summary>How the game window opens.</summary>
public sealed class WindowOptions
{
    public string Title { get; set; } = "Quizora";

    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    /// <summary>The window is never drawn smaller than this (clamped in our own code: without a window manager the OS does not enforce it).</summary>
    public int MinWidth { get; set; } = 270;

    public int MinHeight { get; set; } = 480;

    public bool Resizable { get; set; } = true;

    public bool VSync { get; set; } = true;

    /// <summary>Frame cap; also holds the pace where vsync has no effect (a virtual display).</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>Multisampled edges (4×): smooth wedge and circle outlines, at some cost per frame on software drivers.</summary>
    public bool Antialias { get; set; } = true;

    /// <summary>How long the window may stay out of focus before the game counts as paused (minimised pauses at once).</summary>
    public double FocusLossPauseSeconds { get; set; } = 60;

    /// <summary>Open the window hidden (for tests that only need the drawing).</summary>
    public bool Hidden { get; set; }
}
