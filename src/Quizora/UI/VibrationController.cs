using Quizora.Engine.Devices;
using Tolva;

namespace Quizora;

/// <summary>
/// Haptic feedback through the platform, only while the player's vibration switch is on (on when never set).
/// The desktop engine has no rumble of its own, so <see cref="CanVibrate"/> is false there and the settings screen
/// hides the switch; the choice is still kept for a device that can.
/// </summary>
public static class VibrationController
{
    public static bool IsEnabled => Prefs.GetInt(PrefsManager.VibrateEnabled, 1) != 0;

    /// <summary>Whether this device can vibrate at all: a phone can; the desktop window has no rumble to drive.</summary>
    public static bool CanVibrate => TolvaPlatform.IsPhone;

    public static void TriggerHaptic(HapticStyle type)
    {
        if (IsEnabled)
            TolvaPlatform.Devices?.Haptics.Vibrate(type);
    }

    public static void TriggerVibrate(HapticStyle type) => TriggerHaptic(type);

    public static void TriggerDefault() => TriggerHaptic(HapticStyle.Medium);
}
