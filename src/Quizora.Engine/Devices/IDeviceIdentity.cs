namespace Quizora.Engine.Devices;

/// <summary>
/// Ids that identify this installation to the backend and to advertising partners. They are personal data:
/// never log them.
/// </summary>
public interface IDeviceIdentity
{
    /// <summary>A random id made on first launch and kept for as long as the game's data folder lives.</summary>
    string DeviceId { get; }

    /// <summary>
    /// A random id the player can reset. While tracking is off it reads as all zeros, as phones report it.
    /// </summary>
    string AdvertisingId { get; }

    /// <summary>Whether the player allows advertising tracking. On by default; kept with the ids.</summary>
    bool IsAdvertisingTrackingEnabled { get; set; }

    /// <summary>Replaces the advertising id with a new random one; the device id stays.</summary>
    void ResetAdvertisingId();
}
