/*
 * Runs the backend executable as a child process for tests that need a real server. Start picks a
 * port and a temporary data folder, launches the program and returns only once its health check
 * succeeds, so callers can use BaseAddress straight away. Dispose ends the process and removes the
 * folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quizora.Player.Tests;

/// <summary>
/// The reference backend as its own program on a free loopback port, with a data folder of its own: a hosted
/// backend that games started with <c>--server</c> share.
/// </summary>
internal sealed class BackendProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _data;

    private BackendProcess(Process process, string data, Uri address)
    {
        _process = process;
        _data = data;
        BaseAddress = address;
    }

    public Uri BaseAddress { get; }

    /// <summary>Why a backend cannot be started here, or null when it can.</summary>
    public static string? SkipReason => File.Exists(Executable) ? null : $"The backend is not built at {Executable}.";

    /// <summary>Starts the backend; <paramref name="settings"/> are "--Section:Key=VALUE" arguments over its appsettings.json.</summary>
    public static BackendProcess Start(params string[] settings)
    {
        var data = Directory.CreateTempSubdirectory("quizora-player-backend-").FullName;
        // Port 0 lets the system choose a free port. The listener is stopped before the launch
        // because the backend has to bind that same port.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/");
        probe.Stop();
        var start = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true };
        // GetLeftPart drops the trailing slash from the address. The caller's settings come last,
        // after the arguments set here.
        foreach (var arg in new[] { "--urls", address.GetLeftPart(UriPartial.Authority), "--data-dir", data }.Concat(settings))
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("The backend did not start.");
        // The output is thrown away but must be read: a full pipe would block the backend on its
        // next write.
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var backend = new BackendProcess(process, data, address);
        backend.WaitUntilHealthy();
        return backend;
    }

    private static string Executable => Path.Combine(PlayerSession.RepositoryRoot(), "src", "Quizora.Server", "bin",
        PlayerSession.BuildConfiguration(), "net10.0", "Quizora.Server");

    private void WaitUntilHealthy()
    {
        // The short timeout keeps one hanging request from using up the whole wait; it surfaces as
        // the TaskCanceledException caught below.
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // Refused connections are normal while the server is starting, so they only lead to
            // another try.
            try
            {
                if (client.GetAsync(new Uri(BaseAddress, "/health")).GetAwaiter().GetResult().IsSuccessStatusCode)
                    return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            // Gives up at once if the process has ended, otherwise after 60 seconds.
            if (_process.HasExited || clock.Elapsed.TotalSeconds > 60)
                throw new Xunit.Sdk.XunitException("The backend did not answer its health check.");
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        // The process goes first, since it may still be using files in the data folder.
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        // A folder that can't be deleted because of an I/O error is left behind rather than
        // failing the test.
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }
}
