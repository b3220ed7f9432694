using Quizora.Engine.Graphics;

namespace Quizora.Game;

/// <summary>The catalogue of prize sprites by name, marked loaded once the server's settings have arrived.</summary>
public static class CollectablesController
{
    private static bool _listening;

    public static event Action? OnCollectablesLoaded;

    public static Dictionary<string, Sprite> SpriteCatalogue { get; } = new(StringComparer.Ordinal);

    public static bool Loaded { get; private set; }

    /// <summary>Called when a scene that shows collectables loads.</summary>
    public static void SceneLoaded()
    {
        Loaded = false;
        if (_listening)
            return;
        _listening = true;
        ServerSettings.OnSettingsReady += OnStateSet;
    }

    private static void OnStateSet()
    {
        Loaded = true;
        OnCollectablesLoaded?.Invoke();
    }

    /// <summary>Fills the catalogue with the game's built-in sprites; a later duplicate name replaces an earlier one.</summary>
    public static void LoadSprites(IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        foreach (var sprite in sprites)
            SpriteCatalogue[sprite.Name] = sprite;
    }

    public static void Log(string msg) => Tolva.Debug.Log("Collectables controller - " + msg, Tolva.LogLevel.Info);

    internal static void ResetStatics()
    {
        _listening = false;
        Loaded = false;
        OnCollectablesLoaded = null;
        SpriteCatalogue.Clear();
    }
}
