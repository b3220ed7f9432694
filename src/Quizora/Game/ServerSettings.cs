using Tolva;

namespace Quizora.Game;

/// <summary>
/// Holds what the server decides: the typed game settings, fetched once during loading, and the outcome of the
/// next spin, asked for at every spin so that it is always one spin ahead of the wheel.
/// </summary>
public sealed class ServerSettings : TolvaPackageController
{
    public const string EmptyId = "empty";

    private Action? _getNextWinId;

    public PrizeIcons? _prizeIcons { get; set; }

    public string _getNextSpinFunctionName { get; set; } = "Coinora_GetNextSpin";

    public string _settingsFunctionName { get; set; } = Tolva.Settings.GameSettingsFunction;

    /// <summary>Set at start; nothing reads it.</summary>
    public bool isFirstSpin { get; private set; }

    public static GameSettings? Settings { get; set; }

    public static bool GotSettings { get; set; }

    public static event Action? OnSettingsReady;

    /// <summary>The prize id the next spin must land on; null before the first answer.</summary>
    public static string? NextWinId { get; set; }

    public static int NextWinAmount { get; set; }

    /// <summary>The amount of the spin in progress: shown on the prize screen and carried into the quiz.</summary>
    public static int CurrentWinAmount { get; set; }

    public static bool GotFirstSpin { get; set; }

    /// <summary>Set once a prize result popup has been closed; referral popups wait for it.</summary>
    public static bool winPopupProcessed { get; set; }

    /// <summary>Declared for listeners; nothing raises it.</summary>
    public static Action<int>? OnWalletChanged { get; set; }

    /// <summary>Declared for listeners; nothing raises it.</summary>
    public static Action<string>? OnSettingsReadyRaw { get; set; }

    public static WheelOption[]? WheelOptions => Settings?.wheelOptions;

    public static float QuizTimerStartAmount => Settings?.quizMaxTimer ?? 0f;

    public static Tolva.Aws.AWSEventSettings? eventSettings => Settings?.awsEventSettings;

    public static AdSettings? adSettings => Settings?.adSettings;

    public static ReferalSettings? referalSettings => Settings?.referalSettings;

    public static NotificationSettings? notificationSettings => Settings?.notificationSettings;

    public static GameSettings? GameSettings => Settings;

    public static string? AppLink => Settings?.androidLink;

    public static bool ShowCustomConsent => Settings?.showCustomConsent ?? false;

    public static int DailyQuestionsForReview => Settings?.dailyQuestionsForReview ?? 0;

    protected override void Init()
    {
        isFirstSpin = true;
        _getNextWinId ??= GetNextWinId;
        Spinner.OnSpinMade -= _getNextWinId;
        Spinner.OnSpinMade += _getNextWinId;
        GetRules();
    }

    protected override void OnDestroy()
    {
        if (_getNextWinId is not null)
            Spinner.OnSpinMade -= _getNextWinId;
    }

    public void GetRules()
    {
        GotSettings = false;
        TolvaCommon.GetGameSettings<GameSettings>(OnSettingsReturned);
    }

    public void OnSettingsReturned(GameSettings? settings)
    {
        GotSettings = true;
        // A document of JSON null still completes the step, with every key at its default.
        Settings = settings ?? new GameSettings();
        OnSettingsReady?.Invoke();
        SetPrizeIcons();
        base.Init();
    }

    public void SetPrizeIcons()
    {
        if (WheelOptions is not { } options)
            return;
        foreach (var option in options)
        {
            if (option is not null)
                option.Icon = _prizeIcons?.GetPrizeIcon(option.spriteName);
        }
    }

    /// <summary>Asks for the outcome of the spin after the one starting now, which uses the previous answer.</summary>
    public void GetNextWinId()
    {
        CurrentWinAmount = NextWinAmount;
        TolvaCommon.CallServer<NextSpinResponse>(ServerRequestType.AWS, _getNextSpinFunctionName, new BasePayload(), OnNextSpin);
    }

    private static void OnNextSpin(string? error, NextSpinResponse? response)
    {
        if (!string.IsNullOrEmpty(error) || response is null)
        {
            NextWinId = EmptyId;
            Tolva.Debug.Log("GetNextWinId error", LogLevel.Warning);
            Tolva.Debug.Log(string.IsNullOrEmpty(error) ? "no answer" : error, LogLevel.Warning);
            return;
        }
        GotFirstSpin = true;
        NextWinId = response.nextWinId;
        NextWinAmount = response.nextPrizeAmount;
    }

    internal static void ResetStatics()
    {
        Settings = null;
        GotSettings = false;
        OnSettingsReady = null;
        NextWinId = null;
        NextWinAmount = 0;
        CurrentWinAmount = 0;
        GotFirstSpin = false;
        winPopupProcessed = false;
        OnWalletChanged = null;
        OnSettingsReadyRaw = null;
    }
}
