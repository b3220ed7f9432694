using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Quizora.Engine.Diagnostics;

namespace Quizora.Engine.Devices.Desktop;

/// <summary>
/// Opens addresses with the desktop's own opener (<c>xdg-open</c> on Linux and other Unixes, <c>open</c> on macOS,
/// the shell on Windows) as a separate process that is never waited for, so the frame loop does not stall.
/// The address is passed as a single argument, never through a shell, and only once <see cref="ExternalUrl"/> accepts it.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly Func<ProcessStartInfo, Action<int>?, bool> _start;
    private readonly OSPlatform _platform;

    public DesktopUrlOpener()
        : this(StartDetached, CurrentPlatform())
    {
    }

    /// <param name="start">
    /// Starts the process and says whether it started; calls its second argument with the exit code if the process
    /// ends in failure. Tests pass one that only records.
    /// </param>
    /// <param name="platform">Whose opener to use.</param>
    internal DesktopUrlOpener(Func<ProcessStartInfo, Action<int>?, bool> start, OSPlatform platform)
    {
        _start = start;
        _platform = platform;
    }

    public bool Open(string url, Action<string>? failed = null)
    {
        if (!ExternalUrl.TryValidate(url, out var uri, out var refusal))
        {
            EngineLog.Warning($"Refused to open the link '{ExternalUrl.ForLog(url)}': {refusal}.");
            return false;
        }
        var startInfo = CreateStartInfo(uri.AbsoluteUri, _platform);
        try
        {
            var name = startInfo.FileName;
            Action<int>? exited = failed is null ? null : code =>
            {
                EngineLog.Warning($"{name} could not open the link '{ExternalUrl.ForLog(url)}' (exit code {code}).");
                failed($"{name} could not open it (exit code {code})");
            };
            if (_start(startInfo, exited))
                return true;
            EngineLog.Warning($"Could not open the link '{ExternalUrl.ForLog(url)}': {startInfo.FileName} did not start.");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            EngineLog.Warning($"Could not open the link '{ExternalUrl.ForLog(url)}' with {startInfo.FileName}: {e.Message}");
        }
        return false;
    }

    /// <summary>How the opener of <paramref name="platform"/> is started for an already validated address.</summary>
    internal static ProcessStartInfo CreateStartInfo(string url, OSPlatform platform)
    {
        if (platform == OSPlatform.Windows)
        {
            // The shell hands a URL to the default browser or mail client; no command line is built.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }
        var startInfo = new ProcessStartInfo(platform == OSPlatform.OSX ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        startInfo.ArgumentList.Add(url);
        return startInfo;
    }

    internal static bool StartDetached(ProcessStartInfo startInfo, Action<int>? failedWith)
    {
        var process = Process.Start(startInfo);
        if (process is null)
        {
            // The shell may hand the address to an application that is already running and start nothing.
            return startInfo.UseShellExecute;
        }
        // Watched on the thread pool, never waited for by the caller: xdg-open reports a missing browser by its exit code.
        _ = WatchAsync(process, failedWith);
        return true;
    }

    /// <summary>
    /// How long an opener's exit code counts as its verdict: xdg-open hands the address on and ends at once, but where
    /// it runs a browser in the foreground the exit comes from that browser, much later, and says nothing of the link.
    /// </summary>
    internal static readonly TimeSpan VerdictWindow = TimeSpan.FromSeconds(15);

    private static async Task WatchAsync(Process process, Action<int>? failedWith)
    {
        using (process)
        {
            try
            {
                using var window = new CancellationTokenSource(VerdictWindow);
                await process.WaitForExitAsync(window.Token).ConfigureAwait(false);
                if (process.ExitCode != 0)
                    failedWith?.Invoke(process.ExitCode);
            }
            catch (OperationCanceledException)
            {
                // Still running after the window: a browser in the foreground, so the link did open.
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception)
            {
            }
        }
    }

    private static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX
        : OSPlatform.Linux;
}
