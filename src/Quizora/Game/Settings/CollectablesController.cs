using Quizora.Engine.Graphics;

namespace Quizora.Game;

/// <summary>The catalogue of prize sprites by name, marked loaded once the server's settings have arrived.</summary>
public static class CollectablesController
{
    public static event Action? OnCollectablesLoaded { add => Live.OnCollectablesLoaded += value; remove => Live.OnCollectablesLoaded -= value; }

    public static Dictionary<string, Sprite> SpriteCatalogue => Live.SpriteCatalogue;

    public static bool Loaded { get => Live.Loaded; private set => Live.Loaded = value; }

    /// <summary>Called when a scene that shows collectables loads.</summary>
    public static void SceneLoaded()
    {
        Loaded = false;
        var live = Live;
        if (live.Listening)
            return;
        live.Listening = true;
        ServerSettings.OnSettingsReady += OnStateSet;
    }

    private static void OnStateSet()
    {
        Loaded = true;
        Live.OnCollectablesLoaded?.Invoke();
    }

    /// <summary>Fills the catalogue with the game's built-in sprites; a later duplicate name replaces an earlier one.</summary>
    public static void LoadSprites(IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        foreach (var sprite in sprites)
            SpriteCatalogue[sprite.Name] = sprite;
    }

    public static void Log(string msg) => Tolva.Debug.Log("Collectables controller - " + msg, Tolva.LogLevel.Info);

    private static State Live => Tolva.TolvaState.Current.Of<State>();

    private sealed class State
    {
        // Whether this game's settings bus already has the catalogue's handler (it is added once per game).
        public bool Listening;
        public bool Loaded;
        public Action? OnCollectablesLoaded;
        public readonly Dictionary<string, Sprite> SpriteCatalogue = new(StringComparer.Ordinal);
    }
}
