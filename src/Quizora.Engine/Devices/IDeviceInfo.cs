namespace Quizora.Engine.Devices;

/// <summary>Facts about the machine the game runs on, for analytics and support. Reading never throws.</summary>
public interface IDeviceInfo
{
    /// <summary>Vendor and product of the machine, e.g. "LENOVO 20XW", or "Desktop" when unknown.</summary>
    string DeviceModel { get; }

    /// <summary>The operating system's display name, e.g. "Ubuntu 24.04 LTS".</summary>
    string OperatingSystemName { get; }

    int SystemMemoryMegabytes { get; }

    int ProcessorCount { get; }

    string ProcessorName { get; }

    /// <summary>The GPU's name; the window layer sets it once it has a graphics context. "unknown" until then.</summary>
    string GraphicsDeviceName { get; set; }

    /// <summary>Charge from 0 to 1, or null when the machine has no battery. Read afresh on each call.</summary>
    float? BatteryLevel { get; }

    /// <summary>Null when the machine has no battery. Read afresh on each call.</summary>
    BatteryStatus? BatteryStatus { get; }

    /// <summary>The game's version, e.g. "1.4.0".</summary>
    string AppVersion { get; }
}
