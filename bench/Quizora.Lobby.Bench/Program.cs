/*
 * Measures the lobby's frames while its prize wheel is turning. Main opens a window, fills the
 * static settings, builds the lobby and finds its wheel, then runs 120 frames and one whole spin
 * without measuring. After that each spin goes through SpinOnce, which fixes the winning id,
 * drives the host frame by frame and adds the mid-spin frames to a Sample. Main merges the
 * samples, sorts the wall times and prints medians and per-frame averages.
 */
using System.Diagnostics;
using System.Globalization;
using Quizora.Content;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.Raylib;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Scenes;
using Tolva;

namespace Quizora.Lobby.Bench;

/// <summary>
/// The lobby in the real window while the wheel spins: main-thread CPU per frame and bytes allocated per frame,
/// measured only over frames in the middle of spins (the frame that starts a spin and the landing are left out).
/// Usage (needs a display, e.g. under Xvfb): dotnet run -c Release --project bench/Quizora.Lobby.Bench [-- --spins 6 --no-msaa]
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var spins = ArgValue(args, "--spins", 6);
        var antialias = !args.Contains("--no-msaa");
        using var host = RaylibGameHost.Open(new WindowOptions { Width = 540, Height = 960, VSync = false, TargetFps = 0, Resizable = false, Antialias = antialias },
            new HostOptions { InMemoryPreferences = true, RandomSeed = 7 });
        // Prefs.Store and the server settings are static, and both are in place before the lobby
        // is built on top of them.
        Prefs.Store = host.Prefs;
        var icons = PrizeArt.CreatePrizeIcons();
        ServerSettings.Settings = new GameSettings { wheelOptions = Options(icons) };
        var scene = host.Scenes.CreateScene("Bench");
        var canvas = new GameObject("Canvas", scene, rect: true);
        canvas.AddComponent<Canvas>().Backdrop = Palette.NightDeep;
        GameUi.Backdrop(canvas.Transform, "Background", Palette.Night, Palette.NightDeep);
        Scenes.Lobby.Build(canvas.Transform, icons);
        TolvaCommon.LoadingComplete = true;
        // Looked up once Build has filled the scene; the ! asserts that a wheel was found.
        var wheel = host.Scenes.FindFirst<Wheel>()!;
        // Used in turn and repeated past the end: with 8 spins the last two win "sats_10" and
        // "empty" again.
        var ids = new[] { "sats_10", "empty", "jackpot_1000", "sats_100", "empty", "coin_chest" };

        // Warm up: the pop-in, one whole spin and its landing.
        for (var i = 0; i < 120; i++)
            host.RunFrame();
        SpinOnce(host, wheel, "sats_50", measure: null);

        var wall = new List<double>();
        var cpu = 0.0;
        var allocated = 0L;
        var frames = 0;
        // Taken around whole spins, so it also covers the start and landing frames that the
        // per-frame figures leave out.
        var gen0 = GC.CollectionCount(0);
        for (var s = 0; s < spins; s++)
        {
            var sample = new Sample();
            SpinOnce(host, wheel, ids[s % ids.Length], sample);
            wall.AddRange(sample.Wall);
            cpu += sample.Cpu;
            allocated += sample.Allocated;
            frames += sample.Frames;
        }
        gen0 = GC.CollectionCount(0) - gen0;

        // Sorted for the percentile indexes below, which need at least one measured frame, hence
        // at least one spin.
        wall.Sort();
        Console.WriteLine($"Quizora lobby frame benchmark — the wheel spinning, 540×960, uncapped, MSAA {(antialias ? "4x" : "off")}, {spins} spins, {frames} mid-spin frames");
        // cpu is a sum in seconds: 0.9 s over 600 frames prints as 1.5 ms.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame wall ms: median {wall[wall.Count / 2]:F3}  p99 {wall[(int)(wall.Count * 0.99)]:F3}; main-thread CPU ms per frame {cpu * 1000 / frames:F3}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"allocated: {allocated / (double)frames:F1} bytes per mid-spin frame; gen-0 collections during the spins: {gen0}; triangles last frame {host.WindowRenderer.LastFrameTriangles}"));
        return 0;
    }

    /// <summary>
    /// Running totals for one spin; Main makes a new one each time, so adding it to the grand
    /// totals counts no frame twice.
    /// </summary>
    private sealed class Sample
    {
        public List<double> Wall { get; } = [];
        public double Cpu;
        public long Allocated;
        public int Frames;
    }

    /// <summary>One spin to <paramref name="id"/>; frames from 0.2 s in until the wheel stops are measured.</summary>
    private static void SpinOnce(RaylibGameHost host, Wheel wheel, string id, Sample? measure)
    {
        // Set before SpinWheel, so that the id is in place when the spin starts.
        ServerSettings.NextWinId = id;
        wheel.SpinWheel();
        // Engine time, not wall time, so the 0.2 s cut-off follows the game's clock however fast
        // frames are drawn.
        var started = host.Time.TimeAsDouble;
        while (wheel.IsSpinning)
        {
            // Decided before the frame runs; a null sample, as in the warm-up spin, makes it false
            // throughout.
            var mid = measure is not null && host.Time.TimeAsDouble - started > 0.2;
            var cpuBefore = mid ? ThreadCpuSeconds() : 0;
            var allocatedBefore = mid ? GC.GetAllocatedBytesForCurrentThread() : 0;
            var start = Stopwatch.GetTimestamp();
            host.RunFrame();
            // Read before the sample list grows, so the benchmark's own bookkeeping is not counted.
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var cpu = ThreadCpuSeconds() - cpuBefore;
            // The wheel is asked again after the frame, because the frame in which it stops began
            // as a mid-spin one and must be dropped as well.
            if (!mid || !wheel.IsSpinning)
                continue;
            measure!.Wall.Add(elapsed);
            measure.Cpu += cpu;
            measure.Allocated += allocated;
            measure.Frames++;
        }
        // The wheel has stopped but may not yet accept another spin; these unmeasured frames carry
        // it there, so the next SpinOnce can start at once.
        while (!Wheel.CanSpin)
            host.RunFrame();
    }

    private static WheelOption[] Options(PrizeIcons icons)
    {
        // Pairs of prize id and sprite name; the second also picks the icon. "empty" has no entry
        // here although Main lets it win.
        var sprites = new[] { ("sats_10", "coins_small"), ("sats_25", "coins_medium"), ("sats_50", "coins_large"), ("sats_100", "coin_stack"), ("coin_chest", "coin_chest"), ("jackpot_1000", "jackpot") };
        var options = new WheelOption[sprites.Length];
        for (var i = 0; i < sprites.Length; i++)
            options[i] = new WheelOption { id = sprites[i].Item1, spriteName = sprites[i].Item2, weighting = 1f / 12f, Icon = icons.GetPrizeIcon(sprites[i].Item2) };
        return options;
    }

    private static int ArgValue(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        // NumberStyles.None takes bare digits, so "6" parses while "-6", "+6" or a missing value
        // gives the fallback.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }

    /// <summary>CPU time of the calling thread (the game's main thread), in seconds.</summary>
    private static double ThreadCpuSeconds()
    {
        // Without Linux's clock each reading is 0, and the CPU column then shows 0.000 instead of
        // failing.
        if (!OperatingSystem.IsLinux())
            return 0;
        var spec = default(TimeSpec);
        _ = clock_gettime(ClockThreadCpuTime, ref spec);
        return spec.Seconds + spec.Nanoseconds / 1e9;
    }

    /// <summary>
    /// Selects the per-thread CPU clock on Linux; the host's frames run on the thread that asks.
    /// </summary>
    private const int ClockThreadCpuTime = 3;

    /// <summary>
    /// Filled in by libc, so the two 8-byte fields must stay in this order.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, ref TimeSpec spec);
}
