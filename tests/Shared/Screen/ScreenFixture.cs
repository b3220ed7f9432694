using System.Diagnostics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Raylib;

namespace Quizora.Testing.Screen;

/// <summary>
/// One real window for all screen tests (the window library allows one per process). Uses DISPLAY when set,
/// else starts its own Xvfb; when neither can be had, <see cref="SkipReason"/> says what is missing.
/// The window's graphics context belongs to one thread, so every test body runs on that thread through
/// <see cref="Run"/>.
/// </summary>
public sealed class ScreenFixture : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    private readonly System.Collections.Concurrent.BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private Process? _xvfb;

    public ScreenFixture()
    {
        _thread = new Thread(() =>
        {
            foreach (var action in _work.GetConsumingEnumerable())
                action();
        }) { IsBackground = true, Name = "window" };
        _thread.Start();
        Run(Open);
    }

    /// <summary>Runs <paramref name="body"/> on the window's thread and waits for it; its exceptions come back here.</summary>
    public void Run(Action body)
    {
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { body(); }
            catch (Exception e) { failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }

    private void Open()
    {
        try
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !StartXvfb(out var why))
            {
                SkipReason = why;
                return;
            }
            UseNullSoundCard();
            Host = RaylibGameHost.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, VSync = false, TargetFps = 0 },
                new HostOptions { InMemoryPreferences = true, Clock = Clock });
            Folder = Directory.CreateTempSubdirectory("quizora-screen-").FullName;
        }
        catch (WindowUnavailableException e)
        {
            SkipReason = e.Message;
        }
    }

    public RaylibGameHost? Host { get; private set; }

    /// <summary>The window's clock: the machine's time, unless a test holds it to step time itself.</summary>
    public ScreenClock Clock { get; } = new();

    public string? SkipReason { get; private set; }

    public string Folder { get; private set; } = "";

    /// <summary>Draws frames until a capture of the last one is written, and reads it back.</summary>
    public PngReader Capture(string name, int frames = 2)
    {
        var host = Host ?? throw new InvalidOperationException(SkipReason);
        for (var i = 0; i < frames; i++)
            host.RunFrame();
        var path = Path.Combine(Folder, name + ".png");
        string? error = "not captured";
        host.WindowRenderer.CaptureNextFrame(path, e => error = e);
        host.RunFrame();
        Assert.Null(error);
        return PngReader.Load(path);
    }

    public void Dispose()
    {
        Run(() => Host?.Dispose());
        _work.CompleteAdding();
        _thread.Join(5000);
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(2000);
        }
        if (Folder.Length > 0 && Environment.GetEnvironmentVariable("QUIZORA_KEEP_SCREENS") is null)
            Directory.Delete(Folder, recursive: true);
    }

    /// <summary>
    /// An ALSA device that accepts sound and plays it nowhere, so the real playback path runs on machines
    /// without a sound card. It has to be in the native environment before the audio library loads.
    /// </summary>
    private static void UseNullSoundCard()
    {
        if (!File.Exists("/usr/share/alsa/alsa.conf") || Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is not null)
            return;
        var config = Path.Combine(Path.GetTempPath(), $"quizora-alsa-null-{Environment.ProcessId}.conf");
        File.WriteAllText(config, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", config);
        _ = NativeSetEnv("ALSA_CONFIG_PATH", config, 1);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    private bool StartXvfb(out string why)
    {
        why = "";
        if (!File.Exists("/usr/bin/Xvfb"))
        {
            why = "no X display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb).";
            return false;
        }
        var start = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
        // -displayfd 1: Xvfb picks a free display itself (clearing stale locks of dead servers) and prints its number
        // once it accepts clients. -noreset: a stray client of another suite that connects to this display and leaves
        // (a display number is soon reused) must not reset or end it before the window is open; Dispose ends it.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(arg);
        _xvfb = Process.Start(start);
        if (_xvfb is not null)
        {
            _xvfb.ErrorDataReceived += static (_, _) => { };
            _xvfb.BeginErrorReadLine();
            var line = _xvfb.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out var display) && !_xvfb.HasExited)
            {
                // The window library reads the native environment, which Environment.SetEnvironmentVariable does not change.
                Environment.SetEnvironmentVariable("DISPLAY", $":{display}");
                _ = NativeSetEnv("DISPLAY", $":{display}", 1);
                return true;
            }
            if (!_xvfb.HasExited)
                _xvfb.Kill();
        }
        why = "no X display: Xvfb could not be started.";
        return false;
    }
}

[CollectionDefinition(Name)]
public sealed class ScreenCollection : ICollectionFixture<ScreenFixture>
{
    public const string Name = "Screen";
}
