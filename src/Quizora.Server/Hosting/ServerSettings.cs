using System.Globalization;
using Quizora.Server.Payouts;

namespace Quizora.Server.Hosting;

/// <summary>
/// Deployment settings, read from <c>appsettings.json</c>, <c>QUIZORA__…</c> environment variables and the command
/// line, in the usual .NET order.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>Folder of the database, the credential key and the content overrides.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>The one unauthenticated identity pool this server answers for.</summary>
    public string IdentityPoolId { get; set; } = "eu-west-2:6b3f2a9e-4c1d-4e8b-9a57-0d2c8e1f7b43";

    /// <summary>Region named in every credential scope the server accepts.</summary>
    public string Region { get; set; } = "eu-west-2";

    /// <summary>Account number shown in function ARNs.</summary>
    public string AccountId { get; set; } = "000000000000";

    /// <summary>
    /// Base64 key (32 bytes or more) from which issued secret keys are derived. Instances behind one load balancer
    /// share it; when empty, a key is generated once into the data folder.
    /// </summary>
    public string CredentialKey { get; set; } = "";

    /// <summary>Bucket whose <c>config{version}.json</c> objects hold the game configuration.</summary>
    public string ConfigBucket { get; set; } = "quizora-config";

    /// <summary>Optional folder whose content files replace the shipped ones (the data folder's win over both).</summary>
    public string ContentFolder { get; set; } = "";

    /// <summary>Most events accepted in one batch upload.</summary>
    public int MaxEventBatch { get; set; } = 500;

    /// <summary>Player ids that init checks report as debug users.</summary>
    public string[] DebugUids { get; set; } = [];

    /// <summary>Most outcomes worth satoshis one player may draw in a UTC day; every further spin is "empty".</summary>
    public int DailyPrizeSpins { get; set; } = 30;

    /// <summary>Spins every player may make in a UTC day before any extra ones are granted.</summary>
    public int DailyFreeSpins { get; set; } = 3;

    /// <summary>Spins for the day that a rewarded video at one of <see cref="SpinVideoPlacements"/> grants.</summary>
    public int SpinsPerVideo { get; set; } = 3;

    /// <summary>
    /// Most rewarded videos that add spins for one player in a UTC day; a reward beyond it is refused. 0: no cap.
    /// </summary>
    public int MaxSpinVideosPerDay { get; set; } = 10;

    /// <summary>The places where the game offers spins for a video; a video finished elsewhere grants no spins.</summary>
    public IReadOnlySet<string> SpinVideoPlacements { get; set; } = new HashSet<string>(["More_Spins", "Spinner"], StringComparer.Ordinal);

    /// <summary>Satoshis one timed wallet win credits.</summary>
    public int AmountPerWin { get; set; } = 5;

    /// <summary>Time between two timed wallet wins.</summary>
    public TimeSpan WinInterval { get; set; } = TimeSpan.FromHours(4);

    /// <summary>Smallest withdrawal in satoshis.</summary>
    public int WithdrawMin { get; set; } = 500;

    /// <summary>Most satoshis one player may withdraw in a UTC day; a larger withdrawal pays this much and leaves the rest.</summary>
    public int DailyWithdrawLimit { get; set; } = 10_000;

    /// <summary>Holds and caps on withdrawals beyond the per-player daily limit, and which payouts wait for review.</summary>
    public WithdrawalHolds Withdrawals { get; set; } = new();

    /// <summary>Allowance on a question's time limit for the network's round trip.</summary>
    public TimeSpan AnswerGrace { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// How many times one quiz may be continued after a wrong or late answer, each with its own rewarded video; 0 ends
    /// every quiz at its first miss.
    /// </summary>
    public int QuizContinues { get; set; } = 1;

    /// <summary>Satoshis the jackpot wheel's jackpot credits when claimed; 0 switches the jackpot off.</summary>
    public int JackpotAmount { get; set; } = 50;

    /// <summary>Time from one claimed jackpot to the next.</summary>
    public TimeSpan JackpotInterval { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Smallest prize or jackpot that other players hear about in their jackpot toasts.</summary>
    public int BigWinMinimum { get; set; } = 250;

    /// <summary>Most jackpot toasts one wallet answer carries.</summary>
    public int BigWinFeedSize { get; set; } = 5;

    /// <summary>How far back the jackpot toasts reach.</summary>
    public TimeSpan BigWinFeedAge { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Whether withdrawals to a ZEBEDEE gamertag are offered; otherwise the game asks for an e-mail address.</summary>
    public bool ZebedeeSupported { get; set; } = true;

    /// <summary>
    /// The wallet holds practice satoshis: answers say so and no provider that pays for real may be chosen. On for the
    /// backend the desktop game embeds, whose player owns the database; off for a hosted server.
    /// </summary>
    public bool PracticeMoney { get; set; }

    /// <summary>The <c>Payouts</c> section: the provider that pays withdrawals and its settings.</summary>
    public PayoutSettings Payouts { get; set; } = new();

    /// <summary>The <c>Messages</c> section: picture addresses and the largest message rewards.</summary>
    public Quizora.Server.Messages.MessageSettings Messages { get; set; } = new();

    /// <summary>The <c>Referrals</c> section: what referrals pay, when and how often, and the invitations' links.</summary>
    public Quizora.Server.Referrals.ReferralSettings Referrals { get; set; } = new();

    /// <summary>The <c>Reviews</c> section: what a player's rating may hold.</summary>
    public Quizora.Server.Reviews.ReviewSettings Reviews { get; set; } = new();

    /// <summary>The <c>Limits</c> section: rate limits, text and body sizes, idempotency keys.</summary>
    public LimitSettings Limits { get; set; } = new();

    /// <summary>Reads the settings from configuration; keys that are absent keep their defaults.</summary>
    public static ServerSettings From(Microsoft.Extensions.Configuration.IConfiguration configuration)
    {
        var settings = new ServerSettings();
        string Text(string key, string fallback) => configuration[key] is { Length: > 0 } value ? value : fallback;
        settings.DataDirectory = Text("data-dir", Text("Server:DataDir", DefaultDataDirectory()));
        settings.IdentityPoolId = Text("Aws:IdentityPoolId", settings.IdentityPoolId);
        settings.Region = Text("Aws:Region", settings.Region);
        settings.AccountId = Text("Aws:AccountId", settings.AccountId);
        settings.CredentialKey = Text("Aws:CredentialKey", "");
        settings.ConfigBucket = Text("Content:ConfigBucket", settings.ConfigBucket);
        settings.ContentFolder = Text("Content:Folder", "");
        if (int.TryParse(configuration["Events:MaxBatch"], out var maxBatch) && maxBatch > 0)
            settings.MaxEventBatch = maxBatch;
        int NonNegative(string key, int fallback) => int.TryParse(configuration[key], NumberStyles.Integer,
            CultureInfo.InvariantCulture, out var value) && value >= 0 ? value : fallback;
        settings.DailyPrizeSpins = NonNegative("Economy:DailyPrizeSpins", settings.DailyPrizeSpins);
        settings.DailyFreeSpins = NonNegative("Economy:DailyFreeSpins", settings.DailyFreeSpins);
        settings.SpinsPerVideo = NonNegative("Economy:SpinsPerVideo", settings.SpinsPerVideo);
        settings.MaxSpinVideosPerDay = NonNegative("Economy:MaxSpinVideosPerDay", settings.MaxSpinVideosPerDay);
        var placements = configuration.GetSection("Economy:SpinVideoPlacements");
        var placementList = (placements.Value?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [])
            .Concat(placements.GetChildren().Select(static c => c.Value).OfType<string>()).ToArray();
        if (placements.Value is not null || placementList.Length > 0)
            settings.SpinVideoPlacements = new HashSet<string>(placementList, StringComparer.Ordinal);
        settings.AmountPerWin = NonNegative("Economy:AmountPerWin", settings.AmountPerWin);
        settings.WinInterval = TimeSpan.FromSeconds(NonNegative("Economy:WinIntervalSeconds", (int)settings.WinInterval.TotalSeconds));
        settings.WithdrawMin = NonNegative("Economy:WithdrawMin", settings.WithdrawMin);
        settings.DailyWithdrawLimit = NonNegative("Economy:DailyWithdrawLimit", settings.DailyWithdrawLimit);
        settings.Withdrawals = WithdrawalHolds.From(configuration);
        settings.AnswerGrace = TimeSpan.FromSeconds(NonNegative("Economy:AnswerGraceSeconds", (int)settings.AnswerGrace.TotalSeconds));
        settings.QuizContinues = NonNegative("Economy:QuizContinues", settings.QuizContinues);
        settings.JackpotAmount = NonNegative("Economy:JackpotAmount", settings.JackpotAmount);
        settings.JackpotInterval = TimeSpan.FromSeconds(NonNegative("Economy:JackpotIntervalSeconds", (int)settings.JackpotInterval.TotalSeconds));
        settings.BigWinMinimum = NonNegative("Economy:BigWinMinimum", settings.BigWinMinimum);
        settings.BigWinFeedSize = NonNegative("Economy:BigWinFeedSize", settings.BigWinFeedSize);
        settings.BigWinFeedAge = TimeSpan.FromSeconds(NonNegative("Economy:BigWinFeedSeconds", (int)settings.BigWinFeedAge.TotalSeconds));
        if (bool.TryParse(configuration["Economy:ZebedeeSupported"], out var zebedee))
            settings.ZebedeeSupported = zebedee;
        if (bool.TryParse(configuration[Economy.PracticeMoney.SettingKey], out var practice))
            settings.PracticeMoney = practice;
        settings.DebugUids = configuration.GetSection("Players:DebugUids").GetChildren()
            .Select(static c => c.Value).OfType<string>().ToArray();
        settings.Payouts = PayoutSettings.From(configuration);
        settings.Limits = LimitSettings.From(configuration);
        settings.Messages = Quizora.Server.Messages.MessageSettings.From(configuration);
        settings.Referrals = Quizora.Server.Referrals.ReferralSettings.From(configuration);
        settings.Reviews = Quizora.Server.Reviews.ReviewSettings.From(configuration);
        return settings;
    }

    /// <summary><c>$XDG_DATA_HOME/quizora-server</c>, else <c>~/.local/share/quizora-server</c>.</summary>
    public static string DefaultDataDirectory()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "quizora-server");
    }

    /// <summary>How long issued credentials last.</summary>
    public TimeSpan CredentialLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Largest difference between a request's signing time and the server clock.</summary>
    public TimeSpan AllowedClockSkew { get; set; } = TimeSpan.FromMinutes(5);
}
