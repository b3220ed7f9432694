namespace Quizora.Engine.Devices.Desktop;

/// <summary>Desktops cannot vibrate: calls do nothing, but still follow the vibration setting.</summary>
public sealed class DesktopHaptics : IHaptics
{
    public bool Enabled { get; set; } = true;

    /// <summary>Whether the last <see cref="Vibrate"/> would have vibrated on a device that can.</summary>
    public bool LastCallWouldHaveVibrated { get; private set; }

    public void Vibrate(HapticStyle style) => LastCallWouldHaveVibrated = Enabled;
}
