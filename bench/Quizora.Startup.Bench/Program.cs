/*
 * Measures start-up by launching programs as child processes and timing them until an agreed line
 * shows up on their standard output. Main runs rounds of three launches: this same executable with
 * --bare-window, then the game twice on one temporary data folder. TimeTo does each launch, reads
 * the child's peak memory while it is still alive, and then kills it. The child side of the bare
 * measurement is BareWindow, which prints its line and sleeps until it is killed. The medians are
 * printed once the rounds are over.
 */
using System.Diagnostics;
using System.Globalization;
using Quizora.Engine.Hosting;
using Quizora.Engine.Raylib;

namespace Quizora.Startup.Bench;

/// <summary>
/// Wall time from starting the game's process to its "loaded" line with the embedded backend (first start on a
/// fresh data folder, and a second start on the same one), beside the time to the first frame of a bare window
/// in a process of its own, and the game's peak memory at the loaded moment. Medians of several runs.
/// </summary>
internal static class Program
{
    /// <summary>
    /// BareWindow prints this and TimeTo searches for it, so both ends of the measurement share the
    /// one constant.
    /// </summary>
    private const string BareLine = "first frame drawn";
    /// <summary>
    /// Must occur, in the same letter case, within a line the game prints; otherwise TimeTo reads
    /// on until the game ends and then throws.
    /// </summary>
    private const string LoadedLine = "Quizora is loaded.";

    private static int Main(string[] args)
    {
        // Tested before anything else because Main starts this executable again with this
        // argument; that child must open the window, not begin a benchmark of its own.
        if (args is ["--bare-window"])
            return BareWindow();
        var runs = args.Length == 2 && args[0] == "--runs" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var root = FindRepositoryRoot();
        var game = Path.Combine(root, "src", "Quizora.Desktop", "bin", "Release", "net10.0", "Quizora");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"Build the game first: dotnet build -c Release src/Quizora.Desktop (looked for {game}).");
            return 2;
        }
        var self = Environment.ProcessPath!;

        var bare = new List<double>();
        var first = new List<double>();
        var second = new List<double>();
        var peaks = new List<double>();
        var barePeaks = new List<double>();
        // Bare and game launches alternate within a round, so a slow spell on the machine affects
        // both figures instead of just one.
        for (var i = 0; i < runs; i++)
        {
            bare.Add(TimeTo(self, ["--bare-window"], BareLine, out var barePeak));
            barePeaks.Add(barePeak);
            var data = Directory.CreateTempSubdirectory("quizora-startup-bench-").FullName;
            try
            {
                // The 30 second limit ends a game that never prints the line; its output then
                // closes and TimeTo throws instead of waiting forever.
                first.Add(TimeTo(game, ["--data-dir", data, "--exit-after", "30"], LoadedLine, out var peak));
                peaks.Add(peak);
                second.Add(TimeTo(game, ["--data-dir", data, "--exit-after", "30"], LoadedLine, out peak));
                // Both starts feed the same list, so 5 runs give 10 memory figures but only 5
                // first-start times.
                peaks.Add(peak);
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }
        Console.WriteLine($"runs: {runs}");
        Console.WriteLine($"bare window, process start to first frame: median {Median(bare):0} ms");
        Console.WriteLine($"game, first start to LoadingComplete:      median {Median(first):0} ms (min {first.Min():0}, max {first.Max():0})");
        Console.WriteLine($"game, second start to LoadingComplete:     median {Median(second):0} ms (min {second.Min():0}, max {second.Max():0})");
        Console.WriteLine($"game, peak resident memory when loaded:    max {peaks.Max():0} MB, median {Median(peaks):0} MB");
        Console.WriteLine($"bare window, peak resident memory:         median {Median(barePeaks):0} MB");
        return 0;
    }

    /// <summary>Milliseconds from starting the process to its line; the process is then ended.</summary>
    private static double TimeTo(string program, string[] arguments, string line, out double peakMegabytes)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        // Started before the process is created, so the cost of launching counts too.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Standard error is redirected, so something has to drain it: a full pipe would block the
        // child and the awaited line might never come.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        string? text;
        while ((text = process.StandardOutput.ReadLine()) is not null && !text.Contains(line, StringComparison.Ordinal))
        {
        }
        // Taken before the memory reading and the kill, which must not add to the time.
        var elapsed = clock.Elapsed.TotalMilliseconds;
        if (text is null)
            throw new InvalidOperationException($"{Path.GetFileName(program)} ended without printing '{line}'.");
        // Has to come before the kill, since the /proc entry does not outlive the process.
        peakMegabytes = PeakResidentMegabytes(process.Id);
        process.Kill(entireProcessTree: true);
        // Waiting here keeps the next start, or the deletion of the data folder, from overlapping
        // a game that is still going down.
        process.WaitForExit();
        return elapsed;
    }

    /// <summary>VmHWM of the process: the most resident memory it has had.</summary>
    private static double PeakResidentMegabytes(int pid)
    {
        foreach (var row in File.ReadLines($"/proc/{pid}/status"))
        {
            // The kernel gives this figure in kB: a row holding "204800 kB" after its label yields
            // 204800 / 1024 = 200. Without such a row the result is 0.
            if (row.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(row[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        return 0;
    }

    private static int BareWindow()
    {
        using var host = RaylibGameHost.Open(new WindowOptions(), new HostOptions { InMemoryPreferences = true });
        host.RunFrame();
        Console.WriteLine(BareLine);
        Console.Out.Flush();
        // Stays alive so that the parent can still read this process's memory after seeing the
        // line; the parent ends it.
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy. With 900, 1000, 1300 the middle element 1000 is returned; with 900, 1000,
        // 1300, 1500 it is the mean of 1000 and 1300, 1150.
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string FindRepositoryRoot()
    {
        // Climbs from the folder of the built program, not the current directory, until a folder
        // holds the solution file; Parent is null above the file system's root, which ends the
        // search.
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Quizora.slnx")))
            directory = directory.Parent;
        return directory?.FullName ?? throw new InvalidOperationException("Run the benchmark from inside the repository.");
    }
}
