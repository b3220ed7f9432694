namespace Quizora.Presentation;

/// <summary>The project-wide sound settings: verbose sound logs and the button-click sound.</summary>
public sealed class AudioSettings
{
    public const string FileName = "AudioSettings";

    public bool ShowVerboseLogs { get; set; }

    /// <summary>The click played by buttons.</summary>
    public AudioEvent? UiClick { get; set; }

    /// <summary>The settings registered under <paramref name="name"/>; a fresh default one when none is.</summary>
    public static AudioSettings Load(string name = FileName)
    {
        var resources = Live.Resources;
        if (!resources.TryGetValue(name, out var settings))
        {
            settings = new AudioSettings();
            resources[name] = settings;
        }
        return settings;
    }

    /// <summary>Makes <paramref name="settings"/> the resource named <paramref name="name"/>.</summary>
    public static void Register(AudioSettings settings, string name = FileName)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Live.Resources[name] = settings;
    }

    private static State Live => Tolva.TolvaState.Current.Of<State>();

    private sealed class State
    {
        public readonly Dictionary<string, AudioSettings> Resources = new(StringComparer.Ordinal);
    }
}
