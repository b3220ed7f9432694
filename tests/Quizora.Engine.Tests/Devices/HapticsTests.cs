/*
 * Checks that vibration follows the Enabled switch as it stands at each call, on the desktop
 * service and on the recording double.
 */
using Quizora.Engine.Devices;
using Quizora.Engine.Devices.Desktop;
using Quizora.Engine.Devices.Testing;

namespace Quizora.Engine.Tests.Devices;

public sealed class HapticsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Vibration_follows_the_setting(bool enabled)
    {
        var desktop = new DesktopHaptics { Enabled = enabled };
        var recording = new RecordingHaptics { Enabled = enabled };

        desktop.Vibrate(HapticStyle.Heavy);
        recording.Vibrate(HapticStyle.Heavy);
        recording.Vibrate(HapticStyle.Light);

        Assert.Equal(enabled, desktop.LastCallWouldHaveVibrated);
        Assert.Equal(enabled ? [HapticStyle.Heavy, HapticStyle.Light] : [], recording.Vibrations);
        // Calls are counted even when vibration is off, so a test can tell "not asked" from "asked
        // but switched off".
        Assert.Equal(2, recording.CallCount);
    }

    [Fact]
    public void Turning_vibration_off_stops_the_next_call_not_the_last()
    {
        var haptics = new DesktopHaptics();
        haptics.Vibrate(HapticStyle.Medium);
        // Read before the switch changes, because the next call to Vibrate overwrites it.
        Assert.True(haptics.LastCallWouldHaveVibrated);

        haptics.Enabled = false;
        haptics.Vibrate(HapticStyle.Medium);

        Assert.False(haptics.LastCallWouldHaveVibrated);
    }
}
