using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Quizora.Engine.Devices.Desktop;

/// <summary>
/// Device facts from the files Linux keeps them in (<c>/sys/devices/virtual/dmi/id</c>, <c>/etc/os-release</c>,
/// <c>/proc/meminfo</c>, <c>/proc/cpuinfo</c>, <c>/sys/class/power_supply</c>), with the runtime's own answers where
/// they are missing, as on other systems. The fixed facts are read once, when constructed; the battery on each call.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public const string FallbackModel = "Desktop";
    public const string UnknownGraphicsDevice = "unknown";

    // Firmware fills these in when the maker did not; they say nothing about the machine.
    private static readonly string[] PlaceholderNames =
    [
        "To be filled by O.E.M.", "System Product Name", "System manufacturer", "Default string",
        "Not Applicable", "Not Specified", "None", "O.E.M.",
    ];

    private readonly string _root;

    /// <param name="fileSystemRoot">Where the system files are looked for; tests point it at a folder of fake ones.</param>
    /// <param name="appVersion">The game's version; default the entry assembly's informational version.</param>
    public DesktopDeviceInfo(string fileSystemRoot = "/", string? appVersion = null)
    {
        ArgumentNullException.ThrowIfNull(fileSystemRoot);
        _root = fileSystemRoot;
        DeviceModel = ReadModel();
        OperatingSystemName = ReadOperatingSystemName();
        SystemMemoryMegabytes = ReadMemoryMegabytes();
        ProcessorName = ReadProcessorName();
        AppVersion = appVersion ?? EntryAssemblyVersion();
    }

    public string DeviceModel { get; }

    public string OperatingSystemName { get; }

    public int SystemMemoryMegabytes { get; }

    public int ProcessorCount => Environment.ProcessorCount;

    public string ProcessorName { get; }

    public string GraphicsDeviceName
    {
        get;
        set => field = string.IsNullOrWhiteSpace(value) ? UnknownGraphicsDevice : value.Trim();
    } = UnknownGraphicsDevice;

    public float? BatteryLevel => ReadBattery(out _);

    public BatteryStatus? BatteryStatus => ReadBattery(out var status) is null ? null : status;

    public string AppVersion { get; }

    private string SystemPath(params string[] parts) => Path.Combine([_root, .. parts]);

    private string ReadModel()
    {
        var vendor = CleanName(SystemFiles.ReadSmallText(SystemPath("sys", "devices", "virtual", "dmi", "id", "sys_vendor")));
        var product = CleanName(SystemFiles.ReadSmallText(SystemPath("sys", "devices", "virtual", "dmi", "id", "product_name")));
        if (vendor is null)
            return product ?? FallbackModel;
        if (product is null)
            return vendor;
        return product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase) ? product : $"{vendor} {product}";
    }

    private static string? CleanName(string? name)
    {
        if (name is null || name.Any(char.IsControl))
            return null;
        foreach (var placeholder in PlaceholderNames)
        {
            if (string.Equals(name, placeholder, StringComparison.OrdinalIgnoreCase))
                return null;
        }
        return name;
    }

    private string ReadOperatingSystemName()
    {
        // os-release may live in either place; /etc wins.
        var value = SystemFiles.FindValue(SystemPath("etc", "os-release"), "PRETTY_NAME", '=')
            ?? SystemFiles.FindValue(SystemPath("usr", "lib", "os-release"), "PRETTY_NAME", '=');
        var name = value is null ? null : SystemFiles.Unquote(value).Trim();
        return string.IsNullOrEmpty(name) ? RuntimeInformation.OSDescription : name;
    }

    private int ReadMemoryMegabytes()
    {
        // "MemTotal:       16318576 kB"
        var value = SystemFiles.FindValue(SystemPath("proc", "meminfo"), "MemTotal", ':');
        if (value is not null)
        {
            var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts is [var number, "kB"] && long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var kilobytes)
                && kilobytes > 0)
            {
                return (int)Math.Min(kilobytes / 1024, int.MaxValue);
            }
        }
        return (int)Math.Min(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024), int.MaxValue);
    }

    private string ReadProcessorName()
    {
        var name = SystemFiles.FindValue(SystemPath("proc", "cpuinfo"), "model name", ':');
        return string.IsNullOrEmpty(name) ? RuntimeInformation.ProcessArchitecture.ToString() : name;
    }

    /// <summary>The first battery's charge from 0 to 1, or null when there is none.</summary>
    private float? ReadBattery(out BatteryStatus status)
    {
        status = Devices.BatteryStatus.Unknown;
        string[] supplies;
        try
        {
            var folder = SystemPath("sys", "class", "power_supply");
            if (!Directory.Exists(folder))
                return null;
            // Entries are links to the device folders; BAT* leaves out mains adapters and the batteries of mice.
            supplies = Directory.GetFileSystemEntries(folder, "BAT*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
        Array.Sort(supplies, StringComparer.Ordinal);
        foreach (var supply in supplies)
        {
            // A laptop may list an empty second battery bay.
            if (SystemFiles.ReadSmallText(Path.Combine(supply, "present")) == "0")
                continue;
            var capacity = SystemFiles.ReadSmallText(Path.Combine(supply, "capacity"));
            if (!int.TryParse(capacity, NumberStyles.None, CultureInfo.InvariantCulture, out var percent))
                continue;
            status = SystemFiles.ReadSmallText(Path.Combine(supply, "status")) switch
            {
                "Charging" => Devices.BatteryStatus.Charging,
                "Discharging" => Devices.BatteryStatus.Discharging,
                "Not charging" => Devices.BatteryStatus.NotCharging,
                "Full" => Devices.BatteryStatus.Full,
                _ => Devices.BatteryStatus.Unknown,
            };
            return Math.Clamp(percent, 0, 100) / 100f;
        }
        return null;
    }

    private static string EntryAssemblyVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            // The SDK appends "+<commit>"; the version players and the backend compare is the part before it.
            var plus = informational.IndexOf('+');
            return plus > 0 ? informational[..plus] : informational;
        }
        return assembly?.GetName().Version?.ToString() ?? "0.0.0";
    }
}
