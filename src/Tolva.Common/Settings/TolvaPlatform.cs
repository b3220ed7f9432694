using System.Reflection;
using Quizora.Engine.Devices;

namespace Tolva;

/// <summary>
/// What the framework asks of the running platform: device services (ids, device facts, links), the application's
/// version and product name, and whether this is a phone. The desktop program sets <see cref="Devices"/> to the
/// host's device services at start; until then ids and device facts read as "".
/// </summary>
public static class TolvaPlatform
{
    private static State Values => TolvaState.Current.Of<State>();

    public static DeviceServices? Devices
    {
        get => Values.Devices;
        set => Values.Devices = value;
    }

    /// <summary>True on Android and iPhone; the desktop is not a phone.</summary>
    public static bool IsPhone => PhoneOverride ?? (OperatingSystem.IsAndroid() || OperatingSystem.IsIOS());

    /// <summary>Lets tests run a phone build's behaviour (log routing, store texts) on the desktop; null: the real answer.</summary>
    public static bool? PhoneOverride
    {
        get => Values.PhoneOverride;
        set => Values.PhoneOverride = value;
    }

    /// <summary>The application's product name, as templates show it.</summary>
    public static string ProductName
    {
        get => Values.ProductName;
        set => Values.ProductName = value;
    }

    public const string DefaultProductName = "Quizora";

    /// <summary>The platform every request names: the phone's store platform on a phone, the desktop's system otherwise.</summary>
    public static string PlatformName =>
        IsPhone ? (OperatingSystem.IsIOS() ? "iOS" : "Android")
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : "Linux";

    /// <summary>
    /// The web page a desktop build opens for an update (a deployment setting): the configuration's
    /// <c>updateLink</c> is a phone store's page.
    /// </summary>
    public static string? UpdatePage
    {
        get => Values.UpdatePage;
        set => Values.UpdatePage = value;
    }

    /// <summary>
    /// Shows an address the platform could not open (no browser, no opener), so the player can copy it; the game
    /// sets it. Called on the main thread.
    /// </summary>
    public static Action<string>? OnLinkNotOpened
    {
        get => Values.OnLinkNotOpened;
        set => Values.OnLinkNotOpened = value;
    }

    /// <summary>The page an update button opens here: the store's on a phone, the desktop's web page otherwise.</summary>
    public static string? UpdateLinkFor(BaseConfig? config) =>
        IsPhone || string.IsNullOrEmpty(UpdatePage) ? config?.updateLink : UpdatePage;

    /// <summary>
    /// The application's version text: set here, else the device services' version, else the entry assembly's.
    /// </summary>
    public static string ApplicationVersion
    {
        get => Values.ApplicationVersion ?? Devices?.Info.AppVersion ?? EntryVersion();
        set => Values.ApplicationVersion = value;
    }

    /// <summary>The device's unique identifier, "" without device services.</summary>
    public static string DeviceUniqueIdentifier => Devices?.Identity.DeviceId ?? "";

    public static string DeviceModel => Devices?.Info.DeviceModel ?? "";

    public static string OperatingSystemName => Devices?.Info.OperatingSystemName ?? "";

    /// <summary>
    /// Opens a web address in the system browser or store; false when refused or there is no opener. A good address
    /// that could not be opened, at once or when the opener reports back, goes to <see cref="OnLinkNotOpened"/>.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (Devices is null)
        {
            Debug.Log("No device services to open a link with", LogLevel.Warning);
            return false;
        }
        var dispatcher = Quizora.Engine.Hosting.GameHost.Current?.Dispatcher;
        if (Devices.UrlOpener.Open(url, _ => dispatcher?.Post(() => NotOpened(url))))
            return true;
        if (ExternalUrl.TryValidate(url, out _, out _))
            NotOpened(url);
        return false;
    }

    private static void NotOpened(string url)
    {
        try
        {
            OnLinkNotOpened?.Invoke(url);
        }
        catch (Exception e)
        {
            Debug.Log("Error showing a link that did not open: " + e.Message, LogLevel.Error);
        }
    }

    private static string EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // Build metadata ("+commit") is not part of the version the backend knows.
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    private sealed class State
    {
        public string? ApplicationVersion;
        public DeviceServices? Devices;
        public bool? PhoneOverride;
        public string ProductName = DefaultProductName;
        public string? UpdatePage;
        public Action<string>? OnLinkNotOpened;
    }
}
