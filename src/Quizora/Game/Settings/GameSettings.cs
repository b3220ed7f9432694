using System.Text.Json;
using Tolva.Aws;

namespace Quizora.Game;

/// <summary>The game's typed view of the game settings document; absent keys keep their defaults.</summary>
public sealed class GameSettings
{
    public WheelOption[]? wheelOptions;
    public float quizMaxTimer;
    public AWSEventSettings? awsEventSettings;
    public AdSettings? adSettings;
    public NotificationSettings? notificationSettings;
    public ReferalSettings? referalSettings;
    public EconomySettings? economySettings;

    /// <summary>Read by the stats package, which owns its shape.</summary>
    public JsonElement? statsSettings;

    public bool showCustomConsent;
    public int dailyQuestionsForReview;
    public string? walletQualifier;
    public string? walletHTTPQualifier;
    public string? androidLink;
    public string? iosLink;
    public bool offerwallEnabled;

    /// <summary>Read by the wallet's toasts, which own its shape.</summary>
    public JsonElement? walletToastSettings;
}
