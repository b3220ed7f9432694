namespace Tolva;

/// <summary>
/// The framework's static facade: the game name, the loading-complete flag, the server-function registry and its
/// call operations, the settings and configuration documents with their receivers, the in-review flag and the
/// hooks through which packages reach each other. Main thread only; receivers run inside their own error guards.
/// </summary>
public static partial class TolvaCommon
{
    private static State Values => TolvaState.Current.Of<State>();

    /// <summary>The game's name, sent in every payload and event; set by the start-up sequence.</summary>
    public static string? GameName
    {
        get => Values.GameName;
        set => Values.GameName = value;
    }

    /// <summary>Writing stores the value and runs every loading-complete receiver with it, in order.</summary>
    public static bool LoadingComplete
    {
        get => Values.LoadingComplete;
        set
        {
            var values = Values;
            values.LoadingComplete = value;
            foreach (var receiver in values.OnGameLoadingComplete.ToArray())
            {
                if (receiver is null)
                    continue;
                try
                {
                    receiver(value);
                }
                catch (Exception e)
                {
                    Debug.Log("Error on LoadingComplete receiver: " + e.Message, LogLevel.Error);
                }
            }
        }
    }

    /// <summary>Before completion the callback waits in the list (and runs on every later write); after it, it runs at once with true.</summary>
    public static void GetGameLoaded(Action<bool> callback)
    {
        var values = Values;
        if (!values.LoadingComplete)
            values.OnGameLoadingComplete.Add(callback);
        else
            callback(true);
    }

    public static void Log(string message) => Debug.Log("T:Common - " + message, LogLevel.Message);

    private sealed class State
    {
        public readonly List<Action<bool>?> OnGameLoadingComplete = [];
        public string? GameName;
        public bool LoadingComplete;
    }
}
