/*
 * Starts the real server on a temporary data directory and runs a Python script against its
 * address; exit code 0 is the pass, and the script's output becomes the failure message. The test
 * is skipped where python3 or botocore is missing.
 */
using System.Diagnostics;
using Quizora.Server.Hosting;

namespace Quizora.Server.Tests.Hosting;

/// <summary>A standard AWS client, not ours: Python's botocore against a freshly started server.</summary>
public sealed class BotocoreCheckTests
{
    [SkippableFact]
    public async Task Botocore_gets_credentials_invokes_a_function_and_polls_sees_and_claims_a_message_once()
    {
        Skip.IfNot(Run("python3", ["-c", "import botocore"], out _) == 0,
            "python3 with botocore is not installed; the AWS client check needs it (apt-get install python3-botocore).");
        var dataDirectory = Directory.CreateTempSubdirectory("quizora-botocore-").FullName;
        try
        {
            // The system clock, as botocore signs with the real time.
            await using var server = await QuizoraServer.StartAsync(new QuizoraServerOptions { DataDirectory = dataDirectory });
            var script = Path.Combine(AppContext.BaseDirectory, "aws-client-check", "botocore_check.py");

            // Run blocks until the script ends, so it is moved off the test's own async flow.
            var (exit, output) = await Task.Run(() =>
                (Run("python3", [script, server.BaseAddress.ToString()], out var text), text));

            Assert.True(exit == 0, $"botocore_check.py exited {exit}: {output}");
        }
        finally
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    /// <summary>
    /// Returns the program's exit code and its standard output followed by its standard error. A
    /// program that cannot be started gives -1 and not an exception, which lets the skip check
    /// above treat a missing python3 like a failed import.
    /// </summary>
    private static int Run(string file, string[] arguments, out string output)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start)!;
            // Standard error is drained while standard output is being read; otherwise a script
            // that fills one pipe would wait on it forever.
            var stderr = process.StandardError.ReadToEndAsync();
            output = process.StandardOutput.ReadToEnd() + stderr.Result;
            if (!process.WaitForExit(60_000))
            {
                process.Kill();
                return -1;
            }
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            output = file + " not found";
            return -1;
        }
    }
}
