/*
 * Publishes the desktop project for linux-x64 with the dotnet command, inspects the published
 * folder, then starts the program from it without a display and checks how it stops.
 * RepositoryRoot finds the project to publish, and Run starts dotnet and hands back its exit code
 * and output. The published files, the build artifacts and the game's data all go below one
 * temporary folder, which Dispose deletes.
 */
using System.Diagnostics;

namespace Quizora.Desktop.Tests;

/// <summary>The game as it is shipped: one published folder for one platform, which starts on its own.</summary>
public sealed class PublishTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quizora-publish-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void A_linux_publish_holds_the_games_own_settings_and_one_platforms_natives_and_runs()
    {
        // The test ends by starting the linux-x64 program, so it is skipped on a system of another
        // kind.
        Skip.IfNot(OperatingSystem.IsLinux() && !RuntimeInformationIsNotX64(), "the published platform here is linux-x64");
        var output = Path.Combine(_folder, "out");
        // Built apart (its own obj and bin), so the tree that the other tests run from is left alone.
        var publish = Run("dotnet", ["publish", Path.Combine(RepositoryRoot(), "src", "Quizora.Desktop"), "-c", "Release", "-r", "linux-x64",
            "-o", output, "--artifacts-path", Path.Combine(_folder, "artifacts"), "--nologo", "-v", "quiet",
            "-p:ErrorOnDuplicatePublishOutputFiles=true"], 900);
        // The build's own output is the failure message; a run that was given up on arrives here
        // as code -1.
        Assert.True(publish.Code == 0, publish.Output);

        // The backend's own appsettings.json must not replace the game's.
        Assert.Contains("\"GameName\": \"Quizora\"", File.ReadAllText(Path.Combine(output, "appsettings.json")));
        Assert.True(File.Exists(Path.Combine(output, "libraylib.so")));
        // A publish for one platform puts its native libraries beside the program, so a "runtimes"
        // folder would mean that several platforms were packed.
        Assert.False(Directory.Exists(Path.Combine(output, "runtimes")), "natives of other platforms were published");
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(output, "Content", "Fonts"), "*.ttf", SearchOption.AllDirectories));

        // Without a display it gets as far as the window (settings, the data folder, the embedded backend) and says why it stops.
        var start = new ProcessStartInfo(Path.Combine(output, "Quizora")) { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(Path.Combine(_folder, "data"));
        // The child inherits this process's environment, so both variables are removed; on a
        // desktop machine the game would otherwise open a window and not stop with code 3.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var game = Process.Start(start)!;
        var said = game.StandardError.ReadToEnd() + game.StandardOutput.ReadToEnd();
        Assert.True(game.WaitForExit(60_000));
        Assert.Equal(3, game.ExitCode);
        Assert.Contains("Quizora cannot open its window: no display is set", said);
    }

    private static bool RuntimeInformationIsNotX64() =>
        System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64;

    private static (int Code, string Output) Run(string file, string[] args, int seconds)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Arguments are added one by one, so a path with spaces needs no quoting.
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read; a child that
        // fills a pipe nobody reads would block, and the read below would not end.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(seconds * 1000))
        {
            // dotnet starts processes of its own, so the whole tree is ended.
            process.Kill(entireProcessTree: true);
            return (-1, $"{file} did not finish in {seconds} s.\n{output}");
        }
        return (process.ExitCode, output + error.Result);
    }

    private static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries to the folder that holds Quizora.slnx; past the root,
        // Parent is null, which ends the loop and leads to the exception.
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Quizora.slnx")))
            directory = directory.Parent;
        return directory?.FullName ?? throw new InvalidOperationException("Quizora.slnx not found above the tests.");
    }
}
