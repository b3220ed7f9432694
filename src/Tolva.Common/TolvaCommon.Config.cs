namespace Tolva;

public static partial class TolvaCommon
{
    private static readonly List<Action<string>?> _onGameSettingsSet = [];
    private static readonly List<Action<string>?> _onGameConfigSet = [];
    private static string? _gameSettings;
    private static string? _gameConfig;
    private static bool _inReview;
    private static bool _inReviewSet;

    /// <summary>Raised with the flag each time <see cref="InReview"/> is written.</summary>
    public static event Action<bool>? OnReviewSet;

    /// <summary>Writing stores the text and runs every settings receiver with it, in order.</summary>
    public static string? GameSettings
    {
        get => _gameSettings;
        set
        {
            _gameSettings = value;
            Dispatch(_onGameSettingsSet, value, "Error on GameSettings receiver: ");
        }
    }

    /// <summary>Writing applies the configuration (see <see cref="TrySetGameConfig"/>); invalid JSON is logged and changes nothing.</summary>
    public static string? GameConfig
    {
        get => _gameConfig;
        set => TrySetGameConfig(value, out _);
    }

    public static bool InReview
    {
        get => _inReview;
        set
        {
            _inReview = value;
            _inReviewSet = true;
            if (OnReviewSet is not { } handlers)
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
        _gameConfig = text;
        InReview = config.isInReview;
        SetAWSQualifier(config.awsQualifier);
        SetHttpQualifier(config.httpQualifier);
        Debug.EnableAllLogs = config.verboseLogs;
        Dispatch(_onGameConfigSet, text, "Error on GameConfig receiver: ");
        return true;
    }

    /// <summary>Before arrival the callback waits in the list (once); after it, it runs at once and is not kept.</summary>
    public static void GetGameSettings(Action<string> callback) => GetDocument(_gameSettings, _onGameSettingsSet, callback);

    public static void GetGameConfig(Action<string> callback) => GetDocument(_gameConfig, _onGameConfigSet, callback);

    /// <summary>The settings read into the caller's own record; only the keys T declares are read.</summary>
    public static void GetGameSettings<T>(Action<T?> callback) => GetGameSettings(Typed(callback));

    public static void GetGameConfig<T>(Action<T?> callback) => GetGameConfig(Typed(callback));

    public static void GetInReview(Action<bool> callback)
    {
        if (!_inReviewSet)
            OnReviewSet += callback;
        else
            callback(_inReview);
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

    private static void ResetConfig()
    {
        _onGameSettingsSet.Clear();
        _onGameConfigSet.Clear();
        _gameSettings = null;
        _gameConfig = null;
        _inReview = false;
        _inReviewSet = false;
        OnReviewSet = null;
    }
}
