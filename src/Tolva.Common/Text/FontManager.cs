using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.Text;

namespace Tolva;

/// <summary>The game's fonts by role. One in the scene, found on first use and then kept.</summary>
public sealed class FontManager : Component
{
    public enum FontType
    {
        Title = 0,
        Button = 1,
        Body = 2,
    }

    /// <summary>A font for one role; the engine draws plain and rich text with the same font families.</summary>
    public sealed class GameFont
    {
        public FontType FontType;
        public FontFamily? Font;
        public FontFamily? RichTextFont;
    }

    public List<GameFont> fonts { get; set; } = [];

    /// <summary>The scene's manager, or null when there is none.</summary>
    public static FontManager? Instance
    {
        get
        {
            var cache = TolvaState.Current.Of<Cache>();
            if (cache.Instance is { IsAlive: true } found)
                return found;
            cache.Instance = GameHost.Current?.Scenes.FindFirst<FontManager>(includeInactive: true);
            return cache.Instance;
        }
    }

    public FontFamily? GetFont(FontType type) => Find(type)?.Font;

    public FontFamily? GetRichTextFont(FontType type) => Find(type)?.RichTextFont;

    private GameFont? Find(FontType type)
    {
        foreach (var font in fonts)
        {
            if (font is not null && font.FontType == type)
                return font;
        }
        return null;
    }

    // The scene's manager, kept per running game: a manager of another game's host is never handed out.
    private sealed class Cache
    {
        public FontManager? Instance;
    }
}
