/*
 * Builds two pieces of the ad overlay: the banner strip and the debugger panel. Both methods
 * create the objects under the given parent, connect the labels and buttons to a view component,
 * switch the root object off and return the view. AdScreens.Build calls them and hands the views
 * to the ad network, which is how they get used after that. The banner's texts start empty, and
 * their labels go to an AdCreativeView so that one strip can serve different creatives.
 */
using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Text;
using Quizora.Engine.UI;
using Quizora.Monetisation;
using Tolva;

namespace Quizora.Scenes;

public static partial class AdScreens
{
    public const float BannerPreviewHeight = 110f;
    public const string DebuggerTitle = "Ad debugger";

    /// <summary>The strip along the bottom: art, headline and line, a small call-to-action pill, the "AD" tag.</summary>
    private static BannerAdView BuildBanner(Transform parent)
    {
        var strip = new GameObject("Banner", parent, rect: true);
        var rect = strip.RectTransform;
        // Anchored to both bottom corners with a width delta of 0, the strip is as wide as its
        // parent, and the pivot at its bottom edge makes it grow upward from there.
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(0, BannerPreviewHeight);
        var back = strip.AddComponent<Image>();
        back.Color = Palette.Card;
        back.Gradient = GradientKind.Linear;
        back.GradientAngle = -90f;
        back.GradientColor = Color.FromBytes(0xE6, 0xDD, 0xFF);
        back.RaycastTarget = true;
        var b = strip.Transform;

        var edge = Ui.Panel(b, "Top Edge", Vector2.Zero, Vector2.Zero, Palette.Gold);
        edge.RectTransform.AnchorMin = new Vector2(0, 1);
        edge.RectTransform.AnchorMax = new Vector2(1, 1);
        // The pivot at the top makes the 5-unit line hang down inside the strip instead of
        // sticking out above it.
        edge.RectTransform.Pivot = new Vector2(0.5f, 1);
        edge.RectTransform.SizeDelta = new Vector2(0, 5);

        // The contents keep a fixed width of 1080 and do not stretch with the strip. Positions
        // count from the centre: the texts cover x -420 to 260 and the button 300 to 520, so a
        // wider text box soon runs under the button.
        var content = Ui.Node(b, "Content", Vector2.Zero, new Vector2(1080, BannerPreviewHeight));
        var cc = content.Transform;
        var disc = Ui.Panel(cc, "Art Disc", new Vector2(-468, 0), new Vector2(84, 84), Palette.Violet);
        disc.Shape = ShapeKind.Ellipse;
        disc.Gradient = GradientKind.Radial;
        disc.GradientColor = Color.Lerp(Palette.Violet, Color.Black, 0.3f);
        var art = Ui.Panel(disc.Transform, "Art", Vector2.Zero, new Vector2(62, 62), Color.White);
        art.PreserveAspect = true;
        var headline = Ui.Label(cc, "Headline", new Vector2(-80, 18), new Vector2(680, 46), "", 36, Palette.Ink, bold: true);
        headline.HorizontalAlignment = TextHorizontalAlignment.Left;
        var body = Ui.Label(cc, "Body", new Vector2(-80, -22), new Vector2(680, 40), "", 26, Palette.Ink.WithAlpha(0.7f));
        body.HorizontalAlignment = TextHorizontalAlignment.Left;
        body.WordWrap = false;
        var cta = Ui.PillButton(cc, "Call To Action", new Vector2(410, 0), new Vector2(220, 72), "", Palette.Pink);
        // The caption is the label PillButton puts inside the button; without one the next line
        // would throw.
        var caption = cta.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true)!;
        caption.FontSize = 28;
        // Added after the disc because the two overlap: the tag covers x -540 to -492 and the disc
        // starts at -510.
        var tag = Ui.Panel(cc, "Ad Tag", new Vector2(-516, 38), new Vector2(48, 28), Palette.Gold, 6);
        Ui.Label(tag.Transform, "Text", Vector2.Zero, new Vector2(48, 28), AdTag, 20, Palette.Ink, bold: true);

        var creative = strip.AddComponent<AdCreativeView>();
        creative.Headline = headline;
        creative.Body = body;
        creative.CallToAction = caption;
        creative.Art = art;
        creative.Accents = [disc];

        var banner = strip.AddComponent<BannerAdView>();
        banner.Creative = creative;
        banner._button = cta;
        strip.SetActive(false);
        return banner;
    }

    private static AdDebuggerView BuildDebugger(Transform parent)
    {
        var screen = Ui.Stretched(parent, "Ad Debugger");
        var scrim = screen.AddComponent<Image>();
        scrim.Color = Palette.Scrim;
        scrim.RaycastTarget = true;
        // The card reaches 550 up and down from its centre. The title ends at y 425, the report
        // covers 410 to -370 and the button starts at -405, so a taller report needs a taller
        // card.
        var card = Ui.Panel(screen.Transform, "Card", Vector2.Zero, new Vector2(940, 1100), Palette.Card, 48);
        Ui.Label(card.Transform, "Title", new Vector2(0, 470), new Vector2(800, 90), DebuggerTitle, 56, Palette.Ink, bold: true);
        var text = Ui.Label(card.Transform, "Report", new Vector2(0, 20), new Vector2(840, 780), "", 30, Palette.Ink);
        text.HorizontalAlignment = TextHorizontalAlignment.Left;
        text.VerticalAlignment = TextVerticalAlignment.Top;
        var close = Ui.PillButton(card.Transform, "Close", new Vector2(0, -460), new Vector2(420, 110), "CLOSE", Palette.Violet);
        var view = screen.AddComponent<AdDebuggerView>();
        view._text = text;
        view._closeButton = close;
        // Ties the back keys to the same button, so that keyboard and pointer close the panel the
        // same way.
        KeyBindings.Shortcut(close, KeyBindings.BackKeys);
        screen.SetActive(false);
        return view;
    }
}
