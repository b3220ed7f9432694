using System.Globalization;
using Quizora.Engine.Devices.Desktop;

namespace Quizora.Engine.Devices.Testing;

/// <summary>
/// Ids in memory that are the same in every run: the device id ends in 1, and each new advertising id takes the next
/// number. Tracking off reads as all zeros, as on the desktop.
/// </summary>
public sealed class TestDeviceIdentity : IDeviceIdentity
{
    private int _nextNumber = 2;
    private string _advertisingId;

    public TestDeviceIdentity()
    {
        DeviceId = Numbered(1);
        _advertisingId = Numbered(_nextNumber++);
    }

    public string DeviceId { get; set; }

    public string AdvertisingId
    {
        get => IsAdvertisingTrackingEnabled ? _advertisingId : DesktopDeviceIdentity.ZeroId;
        set => _advertisingId = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool IsAdvertisingTrackingEnabled { get; set; } = true;

    public int ResetCount { get; private set; }

    public void ResetAdvertisingId()
    {
        ResetCount++;
        _advertisingId = Numbered(_nextNumber++);
    }

    private static string Numbered(int number) =>
        "00000000-0000-4000-8000-" + number.ToString("x12", CultureInfo.InvariantCulture);
}
