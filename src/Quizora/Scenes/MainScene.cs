/*
 * Builds the whole "Main" scene in one pass. The canvas is filled from back to front: backdrop,
 * lobby, a place for the wallet's screens, the loading screen and the in-game indicator. After
 * that come the controllers, which live as separate objects in the scene. Components with settings
 * are mostly added to an inactive object, configured and only then switched on, because they read
 * their settings when they are created. The deployment supplies the game's name, the server
 * details and the start timeout, and one set of prize icons is shared by the lobby and the server
 * settings.
 */
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Quizora.Content;
using Quizora.Game;
using Quizora.Monetisation;
using Quizora.Onboarding;
using Tolva;
using Tolva.Aws;

namespace Quizora.Scenes;

/// <summary>
/// "Main": the loading component with its controllers, the loading screen over the lobby, the in-game loading
/// indicator and the popups that can stop the start.
/// </summary>
public static class MainScene
{
    /// <summary>
    /// Taken from the splash screen's own constant, so the name it uses for this scene and the
    /// scene's real name cannot drift apart.
    /// </summary>
    public const string Name = TolvaSplashScreen.MainSceneName;
    /// <summary>
    /// Names the single AWS connection and also selects it as the default; the two uses have to
    /// match.
    /// </summary>
    public const string ConnectionKey = "default";

    public static readonly Vector2 BarSize = new(760, 36);
    /// <summary>
    /// The status line hangs 70 below this, at -670, and moves with it.
    /// </summary>
    public static readonly Vector2 BarPosition = new(0, -600);

    public const string StartErrorTitle = "We couldn't start the game";
    public const string StartErrorHint = "Check your connection, then try again.";
    public const string RetryCaption = "Try again";
    public static readonly Vector2 StartErrorBadgePosition = new(0, -330);
    /// <summary>
    /// The hint is a child of the button, 140 above its centre, so it appears at -600, exactly
    /// where the progress bar is. The error panel and the bar would overlap if both were shown.
    /// </summary>
    public static readonly Vector2 RetryButtonPosition = new(0, -740);
    public static readonly Vector2 RetryButtonSize = new(480, 124);

    /// <summary>The wallet's screens in the game's palette.</summary>
    public static readonly Tolva.Wallet.Scenes.WalletTheme WalletTheme = new()
    {
        Night = Palette.Night, NightDeep = Palette.NightDeep, Violet = Palette.Violet, Gold = Palette.Gold, GoldDeep = Palette.GoldDeep,
        Pink = Palette.Pink, Mint = Palette.Mint, Ink = Palette.Ink, Card = Palette.Card, Muted = Palette.Muted, Scrim = Palette.Scrim,
    };

    /// <summary>The message popups in the game's palette.</summary>
    public static readonly Tolva.Messaging.Scenes.MessagingTheme MessagingTheme = new()
    {
        Violet = Palette.Violet, Gold = Palette.Gold, Pink = Palette.Pink, Ink = Palette.Ink, Card = Palette.Card, Scrim = Palette.Scrim,
    };

    /// <summary>Builds "Main"; <paramref name="storePage"/> is the page the rating popup opens (the package's default when not given).</summary>
    public static void Build(Scene scene, QuizoraDeployment deployment, string? storePage = null)
    {
        // Rejected before the canvas is created, as the deployment is first read only after the
        // lobby has been built.
        ArgumentNullException.ThrowIfNull(deployment);
        var canvasObject = new GameObject("Main Canvas", scene, rect: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.Backdrop = Palette.NightDeep;
        var root = canvasObject.Transform;

        GameUi.Backdrop(root, "Background", Palette.Night, Palette.NightDeep);
        // Created once: the lobby and the server settings receive this same object, so both refer
        // to the same icons.
        var icons = PrizeArt.CreatePrizeIcons();
        Lobby.Build(root, icons);
        // The wallet's badge and screens sit over the lobby and under the loading screen and indicator.
        var walletScreens = Ui.Stretched(root, "Wallet Screens");

        var loadingObject = Ui.Stretched(root, "Loading");
        // Kept off until every field below is set. The loading screen's own component is covered
        // by this too, as it is added beneath this inactive parent.
        loadingObject.SetActive(false);
        BuildLoadingScreen(loadingObject.Transform);
        var loading = loadingObject.AddComponent<TolvaLoading>();
        loading.gameName = deployment.GameName;
        loading.configBucket = deployment.ConfigBucket;
        // The path begins with a slash, so the base address must not end with one.
        loading.geoEndpoint = TolvaEndpoints.FrameworkApiBaseUrl + "/live/geo";
        loading.stepTimeoutSeconds = deployment.StartupStepTimeoutSeconds;
        loading.mustUpdatePopup = Popups.MustUpdate();
        loading.gameOfflinePopup = Popups.Offline();
        // Activation happens before the controllers are built below, so whatever the loading
        // component does at once, on being switched on, cannot rely on them.
        loadingObject.SetActive(true);

        BuildIngameLoading(root);
        BuildControllers(scene, deployment, icons, storePage);
        // Although built this late, screens placed in the node reserved earlier still draw under
        // the loading screen: the node's place among its siblings decides, not the time of this
        // call.
        Tolva.Wallet.WalletControllerBuilder.Build(scene, root, walletScreens.Transform, WalletTheme);
        SettingsBuilder.Build(scene, root);
    }

    private static void BuildLoadingScreen(Transform parent)
    {
        var screenObject = Ui.Stretched(parent, "Loading Screen");
        // One group over the entire loading screen, so LoadingScreen can fade cover, logo, bar and
        // error together.
        var group = screenObject.AddComponent<CanvasGroup>();
        var cover = screenObject.AddComponent<Image>();
        cover.Color = Palette.Night;
        cover.Gradient = Engine.UI.GradientKind.Linear;
        cover.GradientColor = Palette.NightDeep;
        cover.GradientAngle = -90f;
        // The lobby beneath is already built and has live buttons; the cover catches presses so
        // that they do not reach it during loading.
        cover.RaycastTarget = true;
        var screen = screenObject.Transform;

        // Uses the splash scene's own position and size, so the logo does not jump when this
        // screen follows the splash.
        GameUi.CoinLogo(screen, "Logo", SplashScene.LogoPosition, SplashScene.LogoDiameter);
        Ui.Label(screen, "Game Title", SplashScene.LogoPosition + new Vector2(0, -250), new Vector2(900, 140), "Quizora", 120, Engine.Mathematics.Color.White, bold: true);

        var track = Ui.Panel(screen, "Progress Bar", BarPosition, BarSize, Palette.Track, BarSize.Y / 2f);
        // Created with no size because the stretch below fits it to the track; from then on the
        // slider sizes it through FillRect.
        var fill = Ui.Panel(track.Transform, "Fill", Vector2.Zero, Vector2.Zero, Palette.Gold, BarSize.Y / 2f);
        fill.RectTransform.Stretch();
        fill.Gradient = Engine.UI.GradientKind.Linear;
        fill.GradientColor = Palette.Pink;
        var slider = track.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        // The bar only displays progress, so the player cannot drag it.
        slider.Interactable = false;
        // Sets the empty state without raising a change event.
        slider.SetValueWithoutNotify(0f);

        var status = Ui.Label(screen, "Status", BarPosition + new Vector2(0, -70), new Vector2(960, 60), "", 36, Palette.Muted);

        var (errorPanel, errorText, retry) = BuildStartError(screen);

        var loadingScreen = screenObject.AddComponent<LoadingScreen>();
        loadingScreen.slider = slider;
        loadingScreen.statusText = status;
        loadingScreen.canvasGroup = group;
        loadingScreen.errorPanel = errorPanel;
        loadingScreen.errorText = errorText;
        loadingScreen.retryButton = retry;
    }

    /// <summary>What replaces the bar and its step when the start stops: a warning badge, the title, the error, a hint, and the retry button.</summary>
    private static (GameObject Panel, TextLabel Error, Button Retry) BuildStartError(Transform screen)
    {
        var panel = Ui.Stretched(screen, "Start Error");
        var badge = Ui.Panel(panel.Transform, "Badge", StartErrorBadgePosition, new Vector2(96, 96), Palette.Pink);
        badge.Shape = Engine.UI.ShapeKind.Ellipse;
        Ui.Label(badge.Transform, "Mark", Vector2.Zero, new Vector2(96, 96), "!", 64, Engine.Mathematics.Color.White, bold: true);
        Ui.Label(panel.Transform, "Title", new Vector2(0, -440), new Vector2(960, 80), StartErrorTitle, 54, Engine.Mathematics.Color.White, bold: true);
        // Starts empty. The label is returned so that LoadingScreen can write the actual error
        // into it.
        var error = Ui.Label(panel.Transform, "Error", new Vector2(0, -520), new Vector2(920, 100), "", 36, Palette.Card);
        var retry = Ui.PillButton(panel.Transform, "Retry Button", RetryButtonPosition, RetryButtonSize, RetryCaption, Palette.Pink);
        // The hint goes with the button: an error that cannot be tried again shows neither.
        Ui.Label(retry.Transform, "Hint", new Vector2(0, 140), new Vector2(960, 60), StartErrorHint, 34, Palette.Muted);
        // Hidden while the start goes well; LoadingScreen receives the panel so that it can show
        // it.
        panel.SetActive(false);
        return (panel, error, retry);
    }

    private static void BuildIngameLoading(Transform root)
    {
        // Two levels on purpose: the holder stays active and carries the component, while only the
        // child with the visuals is switched on and off. Hiding the holder would switch off the
        // component as well.
        var holder = Ui.Stretched(root, "Ingame Loading");
        var loader = Ui.Stretched(holder.Transform, "Loader");
        var scrim = loader.AddComponent<Image>();
        scrim.Color = Palette.Scrim;
        // The scrim covers the screen and takes presses, so nothing beneath can be used while the
        // indicator is shown.
        scrim.RaycastTarget = true;
        var ring = Ui.Panel(loader.Transform, "Spinner", Vector2.Zero, new Vector2(140, 140), Palette.Gold);
        ring.Shape = Engine.UI.ShapeKind.Ellipse;
        ring.Type = Engine.UI.ImageType.Filled;
        ring.FillMethod = Engine.UI.FillMethod.Radial360;
        // Three quarters of a disc, 270 degrees. The opening makes the rotation visible; a full
        // ring would seem to stand still.
        ring.FillAmount = 0.75f;
        // Covers the middle with a dark disc, so 20 units of the 140 wide disc remain visible as a
        // ring. It is painted over, not cut out.
        var hole = Ui.Panel(ring.Transform, "Hole", Vector2.Zero, new Vector2(100, 100), Palette.Night);
        hole.Shape = Engine.UI.ShapeKind.Ellipse;
        // One full turn a second, repeated. Each turn ends at the angle where the next begins, so
        // no jump shows if the speed is even.
        ring.Transform.RotateBy(-360f, 1f).SetLoops(-1);
        loader.SetActive(false);
        var indicator = holder.AddComponent<IngameLoading>();
        indicator._loader = loader;
    }

    private static void BuildControllers(Scene scene, QuizoraDeployment deployment, PrizeIcons icons, string? storePage)
    {
        // Checked before the first controller object is made. The message quotes the configured
        // value, so a misspelt region can be found from the exception.
        if (!deployment.TryGetRegion(out var region))
            throw new InvalidOperationException($"The AWS region '{deployment.Region}' is not one the game knows.");

        var awsObject = new GameObject("TolvaAWSController", scene);
        awsObject.SetActive(false);
        var aws = awsObject.AddComponent<TolvaAWSController>();
        // The only controller here set to OnSetup; the others given an initialization time in this
        // method use DuringLoad.
        aws.InitializationTime = InitializationTime.OnSetup;
        aws.regions = [new AWSConnection { Key = ConnectionKey, PoolId = deployment.IdentityPoolId, RegionName = region }];
        aws.defaultRegion = ConnectionKey;
        awsObject.SetActive(true);

        var checksObject = new GameObject("InitChecks", scene);
        checksObject.SetActive(false);
        var checks = checksObject.AddComponent<InitChecks>();
        checks.InitializationTime = InitializationTime.DuringLoad;
        checksObject.SetActive(true);

        var settingsObject = new GameObject("ServerSettings", scene);
        settingsObject.SetActive(false);
        var settings = settingsObject.AddComponent<ServerSettings>();
        settings.InitializationTime = InitializationTime.DuringLoad;
        settings._prizeIcons = icons;
        settingsObject.SetActive(true);

        var statsObject = new GameObject("TolvaStatsController", scene);
        statsObject.SetActive(false);
        statsObject.AddComponent<Tolva.Stats.TolvaStatsController>().InitializationTime = InitializationTime.DuringLoad;
        statsObject.SetActive(true);

        // These two get no settings here, so they need no inactive phase and go straight onto
        // active objects.
        new GameObject("CurrentTime", scene).AddComponent<CurrentTime>();
        new GameObject("StartMessageGate", scene).AddComponent<Onboarding.StartMessageGate>();

        var adsObject = new GameObject("AdController", scene);
        adsObject.SetActive(false);
        var ads = adsObject.AddComponent<AdController>();
        ads.InitializationTime = InitializationTime.DuringLoad;
        // The ad screens are built and the consent popup is set while the object is inactive, so
        // both are in place when the ad controller wakes.
        ads.SdkOverride = AdScreens.Build(scene);
        ads._GDPRPopup = ConsentPopup.Build();
        adsObject.SetActive(true);

        var linksObject = new GameObject("LinkFallback", scene);
        linksObject.SetActive(false);
        linksObject.AddComponent<LinkFallback>().PopupTemplate = LinkPopup.Build();
        linksObject.SetActive(true);

        // A null store page is passed on unchanged, here and to the review builder below, so a
        // caller's page has to reach both.
        Tolva.Messaging.Scenes.MessagingScreensBuilder.BuildController(scene, storePage, MessagingTheme);
        new GameObject("MessageRewardListener", scene).AddComponent<MessageRewardListener>();

        BuildNotifications(scene);
        Referrals.Build(scene);
        PushControllerBuilder.Build(scene);
        ReviewBuilder.Build(scene, storePage);
        SessionBuilder.Build(scene);
        ConnectionBuilder.Build(scene);
        StartupPopupsBuilder.Build(scene);
    }

    /// <summary>
    /// The channels every notice is posted on: the lobby's spin-refresh notice uses "channel_id", the server's
    /// notices name theirs.
    /// </summary>
    public static readonly IReadOnlyList<Tolva.Notifications.NotificationChannel> NotificationChannels =
    [
        new() { Id = "default", Name = "Default Channel", Description = "Generic notifications", ImportanceLevel = Tolva.Notifications.NotificationChannel.Importance.Default },
        new() { Id = LastSpinNotificationScheduler.ChannelId, Name = "Default Channel", Description = "Generic notifications", ImportanceLevel = Tolva.Notifications.NotificationChannel.Importance.Default },
        new() { Id = "HighPriority", Name = "Important", Description = "Rewards waiting for you", ImportanceLevel = Tolva.Notifications.NotificationChannel.Importance.High },
        new() { Id = "Intent", Name = "Messages", Description = "Messages from Quizora", ImportanceLevel = Tolva.Notifications.NotificationChannel.Importance.Default },
    ];

    private static void BuildNotifications(Scene scene)
    {
        var setupObject = new GameObject("LocalNotificationSetup", scene);
        setupObject.SetActive(false);
        var setup = setupObject.AddComponent<Tolva.Notifications.LocalNotificationSetup>();
        // The server's list is asked for once the player is signed in: see NotificationStart.
        setup._initOnStartup = false;
        // Spreads the channels into a new collection, so that a change to the setup's list does
        // not touch the shared one.
        setup._scheduledNotifications = new Tolva.Notifications.SO_LocalNotifications { NotificationChannels = [.. NotificationChannels] };
        // Hidden unless the game configuration's showNotificationsDebugger asks for it.
        setup._debugger = Tolva.Notifications.Scenes.NotificationScreensBuilder.BuildDebugger(
            new GameObject("Notification Screens", scene, rect: true).Transform);
        // Joins the setup on the same inactive object, so its reference is set before activation
        // creates both.
        setupObject.AddComponent<NotificationStart>().Setup = setup;
        setupObject.SetActive(true);
    }
}
