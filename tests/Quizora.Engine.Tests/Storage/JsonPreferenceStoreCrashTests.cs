using System.Diagnostics;
using System.Text;
using Quizora.Engine.PrefsCrashWriter;
using Quizora.Engine.Storage;
using Xunit.Abstractions;

namespace Quizora.Engine.Tests.Storage;

[Collection(EngineLogCollection.Name)]
public sealed class JsonPreferenceStoreCrashTests(ITestOutputHelper output)
{
    // When to kill after the writer's first save: after a pause, then (for some) on seeing a write's temp file appear,
    // which lands the kill inside a write far more often than chance would.
    private static readonly (int PauseMilliseconds, bool AtTempFile)[] KillMoments =
        [(0, false), (0, true), (40, false), (40, true), (120, false)];

    private static readonly TimeSpan TempFileWatchLimit = TimeSpan.FromMilliseconds(500);

    private static readonly TimeSpan StartupLimit = TimeSpan.FromSeconds(30);

    [Fact]
    public void File_holds_a_whole_write_while_saving_and_after_the_writer_is_killed_mid_save()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        var lastGeneration = 0;
        var killedMidWrite = 0;
        var samples = 0;

        foreach (var moment in KillMoments)
        {
            samples += RunWriterAndKill(path, moment.PauseMilliseconds, moment.AtTempFile);
            if (File.Exists(path + ".tmp"))
                killedMidWrite++;

            using var log = new LogCapture();
            using var store = new JsonPreferenceStore(path);
            Assert.Empty(log.Warnings);
            Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));

            // The writer announced itself only after saving a generation past the last one we saw.
            var generation = store.GetInt(CrashPayload.GenerationKey);
            Assert.True(generation > lastGeneration, $"generation {generation} after {lastGeneration}");
            AssertTextBelongsTo(generation, store.GetString(CrashPayload.TextKey));
            lastGeneration = generation;
        }

        output.WriteLine($"{KillMoments.Length} kills, {killedMidWrite} inside a write; {samples} reads while saving; last generation {lastGeneration}.");
    }

    /// <summary>Runs the writer past its first save, checks every read of the file during the pause, then kills it.</summary>
    private static int RunWriterAndKill(string path, int pauseMilliseconds, bool atTempFile)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quizora.Engine.PrefsCrashWriter.dll"));
        start.ArgumentList.Add(path);

        using var writer = Process.Start(start) ?? throw new InvalidOperationException("could not start the writer");
        var errors = new StringBuilder();
        writer.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
                errors.AppendLine(e.Data);
        };
        writer.BeginErrorReadLine();
        var samples = 0;
        try
        {
            var firstLine = writer.StandardOutput.ReadLineAsync();
            // A guard against a hung writer, not a measure of speed.
            var started = firstLine.Wait(StartupLimit);
            lock (errors)
                Assert.True(started && firstLine.Result == "ready", $"the writer did not get ready: {errors}");

            // Anyone reading the file mid-save must see a whole write too, not only a reader after a kill.
            var pause = Stopwatch.StartNew();
            while (pause.ElapsedMilliseconds < pauseMilliseconds)
            {
                AssertWholeFile(ReadSharing(path));
                samples++;
            }
            if (atTempFile)
                WaitForFile(path + ".tmp");
        }
        finally
        {
            writer.Kill(entireProcessTree: true);
            writer.WaitForExit();
        }
        return samples;
    }

    private static void AssertWholeFile(byte[] bytes)
    {
        var entries = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        Assert.True(PreferenceFileFormat.TryRead(bytes, entries, out var problem), $"a reader saw a torn file: {problem}");
        AssertTextBelongsTo(entries[CrashPayload.GenerationKey].Int, entries[CrashPayload.TextKey].Text);
    }

    private static byte[] ReadSharing(string path)
    {
        // Share everything so the read never stands in the way of the writer's rename.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static void AssertTextBelongsTo(int generation, string? text) =>
        Assert.True(CrashPayload.For(generation) == text, $"the text does not belong to generation {generation}");

    private static void WaitForFile(string path)
    {
        // Best effort: if the temp file is not seen in time, the kill simply lands wherever the writer is.
        var watch = Stopwatch.StartNew();
        while (!File.Exists(path) && watch.Elapsed < TempFileWatchLimit)
            Thread.SpinWait(20);
    }
}
