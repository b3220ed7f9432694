/*
 * Assembles the lobby and connects it: first the visible parts, then the entrance animation, then
 * the UI controller that receives references to those parts, and last the spinner, which needs
 * both the controller and the wheel. The wheel screen and the prize screen are siblings, so one
 * can be shown or moved without the other. Parts that depend on the state of play, such as the
 * countdown, the no-prize toast, the referral button and the sparkles, are built switched off.
 * Positions are offsets from the parent, with y growing upwards.
 */
using System.Numerics;
using Quizora.Content;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Particles;
using Quizora.Engine.Text;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Presentation;
using Tolva;

namespace Quizora.Scenes;

/// <summary>
/// The lobby: the prize wheel framed by its ring of bulbs, the spin button with the day's count, the shuffle and
/// more-spins buttons, and the prize screen that slides in after a win.
/// </summary>
public static partial class Lobby
{
    public const string SpinCaption = "SPIN";
    public const string ShuffleCaption = "SHUFFLE";
    public const string MoreSpinsCaption = "MORE SPINS";
    public const string QuizCaption = "PLAY QUIZ";
    public const string SpinAgainCaption = "SPIN AGAIN";
    public const string PrizeTitle = "YOU WON!";
    public const string PrizeNote = "Answer the quiz to claim your satoshis";
    public const string ReferralText = "Invite friends and earn bonus spins";

    /// <summary>
    /// Also the place of the no-prize toast, so moving the wheel moves the toast with it.
    /// </summary>
    public static readonly Vector2 WheelCentre = new(0, 110);
    /// <summary>
    /// The rim, bulbs, pointer and snap handle derive their sizes or places from this. The rim
    /// reaches 55 units beyond the wheel's radius, so its lowest point is at 110 - 485 = -375.
    /// </summary>
    public const float WheelDiameter = 860f;
    /// <summary>
    /// The button is 170 tall and spans -435 to -605, below the rim's lowest point at -375.
    /// </summary>
    public static readonly Vector2 SpinButtonPosition = new(0, -520);
    public static readonly Vector2 SpinButtonSize = new(620, 170);
    /// <summary>
    /// This button and its mirror image at +250 are 440 wide, which leaves a gap of 60 between
    /// them, from -30 to 30.
    /// </summary>
    public static readonly Vector2 ShufflePosition = new(-250, -725);
    public static readonly Vector2 MoreSpinsPosition = new(250, -725);
    public static readonly Vector2 SmallButtonSize = new(440, 124);
    /// <summary>
    /// Measured from the middle of the prize card, not of the screen. The 160 tall quiz button ends
    /// at -410 and the 120 tall one below it begins at -440, so 30 units separate them.
    /// </summary>
    public static readonly Vector2 QuizButtonPosition = new(0, -330);
    public static readonly Vector2 SpinAgainPosition = new(0, -500);
    /// <summary>
    /// A tight fit: the 46 tall line spans -613 to -659, between the spin button's lower edge at
    /// -605 and the small buttons' upper edge at -663. Moving or enlarging any of them can make
    /// them overlap.
    /// </summary>
    public static readonly Vector2 FreeSpinsPosition = new(0, -636);
    public static readonly Vector2 NoPrizeToastSize = new(620, 150);

    /// <summary>
    /// Stays null until the atlas is first read; later reads get the same object.
    /// </summary>
    private static TextSpriteAtlas? _atlas;

    /// <summary>The sprites texts refer to: index 0 the satoshi coin.</summary>
    public static TextSpriteAtlas Atlas => _atlas ??= CreateAtlas();

    /// <summary>Builds the lobby under <paramref name="root"/> with its controllers; returns its root object.</summary>
    public static GameObject Build(Transform root, PrizeIcons icons)
    {
        // Checked before anything is created, so a null leaves no half-built lobby behind.
        ArgumentNullException.ThrowIfNull(icons);
        // Both calls come before any lobby component is added, so the prize sprites are already
        // loaded when the controllers are created.
        CollectablesController.SceneLoaded();
        CollectablesController.LoadSprites(PrizeArt.Icons.Values);

        var lobby = Ui.Stretched(root, "Lobby");
        // Made first, so the sparkles draw behind the wheel and prize screens. The holder comes
        // back inactive.
        var particles = BackgroundParticles(lobby.Transform);

        var wheelScreen = Ui.Stretched(lobby.Transform, "Wheel Screen");
        var header = Header(wheelScreen.Transform);
        var wheelParts = BuildWheel(wheelScreen.Transform, icons);
        var spin = SpinButton(wheelScreen.Transform);
        var shuffle = Ui.PillButton(wheelScreen.Transform, "Shuffle Button", ShufflePosition, SmallButtonSize, ShuffleCaption, Palette.Violet);
        var moreSpins = Ui.PillButton(wheelScreen.Transform, "More Spins Button", MoreSpinsPosition, SmallButtonSize, MoreSpinsCaption, Palette.Violet);
        AddVideoMark(shuffle.Transform, SmallButtonSize);
        AddVideoMark(moreSpins.Transform, SmallButtonSize);
        var freeSpins = FreeSpinsCountdown(wheelScreen.Transform);
        var noPrize = NoPrizeToast(wheelScreen.Transform);
        // The line under the buttons sits just above the banner strip.
        var aboveBanner = Ui.Stretched(wheelScreen.Transform, "Above Banner");
        aboveBanner.AddComponent<Monetisation.SetPanelByBannerAd>()._showBannerAds = true;
        var referral = Referrals.InviteButton(aboveBanner.Transform, new Vector2(0, 32));
        // With both anchors on the bottom middle, the offset (0, 32) counts from the lower edge of
        // the panel, so the button rises and falls with that edge.
        referral.RectTransform.AnchorMin = referral.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        referral.SetActive(false);

        var prize = BuildPrizeScreen(lobby.Transform);

        var pop = GameSounds.Event("Lobby Pop", GameSounds.Pop(), 0.6f);
        var animate = lobby.AddComponent<AnimateSequence>();
        animate._timeBetweenSteps = 0.1f;
        animate._scaleDuration = 0.42f;
        // The order of the list is the order of appearance, from the header down. Shuffle and more
        // spins share one step so that they arrive together.
        animate._steps =
        [
            new AnimateSequence.Step { Targets = [header], StartSound = pop },
            new AnimateSequence.Step { Targets = [wheelParts.Holder], StartSound = pop },
            new AnimateSequence.Step { Targets = [spin.Button.GameObject], StartSound = pop },
            new AnimateSequence.Step { Targets = [shuffle.GameObject, moreSpins.GameObject], StartSound = pop },
        ];

        // The controller does not search for its parts: a reference left out here stays unset.
        var ui = lobby.AddComponent<LobbyUIController>();
        ui._spinText = spin.Count;
        ui._watchAdImage = spin.WatchAd;
        ui._wheelScreen = wheelScreen;
        ui._spinButton = spin.Button;
        ui._moreSpinsButton = moreSpins;
        ui._shuffleButton = shuffle;
        ui._infoScreen = prize.Screen;
        ui._prizeDescription = prize.Description;
        ui._prizeImage = prize.Image;
        ui._goToQuizButton = prize.Quiz;
        // This is the leave button inside the dialog, not the SPIN AGAIN button seen on the card.
        // Wiring the visible one would skip the question.
        ui._spinAgainButton = prize.SpinAgain;
        ui._prizeWatchAdItems = prize.WatchAdItems;
        ui.ReferralEntry = referral;
        ui.slideCurve = Easing.OutCubic;
        ui.time = 0.45f;
        ui.slideDistance = 1200f;
        ui._animateInSequence = animate;
        // The controller gets the game object and not the particle system, because activating the
        // object is what starts the sparkles.
        ui.particles = particles.GameObject;
        ui.FreeSpinsText = freeSpins.Label;
        ui.FreeSpinsHolder = freeSpins.Holder;
        ui.NoPrizeToast = noPrize;
        ui.NoPrizeAudio = GameSounds.Event("No Prize", GameSounds.Pop(), 0.45f);

        // Added after the controller and the wheel parts because it holds references to both, with
        // the same icons the caller passed in.
        var spinner = lobby.AddComponent<Spinner>();
        spinner._prizeIcons = icons;
        spinner._lobbyUi = ui;
        spinner._wheel = wheelParts.Wheel;
        spinner._spinPressAudio = GameSounds.Event("Spin Press", GameSounds.SpinPress(), 0.8f);
        spinner._quizTemplate = QuizScreen.CreateTemplate();
        // Made after the prize screen under the same parent, so the notice draws over it.
        spinner.SpinNotice = SpinNoticeCard.Build(lobby.Transform);
        lobby.AddComponent<LastSpinNotificationScheduler>();
        KeyBindings.Lobby(lobby, spin.Button, prize.Quiz);
        // Comes last: it needs the finished spinner, and being the newest child it draws above the
        // other lobby screens.
        PrizeDialogs.BuildResumeOffer(lobby.Transform, spinner, icons);
        return lobby;
    }

    private static GameObject Header(Transform parent)
    {
        var header = Ui.Node(parent, "Header", new Vector2(0, 800), new Vector2(900, 140));
        GameUi.CoinLogo(header.Transform, "Logo", new Vector2(-190, 0), 118);
        var title = Ui.Label(header.Transform, "Game Title", new Vector2(130, 4), new Vector2(420, 120), "Quizora", 92, Color.White, bold: true);
        // The title's box starts at 130 - 210 = -80 and the logo ends at -190 + 59 = -131.
        // Aligning left keeps that gap of 51 whatever the width of the text.
        title.HorizontalAlignment = TextHorizontalAlignment.Left;
        return header;
    }

    private sealed record SpinParts(Button Button, TextLabel Count, GameObject WatchAd);

    private static SpinParts SpinButton(Transform parent)
    {
        var button = Ui.PillButton(parent, "Spin Button", SpinButtonPosition, SpinButtonSize, SpinCaption, Palette.Pink);
        button.PressedScale = 0.95f;
        var caption = button.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true)!;
        caption.FontSize = 78;
        caption.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // The glow is 30 units larger on every side, 680 by 230. Its corner radius of 115 is half
        // its height, so it keeps the button's pill shape.
        var glow = Ui.Panel(button.Transform, "Glow", new Vector2(0, 0), SpinButtonSize + new Vector2(60, 60), Palette.Pink.WithAlpha(0.35f), (SpinButtonSize.Y + 60) / 2f);
        glow.Gradient = GradientKind.Radial;
        glow.GradientColor = Palette.Pink.WithAlpha(0f);
        // The glow is made after the caption and would cover it; moving it to the front of the
        // child list draws it behind.
        glow.Transform.SetAsFirstSibling();
        glow.AddComponent<ScaleUpLoop>();

        // The centre is at 310 - 78 = 232, so the 112 wide badge ends at 288, 22 units inside the
        // button's right edge.
        var badge = Ui.Panel(button.Transform, "Count Badge", new Vector2(SpinButtonSize.X / 2f - 78, 0), new Vector2(112, 112), Palette.Gold);
        badge.Shape = ShapeKind.Ellipse;
        badge.Gradient = GradientKind.Linear;
        badge.GradientAngle = -90f;
        badge.GradientColor = Palette.GoldDeep;
        var count = Ui.Label(badge.Transform, "Spins Left", Vector2.Zero, new Vector2(112, 112), "3", 58, Palette.Ink, bold: true);
        // The play mark and the count share the badge's centre and would overlap if both were
        // shown, so the mark starts hidden and the UI controller gets both.
        var watch = Ui.Panel(badge.Transform, "Watch Ad", Vector2.Zero, new Vector2(74, 74), Palette.Ink);
        watch.Sprite = WheelArt.Play;
        watch.GameObject.SetActive(false);
        return new SpinParts(button, count, watch.GameObject);
    }

    private sealed record CountdownParts(GameObject Holder, TextLabel Label);

    /// <summary>A gold line under the spin button, shown when the day's spins are used up.</summary>
    private static CountdownParts FreeSpinsCountdown(Transform parent)
    {
        var holder = Ui.Node(parent, "Free Spins Countdown", FreeSpinsPosition, new Vector2(620, 46));
        var label = Ui.Label(holder.Transform, "Free Spins In", Vector2.Zero, new Vector2(620, 46), "", 32, Palette.Gold, bold: true);
        label.RectTransform.Stretch();
        // Hides the holder, not the label, so the UI controller needs both references: one to show
        // the line, one to write the text.
        holder.SetActive(false);
        return new CountdownParts(holder, label);
    }

    /// <summary>
    /// The "no prize" moment: a dark pill with a gold edge, the glum face and the words, over the wheel's middle.
    /// Hidden until a landing wins nothing; it never takes a press.
    /// </summary>
    private static CanvasGroup NoPrizeToast(Transform parent)
    {
        var size = NoPrizeToastSize;
        var holder = Ui.Node(parent, "No Prize Toast", WheelCentre, size);
        var group = holder.AddComponent<CanvasGroup>();
        // The toast lies over the wheel, so without this it would block presses on what is beneath
        // while it shows.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var h = holder.Transform;
        var shadow = Ui.Panel(h, "Shadow", new Vector2(0, -10), size + new Vector2(40, 40), new Color(0f, 0f, 0f, 0.5f), (size.Y + 40) / 2f);
        shadow.Gradient = GradientKind.Radial;
        shadow.GradientColor = new Color(0f, 0f, 0f, 0f);
        var edge = Ui.Panel(h, "Edge", Vector2.Zero, size, Palette.Gold, size.Y / 2f);
        edge.Gradient = GradientKind.Linear;
        edge.GradientAngle = -90f;
        edge.GradientColor = Palette.GoldDeep;
        // The body is 12 smaller both ways, which leaves 6 units of gold all round. Its corner
        // radius is half its own height, 69 against the edge's 75, so the gold stays equally wide
        // round the ends.
        var body = Ui.Panel(h, "Body", Vector2.Zero, size - new Vector2(12, 12), Color.FromBytes(0x2E, 0x1F, 0x78), (size.Y - 12) / 2f);
        body.Gradient = GradientKind.Linear;
        body.GradientAngle = -90f;
        body.GradientColor = Palette.NightDeep;
        // The face and the words sit as one group in the middle of the pill.
        var face = Ui.Panel(h, "Face", new Vector2(-190, 0), new Vector2(124, 124), Color.White);
        face.Sprite = PrizeArt.Icons[PrizeArt.Empty];
        face.PreserveAspect = true;
        Ui.Label(h, "Text", new Vector2(76, 2), new Vector2(420, size.Y), LobbyUIController.NoPrizeText, 54, Color.White, bold: true);
        // The caller gets only the canvas group. Its game object is inactive, so raising the alpha
        // alone would show nothing.
        holder.SetActive(false);
        return group;
    }

    /// <summary>A small play mark at the left end of a button whose reward comes from a video.</summary>
    private static void AddVideoMark(Transform button, Vector2 size)
    {
        // On a 440 wide button the centre is at -220 + 52 = -168, which leaves 28 units between
        // the button's edge and the 48 wide mark.
        var mark = Ui.Panel(button, "Video Mark", new Vector2(-size.X / 2f + 52, 0), new Vector2(48, 48), Color.White.WithAlpha(0.9f));
        mark.Sprite = WheelArt.Play;
        var caption = button.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true)!;
        caption.FontSize = 40;
        // Moves the left edge of the caption's box 50 units in, so that the text gives way to the
        // mark.
        caption.RectTransform.OffsetMin = new Vector2(50, 0);
    }

    private static ParticleSystem BackgroundParticles(Transform parent)
    {
        var holder = Ui.Node(parent, "Background Sparkles", new Vector2(0, -1000), new Vector2(10, 10));
        var system = holder.AddComponent<ParticleSystem>();
        system.Sprite = WheelArt.Sparkle;
        system.EmitRadius = 620f;
        system.Direction = 90f;
        system.Spread = 24f;
        system.StartSpeed = new FloatRange(40f, 110f);
        system.StartSize = new FloatRange(10f, 30f);
        system.StartLifetime = new FloatRange(9f, 16f);
        system.RotationSpeed = new FloatRange(-40f, 40f);
        // At 5 a second and at most 16 seconds of life, about 80 sparkles exist at once, so the
        // cap of 120 is not reached at this rate.
        system.RateOverTime = 5f;
        system.MaxParticles = 120;
        system.StartColorChoices = [Palette.Gold.WithAlpha(0.55f), Palette.Pink.WithAlpha(0.45f), Color.White.WithAlpha(0.4f), Palette.Violet.WithAlpha(0.6f)];
        // Fades in over the first 15% of a life and out over the last 20%. A sparkle living 10
        // seconds takes 1.5 seconds to appear and 2 to vanish, so none pops in or out.
        system.ColorOverLifetime = new ColorGradient(new GradientKey(0f, Color.White.WithAlpha(0f)), new GradientKey(0.15f, Color.White), new GradientKey(0.8f, Color.White), new GradientKey(1f, Color.White.WithAlpha(0f)));
        // Inactive while configured: the component reads its settings when it is created, which on an active
        // object is inside AddComponent. The lobby switches it on once the game has loaded.
        holder.SetActive(false);
        var speed = holder.AddComponent<BackgroundParticleSpeed>();
        speed._particleSystems = [system];
        speed._multiplierOnSpin = 5f;
        // One second less than SpinSeconds, so the sparkles calm down before the wheel does when
        // both start together.
        speed._slowDownTotalTime = 4.5f;
        speed._slowdownCurve = Curves.SlowDown;
        return system;
    }

    private static TextSpriteAtlas CreateAtlas()
    {
        var atlas = new TextSpriteAtlas();
        // The wallet's sats sign for both, so an amount reads the same in the lobby, the quiz and the badge; it is a
        // one-colour glyph, as the texts tint it (e.g. "<sprite index=0 color=#000000>").
        atlas.Sprites.Add(Tolva.Wallet.UI.Juice.SatoshiCoinArt.Symbol);
        // Texts pick sprites by position in this list, so the second entry keeps index 1 valid;
        // inserting one before it would change what existing texts show.
        atlas.Sprites.Add(Tolva.Wallet.UI.Juice.SatoshiCoinArt.Symbol);
        return atlas;
    }
}
