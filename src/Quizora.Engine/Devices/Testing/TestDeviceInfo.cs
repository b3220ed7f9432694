/*
 * Holds settable values in place of the machine's own facts, so code reading them gets the same
 * answers on any machine until a test assigns others.
 */
namespace Quizora.Engine.Devices.Testing;

/// <summary>Fixed device facts that a test can change; no battery by default.</summary>
public sealed class TestDeviceInfo : IDeviceInfo
{
    public string DeviceModel { get; set; } = "Test Device";

    public string OperatingSystemName { get; set; } = "Test OS 1.0";

    public int SystemMemoryMegabytes { get; set; } = 4096;

    public int ProcessorCount { get; set; } = 4;

    public string ProcessorName { get; set; } = "Test Processor";

    public string GraphicsDeviceName { get; set; } = "Test Graphics";

    /// <summary>
    /// Null until assigned, and independent of BatteryStatus: setting one leaves the other as it
    /// was.
    /// </summary>
    public float? BatteryLevel { get; set; }

    public BatteryStatus? BatteryStatus { get; set; }

    public string AppVersion { get; set; } = "1.0.0";
}
