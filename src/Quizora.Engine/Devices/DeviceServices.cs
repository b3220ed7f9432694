using Quizora.Engine.Devices.Desktop;
using Quizora.Engine.Devices.Testing;
using Quizora.Engine.Hosting;

namespace Quizora.Engine.Devices;

/// <summary>
/// The device services of one game: clipboard, screen capture, links out and in, the install referrer, device facts
/// and ids, network state, haptics and screen density. Each can be replaced, e.g. by the window layer once a window exists. Main thread only.
/// </summary>
public sealed class DeviceServices
{
    public required IClipboard Clipboard
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    public required IScreenCapture ScreenCapture
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    public required IUrlOpener UrlOpener
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    public required IDeviceInfo Info
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    public required IDeviceIdentity Identity
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    public required IReachability Reachability
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    public required IHaptics Haptics
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The window layer either updates the <see cref="Devices.ScreenMetrics"/> found here or sets its own.</summary>
    public required IScreenMetrics ScreenMetrics
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Links that open the game; none until the program that hands them in sets its own.</summary>
    public IDeepLinks DeepLinks
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    } = NoDeepLinks.Instance;

    /// <summary>How the player came to install the game; none until the game sets a service that knows.</summary>
    public IInstallReferrer InstallReferrer
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    } = NoInstallReferrer.Instance;

    /// <summary>
    /// The desktop set, with the ids kept in <paramref name="dataDirectory"/>. Without a window's clipboard the text
    /// stays inside the process, and without a window's capture every capture reports an error.
    /// </summary>
    public static DeviceServices CreateDesktop(string dataDirectory, IClipboard? clipboard = null, IScreenCapture? screenCapture = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        return new DeviceServices
        {
            Clipboard = clipboard ?? new MemoryClipboard(),
            ScreenCapture = screenCapture ?? new NoWindowScreenCapture(),
            UrlOpener = new DesktopUrlOpener(),
            Info = new DesktopDeviceInfo(),
            Identity = new DesktopDeviceIdentity(dataDirectory),
            Reachability = new DesktopReachability(),
            Haptics = new DesktopHaptics(),
            ScreenMetrics = new ScreenMetrics(),
        };
    }

    /// <summary>Test doubles everywhere: nothing touches the machine, the files or the network.</summary>
    public static DeviceServices CreateForTests() => new()
    {
        Clipboard = new MemoryClipboard(),
        ScreenCapture = new TestScreenCapture(),
        UrlOpener = new RecordingUrlOpener(),
        Info = new TestDeviceInfo(),
        Identity = new TestDeviceIdentity(),
        Reachability = new TestReachability(),
        Haptics = new RecordingHaptics(),
        ScreenMetrics = new ScreenMetrics(),
    };

    /// <summary>The host's device services; the desktop set on first use, with the host's data folder.</summary>
    public static DeviceServices Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Services.Get<DeviceServices>() is { } existing)
            return existing;
        var created = CreateDesktop(host.DataDirectory);
        host.Services.Set(created);
        return created;
    }
}
