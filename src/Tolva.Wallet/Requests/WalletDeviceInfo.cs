using Quizora.Engine.Devices;

namespace Tolva.Wallet.Requests;

/// <summary>
/// The twelve device facts a wallet request carries, in their wire order. Sent as a JSON text inside the body, not
/// as a nested object.
/// </summary>
public sealed class WalletDeviceInfo
{
    /// <summary>The desktop's value of <see cref="deviceType"/>.</summary>
    public const int DesktopDeviceType = 3;

    public int batteryStatus;
    public float batteryLevel;
    public string deviceModel = "";
    public string deviceName = "";
    public int deviceType;
    public string deviceUniqueIdentifier = "";
    public string graphicsDeviceName = "";
    public int graphicsMemorySize;
    public int systemMemorySize;
    public string operatingSystem = "";
    public int processorCount;
    public string processorType = "";

    /// <summary>The facts as the platform reports them now; unknown values stay 0 or "".</summary>
    public static WalletDeviceInfo Gather()
    {
        var devices = TolvaPlatform.Devices;
        var info = new WalletDeviceInfo
        {
            deviceType = DesktopDeviceType,
            deviceName = Environment.MachineName,
            processorCount = Environment.ProcessorCount,
        };
        if (devices is null)
            return info;
        var facts = devices.Info;
        info.batteryStatus = facts.BatteryStatus is { } status ? (int)status : (int)BatteryStatus.Unknown;
        // Without a battery the level is unknown, which platforms report as -1.
        info.batteryLevel = facts.BatteryLevel ?? -1f;
        info.deviceModel = facts.DeviceModel;
        info.deviceUniqueIdentifier = devices.Identity.DeviceId;
        info.graphicsDeviceName = facts.GraphicsDeviceName;
        info.systemMemorySize = facts.SystemMemoryMegabytes;
        info.operatingSystem = facts.OperatingSystemName;
        info.processorCount = facts.ProcessorCount;
        info.processorType = facts.ProcessorName;
        return info;
    }

    public string ToJson() => TolvaJson.Serialize(this);
}
