namespace Tolva;

public static partial class TolvaCommon
{
    private static ConfigState Config => TolvaState.Current.Of<ConfigState>();

    /// <summary>Raised with the flag each time <see cref="InReview"/> is written.</summary>
    public static event Action<bool>? OnReviewSet
    {
        add => Config.OnReviewSet += value;
        remove => Config.OnReviewSet -= value;
    }

    /// <summary>Writing stores the text and runs every settings receiver with it, in order.</summary>
    public static string? GameSettings
    {
        get => Config.GameSettings;
        set
        {
            var config = Config;
            config.GameSettings = value;
            Dispatch(config.OnGameSettingsSet, value, "Error on GameSettings receiver: ");
        }
    }

    /// <summary>Writing applies the configuration (see <see cref="TrySetGameConfig"/>); invalid JSON is logged and changes nothing.</summary>
    public static string? GameConfig
    {
        get => Config.GameConfig;
        set => TrySetGameConfig(value, out _);
    }

    public static bool InReview
    {
        get => Config.InReview;
        set
        {
            var config = Config;
            config.InReview = value;
            config.InReviewSet = true;
            if (config.OnReviewSet is not { } handlers)
                return;
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<bool>)handler)(value);
                }
                catch (Exception e)
                {
                    Debug.Log("Error on InReview receiver: " + e.Message, LogLevel.Error);
                }
            }
        }
    }

    /// <summary>
    /// Stores the configuration, applies its framework keys (review flag, transport qualifiers, verbose logs) and
    /// runs every configuration receiver. A text that is not a JSON object is refused before anything changes.
    /// </summary>
    public static bool TrySetGameConfig(string? text, out string? error)
    {
        if (!TolvaJson.TryDeserialize<BaseConfig>(text, out var config, out error))
        {
            Debug.Log("Game config refused: " + error, LogLevel.Error);
            return false;
        }
        var state = Config;
        state.GameConfig = text;
        InReview = config.isInReview;
        SetAWSQualifier(config.awsQualifier);
        SetHttpQualifier(config.httpQualifier);
        Debug.EnableAllLogs = config.verboseLogs;
        Dispatch(state.OnGameConfigSet, text, "Error on GameConfig receiver: ");
        return true;
    }

    /// <summary>Before arrival the callback waits in the list (once); after it, it runs at once and is not kept.</summary>
    public static void GetGameSettings(Action<string> callback)
    {
        var config = Config;
        GetDocument(config.GameSettings, config.OnGameSettingsSet, callback);
    }

    public static void GetGameConfig(Action<string> callback)
    {
        var config = Config;
        GetDocument(config.GameConfig, config.OnGameConfigSet, callback);
    }

    /// <summary>The settings read into the caller's own record; only the keys T declares are read.</summary>
    public static void GetGameSettings<T>(Action<T?> callback) => GetGameSettings(Typed(callback));

    public static void GetGameConfig<T>(Action<T?> callback) => GetGameConfig(Typed(callback));

    public static void GetInReview(Action<bool> callback)
    {
        var config = Config;
        if (!config.InReviewSet)
            config.OnReviewSet += callback;
        else
            callback(config.InReview);
    }

    private static void GetDocument(string? text, List<Action<string>?> receivers, Action<string> callback)
    {
        if (string.IsNullOrEmpty(text))
        {
            if (!receivers.Contains(callback))
                receivers.Add(callback);
        }
        else
        {
            callback(text);
        }
    }

    // A new delegate each time, so a typed receiver is added every time it is asked for.
    private static Action<string> Typed<T>(Action<T?> callback) => text => callback(TolvaJson.Deserialize<T>(text));

    private static void Dispatch(List<Action<string>?> receivers, string? text, string failure)
    {
        foreach (var receiver in receivers.ToArray())
        {
            if (receiver is null)
                continue;
            try
            {
                receiver(text!);
            }
            catch (Exception e)
            {
                Debug.Log(failure + e.Message, LogLevel.Error);
            }
        }
    }

    private sealed class ConfigState
    {
        public readonly List<Action<string>?> OnGameSettingsSet = [];
        public readonly List<Action<string>?> OnGameConfigSet = [];
        public string? GameSettings;
        public string? GameConfig;
        public bool InReview;
        public bool InReviewSet;
        public Action<bool>? OnReviewSet;
    }
}
