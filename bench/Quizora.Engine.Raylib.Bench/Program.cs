/*
 * Measures what a frame of moving sprites and rich text costs in a real window. Main opens the
 * window, fills one canvas through Populate and AddTexts, runs 120 unmeasured frames and then 600
 * measured ones. Both loops go through Frame, which turns the sprites and then runs the host for
 * one frame. Wall time is kept per frame for the percentiles, while CPU time and allocations are
 * read once before and once after the loop and divided by the frame count.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quizora.Engine.Graphics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Raylib;
using Quizora.Engine.Scenes;
using Quizora.Engine.UI;

namespace Quizora.Engine.Raylib.Bench;

/// <summary>
/// A gallery-like frame in the real window: 300 rotated, tinted sprites and 50 text blocks, drawn uncapped.
/// Reports wall and CPU time per frame and bytes allocated per frame.
/// Usage (needs a display, e.g. under Xvfb): dotnet run -c Release --project bench/Quizora.Engine.Raylib.Bench
/// </summary>
internal static class Program
{
    private const int Sprites = 300;
    private const int TextBlocks = 50;

    private static int Main(string[] args)
    {
        var antialias = !args.Contains("--no-msaa");
        using var host = RaylibGameHost.Open(new WindowOptions { Width = 540, Height = 960, VSync = false, TargetFps = 0, Resizable = false, Antialias = antialias },
            new HostOptions { InMemoryPreferences = true, RandomSeed = 7 });
        var scene = host.Scenes.CreateScene("Bench");
        var canvas = new GameObject("Canvas", scene, rect: true);
        canvas.AddComponent<Canvas>();
        var sprites = Populate(canvas.Transform);
        var texts = AddTexts(canvas.Transform);

        for (var i = 0; i < 120; i++)
            Frame(host, sprites, i);

        const int frames = 600;
        // Allocated ahead of the allocation reading below, so the array itself is not counted.
        var wall = new double[frames];
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var threadBefore = ThreadCpuSeconds();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Frame(host, sprites, i);
            wall[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        // Seconds become milliseconds per frame: 1.2 s of CPU over 600 frames gives 2 ms.
        var thread = (ThreadCpuSeconds() - threadBefore) * 1000 / frames;
        // A Process object can hold on to values it has already read; Refresh drops them so that
        // the second CPU reading is current.
        process.Refresh();
        // Sums the CPU time of the process's threads, so it can exceed the wall time of a frame.
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;

        Array.Sort(wall);
        Console.WriteLine($"Quizora window frame benchmark — {Sprites} rotated sprites, {texts} text blocks, 540×960, uncapped, MSAA {(antialias ? "4x" : "off")}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame wall ms: median {wall[frames / 2]:F3}  p99 {wall[(int)(frames * 0.99)]:F3}; main-thread CPU ms per frame {thread:F3}; process CPU ms per frame {cpu:F3} (all threads, the software GL driver's included)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"allocated: {allocated / (double)frames:F1} bytes per frame; triangles last frame {host.WindowRenderer.LastFrameTriangles}"));
        return 0;
    }

    /// <summary>CPU time of the calling thread (the game's main thread), in seconds.</summary>
    private static double ThreadCpuSeconds()
    {
        // The clock number and the struct below follow Linux, so elsewhere both readings are 0 and
        // the thread figure prints as 0.000.
        if (!OperatingSystem.IsLinux())
            return 0;
        var spec = default(TimeSpec);
        _ = clock_gettime(ClockThreadCpuTime, ref spec);
        return spec.Seconds + spec.Nanoseconds / 1e9;
    }

    /// <summary>
    /// Linux's number for the clock that counts the calling thread's CPU time, so the reading must
    /// be taken on the thread that runs the frames.
    /// </summary>
    private const int ClockThreadCpuTime = 3;

    /// <summary>
    /// Field order and size must match the C timespec of 64-bit Linux, two 8-byte integers, because
    /// libc writes straight into it.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, ref TimeSpec spec);

    private static void Frame(RaylibGameHost host, Image[] sprites, int frame)
    {
        // Each sprite moves on by 2 per frame and starts 7 after its neighbour, wrapped below 360:
        // frame 100, sprite 50 gives 200 + 350 = 550, hence 190. No sprite keeps its rotation from
        // one frame to the next.
        for (var i = 0; i < sprites.Length; i++)
            sprites[i].Transform.LocalRotation = (frame * 2 + i * 7) % 360;
        host.RunFrame();
    }

    private static Image[] Populate(Transform canvas)
    {
        var pixels = new PixelImage(64, 64);
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                // 31.5 is the middle of pixels 0 to 63, and comparing squares avoids a root. On
                // row 31, x = 0 gives 992.5, over 961, so it is transparent; x = 1 gives 930.5 and
                // is opaque.
                var inside = (x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f) < 31 * 31;
                // The largest product is 63 * 4 = 252, so the casts to byte lose nothing.
                pixels.SetPixel(x, y, 255, (byte)(x * 4), (byte)(y * 4), inside ? (byte)255 : (byte)0);
            }
        // One sprite over one texture serves all the images; they differ in place, tint and
        // rotation.
        var sprite = new Sprite(Texture.FromPixels(pixels, "bench dot"));
        var result = new Image[Sprites];
        for (var i = 0; i < Sprites; i++)
        {
            var go = new GameObject("sprite " + i, canvas, rect: true);
            go.RectTransform.AnchoredPosition = new Vector2(GameRandom.Range(-500f, 500f), GameRandom.Range(-900f, 900f));
            go.RectTransform.SizeDelta = new Vector2(80, 80);
            var image = go.AddComponent<Image>();
            image.Sprite = sprite;
            // The blend runs from 0 to 299/300, so the last sprite is just short of full yellow.
            image.Color = Color.Lerp(Color.White, Color.Yellow, i / (float)Sprites);
            result[i] = image;
        }
        return result;
    }

    /// <summary>Text blocks of rich text at a few sizes, laid out once and drawn every frame.</summary>
    private static int AddTexts(Transform canvas)
    {
        for (var i = 0; i < TextBlocks; i++)
        {
            var go = new GameObject("text " + i, canvas, rect: true);
            // Rows step down by 36 from 900 to -864, less than the 60 of a block's height, so
            // neighbouring boxes overlap.
            go.RectTransform.AnchoredPosition = new Vector2(GameRandom.Range(-300f, 300f), 900 - i * 36);
            go.RectTransform.SizeDelta = new Vector2(480, 60);
            var label = go.AddComponent<TextLabel>();
            // Setting PLAIN drops the bold and underline tags but keeps the colour, which lets two
            // runs show what those styles cost.
            label.Text = Environment.GetEnvironmentVariable("PLAIN") is null ? $"Block {i}: win <b><color=#FFC83D>{i * 125}</color></b> sats <u>now</u>" : $"Block {i}: win <color=#FFC83D>{i * 125}</color> sats now";
            // Evaluated as (i % 4) * 6, giving the sizes 24, 30, 36 and 42 in turn.
            label.FontSize = 24 + i % 4 * 6;
        }
        return TextBlocks;
    }
}
