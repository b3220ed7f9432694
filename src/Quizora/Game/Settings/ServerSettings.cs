using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tolva;

namespace Quizora.Game;

/// <summary>
/// Holds what the server decides: the typed game settings, fetched once during loading, and the outcome of the
/// next spin. The server keeps that outcome between runs, so the game asks for it once loading is done; a spin is
/// made only once the server has answered it, and its answer names the outcome of the spin after.
/// </summary>
public sealed class ServerSettings : TolvaPackageController
{
    public const string EmptyId = "empty";

    public PrizeIcons? _prizeIcons { get; set; }

    public static string _getNextSpinFunctionName { get => Live.GetNextSpinFunctionName; set => Live.GetNextSpinFunctionName = value; }

    public string _settingsFunctionName { get; set; } = Tolva.Settings.GameSettingsFunction;

    /// <summary>Set at start; nothing reads it.</summary>
    public bool isFirstSpin { get; private set; }

    public static GameSettings? Settings { get => Live.Settings; set => Live.Settings = value; }

    public static bool GotSettings { get => Live.GotSettings; set => Live.GotSettings = value; }

    public static event Action? OnSettingsReady { add => Live.OnSettingsReady += value; remove => Live.OnSettingsReady -= value; }

    /// <summary>The outcome of the spin in play and the one drawn for the spin after it.</summary>
    public static SpinOutcomes Outcomes => TolvaState.Current.Of<SpinOutcomes>();

    /// <summary>
    /// The prize id the next spin must land on (<see cref="SpinOutcomes.Next"/>); null before the first answer.
    /// Setting it (as a test or a tool does) changes only the outcome drawn for the next spin.
    /// </summary>
    public static string? NextWinId
    {
        get => Outcomes.Next?.Id;
        set => Outcomes.Prefetch(new SpinOutcome(value, NextWinAmount), NextCommitment);
    }

    /// <summary>The satoshis of <see cref="NextWinId"/>.</summary>
    public static int NextWinAmount
    {
        get => Outcomes.Next?.Amount ?? 0;
        set => Outcomes.Prefetch(new SpinOutcome(NextWinId, value), NextCommitment);
    }

    /// <summary>The server's commitment to <see cref="NextWinId"/>, checked when the spin reveals its salt.</summary>
    public static string? NextCommitment => Outcomes.NextCommitment;

    /// <summary>
    /// The amount of the spin in play (<see cref="SpinOutcomes.ThisSpin"/>): shown on the prize screen and carried into
    /// the quiz. Setting it changes the prize of the spin in play, not the next one.
    /// </summary>
    public static int CurrentWinAmount
    {
        get => Outcomes.ThisSpin?.Amount ?? 0;
        set => Outcomes.PlayFor(new SpinOutcome(Outcomes.ThisSpin?.Id, value));
    }

    public static bool GotFirstSpin { get => Live.GotFirstSpin; set => Live.GotFirstSpin = value; }

    /// <summary>What the server last said the player may spin; null until it has said so.</summary>
    public static SpinAllowance? Allowance { get => Live.Allowance; private set => Live.Allowance = value; }

    /// <summary>Raised when an answer other than a spin's brings the allowance (a spin's goes to its own callback).</summary>
    public static event Action<SpinAllowance>? OnSpinAllowance { add => Live.OnSpinAllowance += value; remove => Live.OnSpinAllowance -= value; }

    /// <summary>Set once a prize result popup has been closed; referral popups wait for it.</summary>
    public static bool winPopupProcessed { get => Live.winPopupProcessed; set => Live.winPopupProcessed = value; }

    /// <summary>Declared for listeners; nothing raises it.</summary>
    public static Action<int>? OnWalletChanged { get => Live.OnWalletChanged; set => Live.OnWalletChanged = value; }

    /// <summary>Declared for listeners; nothing raises it.</summary>
    public static Action<string>? OnSettingsReadyRaw { get => Live.OnSettingsReadyRaw; set => Live.OnSettingsReadyRaw = value; }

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
        // The server's identity and the player's id are ready once the game has loaded.
        TolvaCommon.GetGameLoaded(loaded =>
        {
            if (loaded && IsAlive)
                GetPendingSpin();
        });
        GetRules();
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
        Live.OnSettingsReady?.Invoke();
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

    /// <summary>Asks, without spinning, which outcome the next spin lands on: what the server drew in an earlier run.</summary>
    public static void GetPendingSpin()
    {
        var asked = Live.SpinsAsked;
        var ticket = ++Live.AllowanceAsked;
        Ask(new NextSpinPayload { op = NextSpinPayload.PendingOp }, (failure, response) =>
        {
            // A spin made meanwhile has the newer word.
            if (asked != Live.SpinsAsked)
                return;
            if (failure is not null)
            {
                Tolva.Debug.Log("GetPendingSpin error: " + failure.Reason, LogLevel.Warning);
                return;
            }
            GotFirstSpin = true;
            Outcomes.Prefetch(new SpinOutcome(Outcome(response!.nextWinId), response.nextPrizeAmount), response.nextCommitment);
            Publish(response.Allowance, ticket);
        });
    }

    /// <summary>
    /// Asks only what the player may still spin, as after a video that earned spins; <paramref name="done"/> gets
    /// the allowance, or null when the server did not say.
    /// </summary>
    public static void RequestAllowance(Action<SpinAllowance?>? done = null)
    {
        var ticket = ++Live.AllowanceAsked;
        if (!TolvaCommon.TryGetServerFunctions(ServerRequestType.AWS, out var functions))
        {
            if (done is not null)
                ServerCompletion.Post(() => done(null));
            return;
        }
        functions.Call(_getNextSpinFunctionName, new NextSpinPayload { op = NextSpinPayload.AllowanceOp }, (error, text) =>
        {
            SpinAllowance? allowance = null;
            if (!string.IsNullOrEmpty(error))
                Tolva.Debug.Log("RequestAllowance error: " + error, LogLevel.Warning);
            else if (TolvaJson.TryDeserialize<SpinAllowanceResponse>(text, out var response, out _))
                allowance = response.Allowance;
            Publish(allowance, ticket);
            done?.Invoke(allowance);
        });
    }

    private static void Publish(SpinAllowance? allowance, int ticket)
    {
        if (allowance is null || !Newest(ticket))
            return;
        Allowance = allowance;
        Live.OnSpinAllowance?.Invoke(allowance);
    }

    /// <summary>
    /// Whether an answer to the request of <paramref name="ticket"/> is newer than every count shown so far; answers
    /// can overtake each other, and an older count must not replace a newer one.
    /// </summary>
    private static bool Newest(int ticket)
    {
        if (ticket < Live.AllowanceShown)
            return false;
        Live.AllowanceShown = ticket;
        return true;
    }

    /// <summary>
    /// Asks the server to spin. With its answer the outcome the server made current is taken for this spin and the
    /// one it drew for the spin after is prefetched (<see cref="Outcomes"/>); then <paramref name="spin"/> runs with
    /// this spin's outcome and the allowance left after it (null from a server that keeps none). Without one
    /// <paramref name="failed"/> runs and nothing changes: the spin was not made, and the same press asked again (the
    /// answer may have been lost after the server spun) gets that spin. Either runs after this call has returned.
    /// </summary>
    public static void RequestSpin(Action<SpinOutcome, SpinAllowance?> spin, Action<SpinFailure> failed)
    {
        ArgumentNullException.ThrowIfNull(spin);
        ArgumentNullException.ThrowIfNull(failed);
        Live.SpinsAsked++;
        var ticket = ++Live.AllowanceAsked;
        var spinId = Live.UnansweredSpinId ??= Guid.NewGuid().ToString("N");
        Ask(new NextSpinPayload { spinId = spinId }, (failure, response) =>
        {
            if (failure is not null)
            {
                Tolva.Debug.Log("GetNextWinId error", LogLevel.Warning);
                Tolva.Debug.Log(failure.Reason, LogLevel.Warning);
                // The server's word, even when the game still counted spins (they went on another device, say).
                if (failure.IsOutOfSpins && Allowance is { } known)
                    Allowance = known with { SpinsLeft = 0, BonusSpinsLeft = 0 };
                failed(failure);
                return;
            }
            if (Live.UnansweredSpinId == spinId)
                Live.UnansweredSpinId = null;
            GotFirstSpin = true;
            var landing = Outcome(response!.currentWinId);
            var amount = landing == EmptyId ? 0 : response.currentPrizeAmount;
            CheckCommitment(landing, amount, response.currentSalt);
            var made = Outcomes.Take(new SpinOutcome(landing, amount),
                new SpinOutcome(Outcome(response.nextWinId), response.nextPrizeAmount), response.nextCommitment);
            // An older count than one already shown gives way to that one.
            var allowance = response.Allowance is { } counted ? Newest(ticket) ? counted : Allowance : null;
            Allowance = allowance ?? Allowance;
            spin(made, allowance);
        });
    }

    /// <summary>One next-spin call: (null, the answer), or (why there is none, null).</summary>
    private static void Ask(NextSpinPayload payload, Action<SpinFailure?, NextSpinResponse?> done)
    {
        if (!TolvaCommon.TryGetServerFunctions(ServerRequestType.AWS, out var functions))
        {
            ServerCompletion.Post(() => done(new SpinFailure(false, "No connection to the prize server"), null));
            return;
        }
        functions.Call(_getNextSpinFunctionName, payload, (error, text) =>
        {
            if (!string.IsNullOrEmpty(error))
            {
                // An answer that carries an error is the server refusing; no answer at all is a failure to reach it.
                var type = text is not null && TolvaJson.TryDeserialize<SpinRefusalAnswer>(text, out var refusal, out _) ? refusal.errorType : null;
                done(new SpinFailure(text is not null, error, type), null);
                return;
            }
            if (!TolvaJson.TryDeserialize<NextSpinResponse>(text, out var response, out var parseError) || string.IsNullOrEmpty(response.nextWinId))
            {
                done(new SpinFailure(false, "Unreadable next-spin answer: " + (parseError ?? "no nextWinId")), null);
                return;
            }
            done(null, response);
        });
    }

    private static string Outcome(string? id) => string.IsNullOrEmpty(id) ? EmptyId : id;

    /// <summary>
    /// The outcome revealed must be the one committed to before the spin. The server stays the authority on what
    /// was won, so a mismatch is reported, not corrected.
    /// </summary>
    private static void CheckCommitment(string id, int amount, string? salt)
    {
        if (NextCommitment is not { Length: > 0 } committed || string.IsNullOrEmpty(salt))
            return;
        if (!string.Equals(CommitmentOf(id, amount, salt), committed, StringComparison.Ordinal))
            Tolva.Debug.Log("The spin's outcome " + id + " does not match the commitment the server gave for it", LogLevel.Warning);
    }

    /// <summary>SHA-256 over "id:amount:salt", lowercase hex.</summary>
    public static string CommitmentOf(string id, int amount, string salt) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(
            string.Create(CultureInfo.InvariantCulture, $"{id}:{amount}:{salt}"))));

    private static State Live => TolvaState.Current.Of<State>();

    /// <summary>
    /// The server's settings, the allowance it last gave and the bookkeeping of the requests asked of it (the spin
    /// outcomes themselves are in <see cref="SpinOutcomes"/>).
    /// </summary>
    private sealed class State
    {
        public string GetNextSpinFunctionName = "Coinora_GetNextSpin";
        public GameSettings? Settings;
        public bool GotSettings;
        public bool GotFirstSpin;
        public Action? OnSettingsReady;
        public SpinAllowance? Allowance;
        public Action<SpinAllowance>? OnSpinAllowance;
        public bool winPopupProcessed;
        public Action<int>? OnWalletChanged;
        public Action<string>? OnSettingsReadyRaw;

        // Spins asked so far: a pending-spin answer older than a spin's is dropped.
        public int SpinsAsked;

        // Tickets of allowance requests, and the newest whose count has been shown: answers can overtake each other.
        public int AllowanceAsked;
        public int AllowanceShown;

        // The id of the spin asked but not yet answered; the same press asked again reuses it.
        public string? UnansweredSpinId;
    }
}
