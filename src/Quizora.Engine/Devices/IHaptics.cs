namespace Quizora.Engine.Devices;

/// <summary>Short vibrations as feedback. Desktops have none; the switch still follows the vibration setting.</summary>
public interface IHaptics
{
    /// <summary>The player's vibration setting: while false, <see cref="Vibrate"/> does nothing.</summary>
    bool Enabled { get; set; }

    void Vibrate(HapticStyle style);
}
