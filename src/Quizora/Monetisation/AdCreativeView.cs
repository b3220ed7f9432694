using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Monetisation;

/// <summary>Draws a creative: its headline, body, call to action, art and accent colour.</summary>
public sealed class AdCreativeView : Component
{
    public TextLabel? _headline { get; set; }

    public TextLabel? _body { get; set; }

    public TextLabel? _callToAction { get; set; }

    public Image? _art { get; set; }

    /// <summary>Images tinted with the creative's accent.</summary>
    public List<Image> _accents { get; set; } = [];

    public AdCreative? Current { get; private set; }

    public void Show(AdCreative creative)
    {
        ArgumentNullException.ThrowIfNull(creative);
        Current = creative;
        if (_headline is not null)
            _headline.Text = creative.Headline;
        if (_body is not null)
            _body.Text = creative.Body;
        if (_callToAction is not null)
            _callToAction.Text = creative.CallToAction;
        if (_art is not null)
            _art.Sprite = creative.Art;
        foreach (var accent in _accents)
            accent.Color = creative.Accent.WithAlpha(accent.Color.A);
    }
}
