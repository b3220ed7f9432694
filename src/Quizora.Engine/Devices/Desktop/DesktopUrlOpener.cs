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
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly OSPlatform _platform;

    public DesktopUrlOpener()
        : this(StartDetached, CurrentPlatform())
    {
    }

    /// <param name="start">Starts the process and says whether it started; tests pass one that only records.</param>
    /// <param name="platform">Whose opener to use.</param>
    internal DesktopUrlOpener(Func<ProcessStartInfo, bool> start, OSPlatform platform)
    {
        _start = start;
        _platform = platform;
    }

    public bool Open(string url)
    {
        if (!ExternalUrl.TryValidate(url, out var uri, out var refusal))
        {
            EngineLog.Warning($"Refused to open the link '{ExternalUrl.ForLog(url)}': {refusal}.");
            return false;
        }
        var startInfo = CreateStartInfo(uri.AbsoluteUri, _platform);
        try
        {
            if (_start(startInfo))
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

    private static bool StartDetached(ProcessStartInfo startInfo)
    {
        // Disposing the handle leaves the process running; the runtime reaps it when it exits.
        using var process = Process.Start(startInfo);
        // The shell may hand the address to an application that is already running and start nothing.
        return process is not null || startInfo.UseShellExecute;
    }

    private static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX
        : OSPlatform.Linux;
}
