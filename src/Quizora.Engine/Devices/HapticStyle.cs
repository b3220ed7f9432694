namespace Quizora.Engine.Devices;

/// <summary>How strong a vibration feels.</summary>
public enum HapticStyle
{
    Light,
    Medium,
    Heavy,
}
