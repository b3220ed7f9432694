namespace Quizora.Engine.Devices;

/// <summary>What the battery is doing, as the power supply reports it.</summary>
public enum BatteryStatus
{
    Unknown,
    Charging,
    Discharging,
    NotCharging,
    Full,
}
