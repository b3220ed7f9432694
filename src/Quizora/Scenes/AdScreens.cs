/*
 * Assembles the ad overlay in code and returns the HouseAdNetwork that runs it. Build creates the
 * canvas, then the four views, and last the network component that receives them with the
 * creatives. The rewarded and interstitial screens share one skeleton: FullScreen makes the
 * backdrop and the card, CallToAction adds the button and completes the creative view, and the
 * builder adds its own controls and screen component. The views are returned switched off, so
 * nothing shows until other code activates one.
 */
using System.Numerics;
using Quizora.Content;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.Text;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Quizora.Monetisation;
using Quizora.Presentation;
using Tolva;

namespace Quizora.Scenes;

/// <summary>
/// The house ad network's overlay, above every screen of the game: the rewarded video with its countdown, the
/// interstitial with its skip button, the banner strip at the bottom and the debugger, with the game's own creatives.
/// </summary>
public static partial class AdScreens
{
    public const int OverlaySortOrder = 900;
    public const string AdTag = "AD";
    public const string CloseName = "Close Button";

    /// <summary>
    /// With the centre at y 20, the card covers y -570 to 610. The controls in the top row at y 840
    /// and the status pill at -700 are placed around those edges, so move them along with the card.
    /// </summary>
    public static readonly Vector2 VideoCardSize = new(940, 1180);
    public static readonly Vector2 VideoCardPosition = new(0, 20);

    /// <summary>Builds the overlay on its own canvas in <paramref name="scene"/> and returns its network.</summary>
    public static HouseAdNetwork Build(Scene scene)
    {
        var overlay = new GameObject("Ad Overlay", scene, rect: true);
        overlay.AddComponent<Canvas>().SortOrder = OverlaySortOrder;
        var o = overlay.Transform;

        // The views become siblings in this order, with the debugger last; keep that in mind when
        // reordering, as it decides which covers which.
        var banner = BuildBanner(o);
        var rewarded = BuildRewarded(o);
        var interstitial = BuildInterstitial(o);
        var debugger = BuildDebugger(o);

        var network = overlay.AddComponent<HouseAdNetwork>();
        network.RewardedScreen = rewarded;
        network.InterstitialScreen = interstitial;
        network.BannerView = banner;
        network._debugger = debugger;
        network.Creatives = Creatives();
        // A function rather than a number, so the network reads the current spins whenever it
        // calls it, not the count at build time.
        network.SpinsLeftSource = () => Game.Spinner.TotalSpinsLeft;
        return network;
    }

    /// <summary>The game's own ads: tips and promotions of its features. Bodies stay within about 60 characters, the
    /// most the banner's line holds beside its button. The first is drawn for a name the game does not know, so it
    /// is one that fits every player.</summary>
    public static List<AdCreative> Creatives() =>
    [
        new("quiz_tip", "Quiz tip", "Every question has a timer: read all the answers first!", "PLAY QUIZ", LogoArt.Coin, Palette.Violet),
        new("cash_out", "Cash out in seconds", "Send your satoshis to a ZEBEDEE gamertag or an e-mail.", "OPEN WALLET",
            Tolva.Wallet.UI.Juice.SatoshiCoinArt.Coin, Palette.GoldDeep),
        new("invite", "Bring a friend", "Share your code and you both get bonus spins when they join.", "INVITE", PrizeArt.Gift, Palette.Mint),
        new("shuffle", "Don't like the wheel?", "Shuffle it and every prize moves to a new place.", "SHUFFLE", PrizeArt.Icons[PrizeArt.Empty],
            Palette.Violet),
        // For players with no spins left: the backend picks it only for them.
        new("more_spins", "Out of spins?", "Watch a short video and get 3 more spins on the prize wheel.", "SPIN NOW", WheelArt.Play, Palette.Pink),
    ];

    /// <summary>
    /// Adds to the shared skeleton a close button, a countdown ring, a status pill and a playback
    /// bar, then passes them to RewardedAdScreen, which needs the references to drive them.
    /// </summary>
    private static RewardedAdScreen BuildRewarded(Transform parent)
    {
        var (screenObject, creative, card) = FullScreen(parent, "Rewarded Video");
        var s = screenObject.Transform;

        var close = CloseButton(s, new Vector2(-440, 840));
        var ringHolder = Ui.Node(s, "Countdown", new Vector2(440, 840), new Vector2(104, 104));
        var track = Ui.Panel(ringHolder.Transform, "Track", Vector2.Zero, new Vector2(104, 104), Color.White.WithAlpha(0.18f));
        track.Shape = ShapeKind.Ellipse;
        // The ring is a filled disc of 104 with a smaller disc of 80 on top, which leaves a band
        // 12 wide. The hole must therefore come after the ring, and the seconds after the hole.
        var ring = Ui.Panel(ringHolder.Transform, "Ring", Vector2.Zero, new Vector2(104, 104), Palette.Gold);
        ring.Shape = ShapeKind.Ellipse;
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillClockwise = false;
        var hole = Ui.Panel(ringHolder.Transform, "Hole", Vector2.Zero, new Vector2(80, 80), Palette.NightDeep);
        hole.Shape = ShapeKind.Ellipse;
        var seconds = Ui.Label(ringHolder.Transform, "Seconds", Vector2.Zero, new Vector2(80, 80), "15", 40, Color.White, bold: true);
        var tick = Ui.Panel(ringHolder.Transform, "Earned", Vector2.Zero, new Vector2(56, 56), Palette.Gold);
        tick.Sprite = AdArt.Tick;
        // The mark sits in the same spot as the seconds, so it starts hidden to keep the two from
        // overlapping.
        tick.GameObject.SetActive(false);

        var statusPill = Ui.Panel(s, "Status", new Vector2(0, -700), new Vector2(520, 96), Palette.NightDeep.WithAlpha(0.85f), 48);
        var status = Ui.Label(statusPill.Transform, "Text", Vector2.Zero, new Vector2(500, 96), "", 40, Color.White, bold: true);

        var cta = CallToAction(card, creative);
        var timeline = Ui.Panel(card, "Timeline", new Vector2(0, -512), new Vector2(780, 12), Color.White.WithAlpha(0.16f), 6);
        var played = Ui.Panel(timeline.Transform, "Played", Vector2.Zero, Vector2.Zero, Palette.Gold, 6);
        // The bar is stretched over its whole track and progress is shown by the fill amount, from
        // 0 for nothing played to 1 for full, so its size never has to change.
        played.RectTransform.Stretch();
        played.Type = ImageType.Filled;
        played.FillMethod = FillMethod.Horizontal;
        played.FillAmount = 0f;

        var screen = screenObject.AddComponent<RewardedAdScreen>();
        screen._progressBar = played;
        screen.Creative = creative;
        // Easy to mix up: CountdownText is the wide label in the status pill, while SecondsText is
        // the number inside the ring.
        screen.CountdownText = status;
        screen.SecondsText = seconds;
        screen.CountdownRing = ring;
        screen._closeButton = close;
        screen.CallToActionButton = cta;
        screen.EarnedMark = tick.GameObject;
        // The back keys act through the close button itself, so they do what a click on it does.
        KeyBindings.Shortcut(close, KeyBindings.BackKeys);
        screenObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Has a single control in the top row, a pill whose label is handed over too, so the screen
    /// can change the wording while the ad runs.
    /// </summary>
    private static InterstitialAdScreen BuildInterstitial(Transform parent)
    {
        var (screenObject, creative, card) = FullScreen(parent, "Interstitial");
        var s = screenObject.Transform;
        var skip = Ui.PillButton(s, "Skip Button", new Vector2(370, 840), new Vector2(260, 96), InterstitialAdScreen.SkipText, Palette.NightDeep);
        var skipText = skip.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true)!;
        skipText.FontSize = 36;
        // Replaces only the disabled colour and keeps the pill's other state colours; at 0.55
        // alpha the button looks faded while it cannot be pressed.
        skip.Colors = skip.Colors with { Disabled = new Color(1f, 1f, 1f, 0.55f) };
        var cta = CallToAction(card, creative);

        var screen = screenObject.AddComponent<InterstitialAdScreen>();
        screen.Creative = creative;
        screen.SkipButton = skip;
        screen.SkipLabel = skipText;
        screen.CallToActionButton = cta;
        KeyBindings.Shortcut(skip, KeyBindings.BackKeys);
        screenObject.SetActive(false);
        return screen;
    }

    /// <summary>A full-screen ad: a scrim that takes every touch, the "video" card with moving rays, art and texts.</summary>
    private static (GameObject Screen, AdCreativeView Creative, Transform Card) FullScreen(Transform parent, string name)
    {
        // The backdrop fills the parent and is a raycast target, so touches beside the card do not
        // reach the game below.
        var screenObject = Ui.Stretched(parent, name);
        var back = screenObject.AddComponent<Image>();
        back.Color = Palette.NightDeep;
        back.Gradient = GradientKind.Linear;
        back.GradientColor = Color.Black;
        back.GradientAngle = -90f;
        back.RaycastTarget = true;
        var s = screenObject.Transform;

        var tag = Ui.Panel(s, "Ad Tag", new Vector2(0, 840), new Vector2(120, 56), Palette.Gold, 14);
        Ui.Label(tag.Transform, "Text", Vector2.Zero, new Vector2(120, 56), AdTag, 32, Palette.Ink, bold: true);

        var card = Ui.Panel(s, "Video", VideoCardPosition, VideoCardSize, Palette.Night, 56);
        card.Gradient = GradientKind.Linear;
        card.GradientAngle = -90f;
        card.GradientColor = Palette.NightDeep;
        var c = card.Transform;
        // Clips the children to the card's rounded shape. The glow needs it: at 1100 wide it is
        // broader than the 940 card, and the rays, centred at y 200 with a radius of 450, pass the
        // top edge at 590.
        var mask = card.AddComponent<Mask>();
        _ = mask;

        var glow = Ui.Panel(c, "Accent Glow", new Vector2(0, 200), new Vector2(1100, 1100), Palette.Pink.WithAlpha(0.55f));
        glow.Shape = ShapeKind.Ellipse;
        glow.Gradient = GradientKind.Radial;
        // Fades to the same pink at zero alpha, so the edge dissolves without shifting towards
        // another colour.
        glow.GradientColor = Palette.Pink.WithAlpha(0f);
        var rays = Ui.Node(c, "Rays", new Vector2(0, 200), new Vector2(900, 900));
        for (var i = 0; i < 12; i++)
        {
            var ray = Ui.Panel(rays.Transform, "Ray " + i, Vector2.Zero, Vector2.Zero, Color.White.WithAlpha(0.16f));
            ray.RectTransform.Stretch();
            ray.Shape = ShapeKind.Ellipse;
            ray.Type = ImageType.Filled;
            ray.FillOrigin = 2;
            // Twelve rays stand 30 degrees apart, and 1/24 of a full turn is 15 degrees, so a gap
            // as wide as the ray follows it. Changing the number of rays means changing this
            // fraction and the 30-degree step together.
            ray.FillAmount = 1f / 24f;
            ray.Gradient = GradientKind.Radial;
            ray.GradientColor = Color.White.WithAlpha(0f);
            ray.RectTransform.LocalRotation = i * 30f;
        }
        // Turns the holder, not the single rays. A full 360 degrees brings it back to its starting
        // angle, so the repeat shows no jump.
        rays.Transform.RotateBy(-360f, 18f).SetLoops(-1);
        var art = Ui.Panel(c, "Art", new Vector2(0, 200), new Vector2(400, 400), Color.White);
        art.PreserveAspect = true;
        art.AddComponent<ScaleUpLoop>().maxScaleMultiplier = 1.06f;

        var headline = Ui.Label(c, "Headline", new Vector2(0, -120), new Vector2(860, 110), "", 76, Color.White, bold: true);
        var body = Ui.Label(c, "Body", new Vector2(0, -260), new Vector2(800, 170), "", 42, Palette.Muted);
        body.LineSpacing = 1.1f;
        Ui.Label(c, "Brand", new Vector2(0, -552), new Vector2(600, 50), "Quizora · house ad", 30, Palette.Muted.WithAlpha(0.7f));

        var creative = screenObject.AddComponent<AdCreativeView>();
        creative.Headline = headline;
        creative.Body = body;
        creative.Art = art;
        // The glow is listed as an accent, as the disc is in the banner, which lets the creative
        // view reach the coloured parts without knowing the layout.
        creative.Accents = [glow];
        // The creative view still lacks its call-to-action label here; the caller has to run
        // CallToAction with this card and view before the screen is complete. The object is also
        // still active, and the caller switches it off.
        return (screenObject, creative, c);
    }

    /// <summary>
    /// Makes the card's main button and registers its caption with the creative view, so the
    /// wording can come from the ad. The button is returned because the screen component needs it
    /// for clicks.
    /// </summary>
    private static Button CallToAction(Transform card, AdCreativeView creative)
    {
        var cta = Ui.PillButton(card, "Call To Action", new Vector2(0, -420), new Vector2(600, 140), "", Palette.Pink);
        cta.PressedScale = 0.95f;
        var caption = cta.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true)!;
        caption.FontSize = 54;
        creative.CallToAction = caption;
        return cta;
    }

    private static Button CloseButton(Transform parent, Vector2 position)
    {
        var image = Ui.Panel(parent, CloseName, position, new Vector2(104, 104), Palette.NightDeep.WithAlpha(0.9f));
        image.Shape = ShapeKind.Ellipse;
        // The disc takes the touches, so the whole circle of 104 can be pressed and not just the
        // cross of 60.
        image.RaycastTarget = true;
        var cross = Ui.Panel(image.Transform, "Cross", Vector2.Zero, new Vector2(60, 60), Color.White);
        cross.Sprite = AdArt.Close;
        var button = image.AddComponent<Button>();
        // State colours apply to the disc, while the cross on top keeps its white.
        button.TargetGraphic = image;
        button.PressedScale = 0.9f;
        return button;
    }
}
