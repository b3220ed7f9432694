using System.Numerics;
using Quizora.Engine.Audio;
using Quizora.Engine.Devices;
using Quizora.Engine.Diagnostics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Timing;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Quizora.Engine.Raylib;

/// <summary>
/// The desktop host: a real window and the machine's clock. Every window call happens on the thread that
/// created the host, which runs the frame loop in <see cref="Run"/>.
/// </summary>
public sealed partial class RaylibGameHost : GameHost
{
    private readonly WindowOptions _window;
    private readonly RaylibRenderer _renderer;
    private readonly WindowPauseRule _pauseRule;
    private bool _windowOpen;

    private RaylibGameHost(WindowOptions window, HostOptions options, RaylibRenderer renderer)
        : base(options.Clock ?? new StopwatchClock(), options)
    {
        _window = window;
        _renderer = renderer;
        _pauseRule = new WindowPauseRule(window.FocusLossPauseSeconds);
        _windowOpen = true;
        ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        var devices = DeviceServices.CreateDesktop(DataDirectory, new RaylibClipboard(), new RaylibScreenCapture(renderer));
        devices.Info.GraphicsDeviceName = "OpenGL " + Rlgl.GetVersion();
        Services.Set(devices);
        Services.Set(new AudioService(new RaylibAudioDevice()));
        UpdateScreenMetrics();
    }

    public RaylibRenderer WindowRenderer => _renderer;

    /// <summary>Opens the window and creates the host, or throws <see cref="WindowUnavailableException"/> with a sentence for the person.</summary>
    public static RaylibGameHost Open(WindowOptions? window = null, HostOptions? options = null)
    {
        window ??= new WindowOptions();
        options ??= new HostOptions();
        if (Display.WhyUnavailable() is { } why)
            throw new WindowUnavailableException(why);

        var flags = window.Antialias ? Raylib_cs.ConfigFlags.Msaa4xHint : 0;
        if (window.Resizable) flags |= Raylib_cs.ConfigFlags.ResizableWindow;
        if (window.VSync) flags |= Raylib_cs.ConfigFlags.VSyncHint;
        if (window.Hidden) flags |= Raylib_cs.ConfigFlags.HiddenWindow;
        // Raylib's own warnings repeat what we report in our words (no audio device, a texture that failed).
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(window.Width, window.MinWidth), Math.Max(window.Height, window.MinHeight), window.Title);
        if (!RL.IsWindowReady())
            throw new WindowUnavailableException("Quizora could not open its window: the graphics driver refused to create it.");
        RL.SetWindowMinSize(window.MinWidth, window.MinHeight);
        // Escape is the game's back key, not a way to close the window.
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
        RL.SetTargetFPS(window.TargetFps);

        var renderer = new RaylibRenderer();
        options.Renderer = renderer;
        return new RaylibGameHost(window, options, renderer);
    }

    /// <summary>Runs frames until the window is closed or the game quits.</summary>
    public void Run()
    {
        while (!QuitRequested)
        {
            if (RL.WindowShouldClose())
            {
                Quit();
                break;
            }
            RunFrame();
        }
    }

    /// <summary>Shows the window and asks for the focus (a window manager may decline); main thread only.</summary>
    public void BringToFront()
    {
        if (!_windowOpen)
            return;
        if (RL.IsWindowMinimized())
            RL.RestoreWindow();
        RL.SetWindowFocused();
    }

    protected override void ProcessInput()
    {
        if (RL.IsWindowResized())
            KeepMinimumSize();
        var width = Math.Max(RL.GetScreenWidth(), 1);
        var height = Math.Max(RL.GetScreenHeight(), 1);
        ScreenSize = new Vector2(width, height);
        SetPaused(_pauseRule.IsPaused(RL.IsWindowMinimized(), RL.IsWindowFocused(), Clock.CurrentSeconds));
        PollDevices();
    }

    /// <summary>Without a window manager the minimum size is not enforced for us: put the window back to it.</summary>
    private void KeepMinimumSize()
    {
        var width = RL.GetScreenWidth();
        var height = RL.GetScreenHeight();
        if (width < _window.MinWidth || height < _window.MinHeight)
            RL.SetWindowSize(Math.Max(width, _window.MinWidth), Math.Max(height, _window.MinHeight));
        UpdateScreenMetrics();
    }

    private void UpdateScreenMetrics()
    {
        if (Services.Get<DeviceServices>()?.ScreenMetrics is ScreenMetrics metrics)
        {
            var scale = RL.GetWindowScaleDPI();
            var factor = scale.X > 0 && float.IsFinite(scale.X) ? scale.X : 1f;
            metrics.ScaleFactor = factor;
            metrics.Dpi = ScreenMetrics.DefaultDpi * factor;
        }
    }

    /// <summary>Reads the input devices; filled in by the input layer.</summary>
    partial void PollDevicesCore();

    private void PollDevices() => PollDevicesCore();

    protected override void DisposeHost()
    {
        _renderer.Dispose();
        if (_windowOpen)
        {
            RL.CloseWindow();
            _windowOpen = false;
        }
        EngineLog.Info("window closed");
    }
}
