/*
 * Measures what one frame of a populated scene costs without a window. Main builds a headless
 * host, lets Populate fill a scene with components, tweens and waiting tasks, and steps it 600
 * frames unmeasured. It then times single steps into an array that it sorts for the percentiles,
 * and reads the allocation and collection counters around that same loop. The static counter in
 * BenchComponent and the host's own counts are printed last, as evidence that the load was
 * running.
 */
using System.Diagnostics;
using System.Globalization;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.Scheduling;
using Quizora.Engine.Tweens;

namespace Quizora.Engine.Bench;

/// <summary>
/// One steady-state frame of the headless host with 10,000 updating components, 1,000 running tweens and
/// 1,000 waiting tasks: time per frame and bytes allocated per frame.
/// Usage: dotnet run -c Release --project bench/Quizora.Engine.Bench [-- --frames N]
/// </summary>
internal static class Program
{
    private const int Components = 10_000;
    private const int Tweens = 1_000;
    private const int Tasks = 1_000;

    private static int Main(string[] args)
    {
        var frames = 5_000;
        // Stopping one short of the end keeps args[i + 1] in range, so a trailing "--frames" is
        // ignored. When it is repeated the last one wins, and text that is no number throws.
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames")
                frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }

        using var host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true, RandomSeed = 1 });
        var scene = host.Scenes.CreateScene("Bench");
        Populate(host, scene);

        // Warm up: tiered compilation, first-use paths, list growth.
        host.Step(600);

        // Created before the allocation counter is read, so its 8 bytes per frame stay out of the
        // result.
        var times = new double[frames];
        var gcBefore = GC.CollectionCount(0);
        // This counter covers the current thread alone, whereas the collection count is for the
        // process.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Step(1);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var collections = GC.CollectionCount(0) - gcBefore;

        // The indexes below need ascending order: with 5,000 frames the median is times[2500] and
        // p99 is times[4950].
        Array.Sort(times);
        var mean = times.Average();
        Console.WriteLine($"Quizora.Engine frame benchmark — {Components:N0} updating components, {Tweens:N0} running tweens, {Tasks:N0} waiting tasks");
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}, {frames:N0} measured frames after 600 warm-up frames");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame time ms: mean {mean:F4}  median {times[frames / 2]:F4}  p99 {times[(int)(frames * 0.99)]:F4}  max {times[^1]:F4}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"allocated: {allocated:N0} bytes in all, {allocated / (double)frames:F1} bytes per frame; gen0 collections: {collections}"));
        Console.WriteLine($"check: updates ran {BenchComponent.Updates:N0} times, tweens active {host.Tweens.ActiveCount:N0}, tasks running {host.Tasks.RunningCount:N0}");
        return 0;
    }

    private static void Populate(HeadlessGameHost host, Scene scene)
    {
        // 1,000 objects of 10 components each, nested two deep like screens of widgets.
        for (var i = 0; i < Components / 10; i++)
        {
            var parent = scene.CreateObject("panel " + i);
            var child = new GameObject("widget", parent.Transform);
            // Even c goes to the parent and odd c to the child, five each; 1,000 pairs make 10,000
            // components.
            for (var c = 0; c < 10; c++)
                (c % 2 == 0 ? parent : child).AddComponent<BenchComponent>();
        }

        var sink = new float[Tweens];
        for (var i = 0; i < Tweens; i++)
        {
            // Each lambda needs its own copy: the loop variable is shared and ends at 1,000, one
            // past the end of sink.
            var index = i;
            host.Tweens.Float(0f, 1f, 1f + i % 7, v => sink[index] = v).SetLoops(-1, LoopType.Yoyo);
        }

        var owner = scene.CreateObject("task owner").AddComponent<TaskOwner>();
        for (var i = 0; i < Tasks; i++)
            owner.StartTask(i % 2 == 0 ? WaitLong() : WaitForNever(owner));
    }

    private static IEnumerator<Wait> WaitLong()
    {
        // About 31 years, so the wait outlasts the run.
        yield return Wait.Seconds(1e9);
    }

    private static IEnumerator<Wait> WaitForNever(TaskOwner owner)
    {
        yield return Wait.Until(owner.IsReady);
    }

    private sealed class TaskOwner : Component
    {
        /// <summary>
        /// Built once, so the 500 tasks that wait on it share one delegate; it reads Ready afresh
        /// at each call.
        /// </summary>
        public readonly Func<bool> IsReady;

        public TaskOwner() => IsReady = () => Ready;

        /// <summary>Never set during the run: the tasks keep waiting and their condition is asked every frame.</summary>
        public bool Ready { get; set; }
    }

    private sealed class BenchComponent : Component
    {
        /// <summary>
        /// Shared by the instances and never reset, so the printed total includes the 600 warm-up
        /// frames.
        /// </summary>
        public static long Updates;
        private float _value;

        protected override void Update()
        {
            _value += Time.DeltaTime;
            Updates++;
        }
    }
}
