using System.Numerics;
using Quizora.Engine.Text;
using ParsedText = Quizora.Engine.Text.RichText;

namespace Quizora.Engine.UI;

/// <summary>
/// Text drawn in its rect transform, with rich-text tags (see <see cref="RichTextParser"/>), wrapping, alignment
/// and best fit. <see cref="Graphic.Color"/> colours runs without a colour tag. The layout is computed on demand
/// and kept until the text, a setting or the rectangle's size changes, so reading <see cref="Layout"/> every
/// frame costs a comparison; a change of colour alone recolours the layout without laying it out again.
/// </summary>
public sealed class TextLabel : Graphic
{
    private string _text = "";
    private LayoutCache? _cache;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Size in canvas units (ascent to descent); ignored while <see cref="BestFit"/> is on.</summary>
    public float FontSize { get; set; } = 36f;

    public bool Bold { get; set; }

    public TextHorizontalAlignment HorizontalAlignment { get; set; } = TextHorizontalAlignment.Left;

    public TextVerticalAlignment VerticalAlignment { get; set; } = TextVerticalAlignment.Top;

    public bool WordWrap { get; set; } = true;

    /// <summary>Use the largest size between <see cref="MinFontSize"/> and <see cref="MaxFontSize"/> that fits.</summary>
    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 10f;

    public float MaxFontSize { get; set; } = 72f;

    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>When false, tags are shown as written.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Null for <see cref="Fonts.Default"/>.</summary>
    public FontFamily? Font { get; set; }

    /// <summary>The sprites <c>&lt;sprite index=N&gt;</c> draws; null draws none.</summary>
    public TextSpriteAtlas? SpriteAtlas { get; set; }

    /// <summary>The current layout, in layout space with its origin at <see cref="LayoutOrigin"/>.</summary>
    public TextLayoutResult Layout => EnsureLayout().Layout.Result;

    /// <summary>Goes up whenever <see cref="Layout"/> changes, colour included.</summary>
    public int LayoutVersion => _cache?.Owner == this ? _cache.Version : 0;

    /// <summary>Where layout space's origin (the rectangle's top-left corner) is in the label's local space.</summary>
    public Vector2 LayoutOrigin
    {
        get
        {
            var rect = RectTransform.Rect;
            return new Vector2(rect.X, rect.YMax);
        }
    }

    /// <summary>How many times the text has been laid out (recolouring does not count).</summary>
    internal int ArrangeCount => _cache?.Owner == this ? _cache.Layout.ComputeCount : 0;

    /// <summary>The id of the link under a world point, or null.</summary>
    public string? GetLinkAt(Vector2 worldPoint)
    {
        var layout = Layout;
        var local = Transform.InverseTransformPoint(worldPoint);
        return layout.HitTestLink(local - LayoutOrigin);
    }

    private LayoutCache EnsureLayout()
    {
        // The cache is a plain object, so a copy made from a template shares it at first; the owner check
        // gives the copy its own.
        if (_cache is null || _cache.Owner != this)
            _cache = new LayoutCache(this);
        var cache = _cache;

        if (cache.Parsed is null || cache.ParsedRich != RichText || !string.Equals(cache.ParsedSource, _text, StringComparison.Ordinal))
        {
            cache.Parsed = RichText ? ParsedText.Parse(_text) : ParsedText.Plain(_text);
            cache.ParsedSource = _text;
            cache.ParsedRich = RichText;
            cache.HasLayout = false;
        }

        var size = RectTransform.Size;
        var settings = new TextLayoutSettings
        {
            Font = Font,
            FontSize = FontSize,
            Bold = Bold,
            Width = size.X,
            Height = size.Y,
            HorizontalAlignment = HorizontalAlignment,
            VerticalAlignment = VerticalAlignment,
            WordWrap = WordWrap,
            LineSpacing = LineSpacing,
            BestFit = BestFit,
            MinFontSize = MinFontSize,
            MaxFontSize = MaxFontSize,
            Color = Color,
        };
        if (cache.HasLayout && settings == cache.Settings)
            return cache;
        if (cache.HasLayout && (settings with { Color = cache.Settings.Color }) == cache.Settings)
            cache.Layout.ApplyColor(Color);
        else
            cache.Layout.Compute(cache.Parsed, settings);
        cache.Settings = settings;
        cache.HasLayout = true;
        cache.Version++;
        return cache;
    }

    /// <summary>The inputs of the last layout and its result.</summary>
    private sealed class LayoutCache(TextLabel owner)
    {
        public TextLabel Owner { get; } = owner;
        public TextLayout Layout { get; } = new();
        public ParsedText? Parsed { get; set; }
        public string? ParsedSource { get; set; }
        public bool ParsedRich { get; set; }
        public TextLayoutSettings Settings { get; set; }
        public bool HasLayout { get; set; }
        public int Version { get; set; }
    }
}
