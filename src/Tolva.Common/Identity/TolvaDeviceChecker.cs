using Quizora.Engine.Devices;
using Quizora.Engine.Threading;

namespace Tolva;

/// <summary>
/// Asks the platform for the advertising id at start and hands it to <see cref="Account"/> and the event hub.
/// The answer is delivered through the main-thread queue, so it arrives a frame after construction, as on a phone.
/// </summary>
public sealed class TolvaDeviceChecker
{
    /// <summary>Uses <see cref="TolvaPlatform.Devices"/>; without device services the request is refused at once.</summary>
    public TolvaDeviceChecker(MainThreadDispatcher dispatcher)
        : this(TolvaPlatform.Devices?.Identity, dispatcher)
    {
    }

    public TolvaDeviceChecker(IDeviceIdentity? identity, MainThreadDispatcher dispatcher)
    {
        ArgumentNullException.ThrowIfNull(dispatcher);
        if (identity is null)
        {
            DeviceInfo = new DeviceInfo("");
            TolvaEvents.Set(DeviceInfo);
            return;
        }
        dispatcher.Post(() => OnAdvertisingId(identity.AdvertisingId));
    }

    /// <summary>The latest device information; null until the advertising id has arrived.</summary>
    public DeviceInfo? DeviceInfo { get; private set; }

    private void OnAdvertisingId(string? id)
    {
        DeviceInfo = new DeviceInfo(id ?? "");
        Account.IDFA = id ?? "";
        TolvaEvents.Set(DeviceInfo);
    }
}
