/*
 * Copies one creative's texts, art and accent colour into whichever UI parts the view has been
 * given; parts left null are skipped, so a layout may omit them.
 */
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Monetisation;

/// <summary>Draws a creative: its headline, body, call to action, art and accent colour.</summary>
public sealed class AdCreativeView : Component
{
    public TextLabel? Headline { get; set; }

    public TextLabel? Body { get; set; }

    public TextLabel? CallToAction { get; set; }

    public Image? Art { get; set; }

    /// <summary>Images tinted with the creative's accent.</summary>
    public List<Image> Accents { get; set; } = [];

    public AdCreative? Current { get; private set; }

    public void Show(AdCreative creative)
    {
        ArgumentNullException.ThrowIfNull(creative);
        Current = creative;
        if (Headline is not null)
            Headline.Text = creative.Headline;
        if (Body is not null)
            Body.Text = creative.Body;
        if (CallToAction is not null)
            CallToAction.Text = creative.CallToAction;
        // A creative without art sets the sprite to null, so the previous creative's picture does
        // not stay.
        if (Art is not null)
            Art.Sprite = creative.Art;
        // Each image keeps its own opacity: one at alpha 0.3 takes the accent's colour and stays
        // at 0.3.
        foreach (var accent in Accents)
            accent.Color = creative.Accent.WithAlpha(accent.Color.A);
    }
}
