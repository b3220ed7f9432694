namespace Tolva;

/// <summary>The device as events carry it; model and operating system are read from the platform when it is built.</summary>
public sealed class DeviceInfo
{
    public string? Idfa;
    public string? Model;
    public string? OS;

    public DeviceInfo(string? idfa)
    {
        Idfa = idfa;
        Model = TolvaPlatform.DeviceModel;
        OS = TolvaPlatform.OperatingSystemName;
    }
}
