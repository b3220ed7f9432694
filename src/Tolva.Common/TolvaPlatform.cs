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
    private static string? _applicationVersion;

    public static DeviceServices? Devices { get; set; }

    /// <summary>True on Android and iPhone; the desktop is not a phone.</summary>
    public static bool IsPhone => PhoneOverride ?? (OperatingSystem.IsAndroid() || OperatingSystem.IsIOS());

    /// <summary>Lets tests run the phone's log routing on the desktop.</summary>
    internal static bool? PhoneOverride { get; set; }

    /// <summary>The application's product name, as templates show it.</summary>
    public static string ProductName { get; set; } = DefaultProductName;

    public const string DefaultProductName = "Quizora";

    /// <summary>
    /// The application's version text: set here, else the device services' version, else the entry assembly's.
    /// </summary>
    public static string ApplicationVersion
    {
        get => _applicationVersion ?? Devices?.Info.AppVersion ?? EntryVersion();
        set => _applicationVersion = value;
    }

    /// <summary>The device's unique identifier, "" without device services.</summary>
    public static string DeviceUniqueIdentifier => Devices?.Identity.DeviceId ?? "";

    public static string DeviceModel => Devices?.Info.DeviceModel ?? "";

    public static string OperatingSystemName => Devices?.Info.OperatingSystemName ?? "";

    /// <summary>Opens a web address in the system browser or store; false when refused or there is no opener.</summary>
    public static bool OpenUrl(string url)
    {
        if (Devices is null)
        {
            Debug.Log("No device services to open a link with", LogLevel.Warning);
            return false;
        }
        return Devices.UrlOpener.Open(url);
    }

    internal static void Reset()
    {
        Devices = null;
        PhoneOverride = null;
        ProductName = DefaultProductName;
        _applicationVersion = null;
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
}
