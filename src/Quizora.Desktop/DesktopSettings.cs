using Microsoft.Extensions.Configuration;

namespace Quizora.Desktop;

/// <summary>
/// The program's deployment settings, in the usual .NET order: appsettings.json beside the program, then
/// <c>QUIZORA__Section__Key</c> environment variables, then the command line.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "QUIZORA__";
    public const string BackendUrlKey = "Backend:Url";

    private DesktopSettings(IConfiguration configuration) => Configuration = configuration;

    public IConfiguration Configuration { get; }

    public const string UpdatePageKey = "Links:UpdatePage";

    /// <summary>The web page an update button opens: a desktop build has no store page.</summary>
    public string? UpdatePage => Configuration[UpdatePageKey] is { Length: > 0 } page ? page : null;

    public const string StorePageKey = "Links:StorePage";
    public const string DefaultStorePage = "https://quizora.app/rate";

    /// <summary>The page the rating popup opens: where players rate the game.</summary>
    public string StorePage => Configuration[StorePageKey] is { Length: > 0 } page ? page : DefaultStorePage;

    public const string ReferralLinkBaseKey = "Links:ReferralLinkBase";
    public const string DefaultReferralLinkBase = "https://quizora.app";

    /// <summary>Scheme and host of the invitation links players share; the backend there serves their landing page.</summary>
    public string ReferralLinkBase => Configuration[ReferralLinkBaseKey] is { Length: > 0 } link ? link : DefaultReferralLinkBase;

    /// <summary>Where a running backend is; empty to start one inside the game.</summary>
    public string BackendUrl => Configuration[BackendUrlKey] ?? "";

    public QuizoraDeployment Deployment => new()
    {
        GameName = Configuration["Game:GameName"] ?? "Quizora",
        ConfigBucket = Configuration["Game:ConfigBucket"] ?? "quizora-config",
        IdentityPoolId = Configuration["Aws:IdentityPoolId"] ?? "",
        Region = Configuration["Aws:Region"] ?? "eu-west-2",
        StartupStepTimeoutSeconds = StepTimeout(),
    };

    /// <summary>
    /// How the game waits out a server's "too many requests": <c>Network:RetryAfterMaxSeconds</c> caps the wait the
    /// server asks for, <c>Network:RetryAfterDefaultSeconds</c> is the wait when it names none, <c>Network:MaxRetries</c>
    /// bounds the tries.
    /// </summary>
    public Tolva.RetryAfterPolicy RetryPolicy
    {
        get
        {
            var defaults = new Tolva.RetryAfterPolicy();
            return new Tolva.RetryAfterPolicy
            {
                MaxWait = TimeSpan.FromSeconds(Number("Network:RetryAfterMaxSeconds", defaults.MaxWait.TotalSeconds)),
                DefaultWait = TimeSpan.FromSeconds(Number("Network:RetryAfterDefaultSeconds", defaults.DefaultWait.TotalSeconds)),
                MaxRetries = (int)Number("Network:MaxRetries", defaults.MaxRetries),
            };
        }
    }

    public const string HealthTimeoutKey = "Network:HealthTimeoutSeconds";
    public const double MaxHealthTimeoutSeconds = 60;

    /// <summary>
    /// <c>Network:HealthTimeoutSeconds</c>: how long the backend's <c>/health</c> has to answer before the player counts
    /// as offline, where NetworkManager cannot tell.
    /// </summary>
    public TimeSpan HealthTimeout
    {
        get
        {
            var seconds = Number(HealthTimeoutKey, Engine.Devices.Desktop.DesktopReachability.DefaultHealthTimeout.TotalSeconds);
            // Longer than a minute the offline popup's "try again" would hang, and past about 24 days the HTTP client
            // refuses it, which would stop the game at start instead of telling the setting.
            if (seconds <= 0 || seconds > MaxHealthTimeoutSeconds)
                throw new FormatException(
                    $"{HealthTimeoutKey} takes a number of seconds above 0 and at most {MaxHealthTimeoutSeconds}, not '{Configuration[HealthTimeoutKey]}'.");
            return TimeSpan.FromSeconds(seconds);
        }
    }

    private double Number(string key, double fallback)
    {
        var text = Configuration[key];
        if (string.IsNullOrEmpty(text))
            return fallback;
        if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value)
            || !double.IsFinite(value) || value < 0 || value > int.MaxValue)
            throw new FormatException($"{key} takes a number of 0 or more, not '{text}'.");
        return value;
    }

    /// <summary>
    /// The desktop notices' settings: <c>Notifications:PollSeconds</c> (how often a running game shows what fell due),
    /// <c>Notifications:ClickWaitSeconds</c> (how long a notice posted while the game is closed waits for a click) and
    /// <c>Notifications:UseTimers</c> (false keeps notices for the next start instead of setting systemd timers).
    /// </summary>
    public DesktopNotificationOptions NotificationOptions(IReadOnlyList<string> gameCommand)
    {
        var defaults = new DesktopNotificationOptions { GameCommand = gameCommand };
        var timers = Configuration["Notifications:UseTimers"];
        if (!string.IsNullOrEmpty(timers) && !bool.TryParse(timers, out _))
            throw new FormatException($"Notifications:UseTimers takes true or false, not '{timers}'.");
        var poll = Number("Notifications:PollSeconds", defaults.PollSeconds);
        if (poll <= 0)
            throw new FormatException($"Notifications:PollSeconds takes a number of seconds above 0, not '{poll}'.");
        return defaults with
        {
            PollSeconds = poll,
            ClickWaitSeconds = Number("Notifications:ClickWaitSeconds", defaults.ClickWaitSeconds),
            UseTimers = string.IsNullOrEmpty(timers) || bool.Parse(timers),
        };
    }

    public const string FocusLossPauseSecondsKey = "Sessions:FocusLossPauseSeconds";
    public const double DefaultFocusLossPauseSeconds = 60;

    /// <summary>
    /// <c>Sessions:FocusLossPauseSeconds</c>: how long the window may stay out of focus before the game counts as gone
    /// to the background (its time played stops, its notices are set); a minimised window counts at once.
    /// </summary>
    public double FocusLossPauseSeconds => Number(FocusLossPauseSecondsKey, DefaultFocusLossPauseSeconds);

    /// <summary>How long a start-up step may go unanswered before the loading screen offers to try again.</summary>
    private float StepTimeout()
    {
        var text = Configuration["Game:StartupStepTimeoutSeconds"];
        if (string.IsNullOrEmpty(text))
            return 20f;
        if (!float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            || !float.IsFinite(seconds) || seconds <= 0)
            throw new FormatException($"Game:StartupStepTimeoutSeconds takes a number of seconds above 0, not '{text}'.");
        return seconds;
    }

    public static DesktopSettings Load(CommandLine options, string? baseDirectory = null)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile(FileName, optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine([.. options.SettingArguments]);
        if (options.ServerUrl is not null)
            builder.AddInMemoryCollection([new(BackendUrlKey, options.ServerUrl)]);
        return new DesktopSettings(builder.Build());
    }
}
