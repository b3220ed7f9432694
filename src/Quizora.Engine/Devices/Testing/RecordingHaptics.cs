namespace Quizora.Engine.Devices.Testing;

/// <summary>Keeps the vibrations a player would have felt: calls made while <see cref="Enabled"/>.</summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly List<HapticStyle> _vibrations = [];

    public bool Enabled { get; set; } = true;

    public IReadOnlyList<HapticStyle> Vibrations => _vibrations;

    /// <summary>All calls, including those made while disabled.</summary>
    public int CallCount { get; private set; }

    public void Vibrate(HapticStyle style)
    {
        CallCount++;
        if (Enabled)
            _vibrations.Add(style);
    }
}
