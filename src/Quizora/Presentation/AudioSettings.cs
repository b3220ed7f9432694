namespace Quizora.Presentation;

/// <summary>The project-wide sound settings: verbose sound logs and the button-click sound.</summary>
public sealed class AudioSettings
{
    public const string FileName = "AudioSettings";

    private static readonly Dictionary<string, AudioSettings> _resources = new(StringComparer.Ordinal);

    public bool ShowVerboseLogs { get; set; }

    /// <summary>The click played by buttons.</summary>
    public AudioEvent? UiClick { get; set; }

    /// <summary>The settings registered under <paramref name="name"/>; a fresh default one when none is.</summary>
    public static AudioSettings Load(string name = FileName)
    {
        if (!_resources.TryGetValue(name, out var settings))
        {
            settings = new AudioSettings();
            _resources[name] = settings;
        }
        return settings;
    }

    /// <summary>Makes <paramref name="settings"/> the resource named <paramref name="name"/>.</summary>
    public static void Register(AudioSettings settings, string name = FileName)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _resources[name] = settings;
    }

    internal static void ResetStatics() => _resources.Clear();
}
