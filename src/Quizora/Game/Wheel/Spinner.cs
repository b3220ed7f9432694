using System.Globalization;
using Quizora.Engine.Objects;
using Quizora.Presentation;
using Tolva;

namespace Quizora.Game;

/// <summary>
/// The lobby's game logic: lays out the wheel, keeps the daily spin allowance, starts spins, reacts to the landing,
/// takes the player from a prize into the quiz and back, and offers rewarded videos for spins and reshuffles.
/// </summary>
public sealed partial class Spinner : Component
{
    public const string MaxSpinsPerDayKey = "MaxSpinsPerDay";
    public const string LastSpinDayKey = "LastSpinDay";
    public const string SpinsDoneKey = "SpinsDone";
    public const string BonusSpinsKey = "BonusSpins";
    public const string TotalSpinsKey = "totalSpins";
    public const int DailySpins = 3;
    public const int WheelSize = 12;
    public const int ReshuffledPrizes = 6;
    public const string UnreachedTitle = "Spin not made";
    public const string UnreachedBody = "Couldn't reach the prize server. Your spin is safe — try again.";
    public const string RefusedTitle = "Spin refused";
    public const string RefusedBody = "The prize server said: {0}\nYour spin is safe.";
    public const string OutOfSpinsTitle = "Out of spins";
    public const string OutOfSpinsVideoLine = "Watch a short video for more spins now.";
    public const string WatchVideoCaption = "WATCH VIDEO";

    /// <summary>Seconds of waiting for the server's answer to a spin before the loading indicator shows.</summary>
    public const double SlowAnswerSeconds = 0.4;

    private Action<WheelOption>? _wheelFinish;
    private Action? _quizFinished;
    private Action<int, int, bool>? _answeredCorrect;
    private Action<SpinAllowance>? _allowanceArrived;
    private Action<int>? _bonusSpinsAwarded;
    private bool _setUp;
    private bool _waitingForServer;
    private bool _showingWait;
    private Quizora.Engine.Scheduling.GameTask? _slowAnswer;

    public static event Action? OnQuizStarted { add => Live.OnQuizStarted += value; remove => Live.OnQuizStarted -= value; }

    public static event Action? OnLobbySetupComplete { add => Live.OnLobbySetupComplete += value; remove => Live.OnLobbySetupComplete -= value; }

    public static event Action? OnReturnToLobby { add => Live.OnReturnToLobby += value; remove => Live.OnReturnToLobby -= value; }

    public static event Action? OnGoingToReturnToLobby { add => Live.OnGoingToReturnToLobby += value; remove => Live.OnGoingToReturnToLobby -= value; }

    /// <summary>Raised at every spin, just before the wheel picks its target.</summary>
    public static event Action? OnSpinMade { add => Live.OnSpinMade += value; remove => Live.OnSpinMade -= value; }

    /// <summary>Correct answers counted this run.</summary>
    public static int QuestionsAnswered { get => Live.QuestionsAnswered; set => Live.QuestionsAnswered = value; }

    /// <summary>Bonus spins left; writing also stores them under "BonusSpins".</summary>
    public static int BonusSpinsLeft
    {
        get => Live.BonusSpinsLeft;
        set
        {
            Live.BonusSpinsLeft = value;
            Prefs.SetInt(BonusSpinsKey, value);
        }
    }

    /// <summary>Regular spins left today ("SpinsDone", despite its name) plus bonus spins.</summary>
    public static int TotalSpinsLeft => Prefs.GetInt(SpinsDoneKey) + Live.BonusSpinsLeft;

    public static int MaxSpinsPerDay => Prefs.GetInt(MaxSpinsPerDayKey);

    /// <summary>
    /// When the next day's allowance is due: the server's reset time while it is ahead; otherwise (offline, or once
    /// it has passed and the server has not yet said more) the coming local midnight, or now once the stored day is
    /// not today.
    /// </summary>
    public static DateTime NextFreeSpinsAt
    {
        get
        {
            var now = TolvaState.Current.Clock.Now;
            if (ServerSettings.Allowance?.NextFreeSpinsAt is { } server && server.LocalDateTime > now)
                return server.LocalDateTime;
            return Prefs.GetDateTime(LastSpinDayKey).Date == now.Date ? now.Date.AddDays(1) : now;
        }
    }

    public PrizeIcons? _prizeIcons { get; set; }

    public LobbyUIController? _lobbyUi { get; set; }

    public Wheel? _wheel { get; set; }

    /// <summary>The quiz screen, holding a <see cref="QuizController"/>.</summary>
    public GameObject? _quizTemplate { get; set; }

    public AudioEvent? _spinPressAudio { get; set; }

    /// <summary>Tells the player why a spin was not made and that it was not spent.</summary>
    public SpinNotice? SpinNotice { get; set; }

    public WheelOption? _currentWheelOption { get; private set; }

    /// <summary>Not used by the game.</summary>
    public WheelOption? _unlockedWheelOption { get; set; }

    /// <summary>Not used by the game.</summary>
    public object? _drawController { get; set; }

    public GameObject? _quizController { get; private set; }

    public int _spinsThisSession { get; private set; }

    protected override void OnCreate()
    {
        Live.BonusSpinsLeft = Prefs.GetInt(BonusSpinsKey);
        _quizFinished = QuizFinished;
        _answeredCorrect = (_, _, _) => QuestionsAnswered++;
        QuizController.QuizFinished += _quizFinished;
        QuizController.OnAnsweredCorrect += _answeredCorrect;
        _allowanceArrived = ShowAllowance;
        ServerSettings.OnSpinAllowance += _allowanceArrived;
        _bonusSpinsAwarded = AddBonusSpins;
        ReferralsController.OnBonusSpinsAwarded += _bonusSpinsAwarded;
        TolvaCommon.GetGameLoaded(loaded =>
        {
            if (loaded && IsAlive)
                Setup();
        });
    }

    protected override void OnDestroy()
    {
        QuizController.QuizFinished -= _quizFinished;
        QuizController.OnAnsweredCorrect -= _answeredCorrect;
        ServerSettings.OnSpinAllowance -= _allowanceArrived;
        ReferralsController.OnBonusSpinsAwarded -= _bonusSpinsAwarded;
        if (_wheelFinish is not null)
            Wheel.LandedOnPrize -= _wheelFinish;
    }

    /// <summary>Runs once, when the game has finished loading.</summary>
    public void Setup()
    {
        if (_setUp)
            return;
        _setUp = true;
        CheckForNextDay();
        // The server may have answered while the game was loading.
        if (ServerSettings.Allowance is { } known)
            ShowAllowance(known);
        _wheelFinish = WheelFinish;
        Wheel.LandedOnPrize += _wheelFinish;
        _lobbyUi?.SetBottomButtonActions(WatchToShuffle, WatchToGainMoreSpins, SpinAgainCheck);
        _wheel?.SetWheel(MakePrizeList(WheelSize));
        _lobbyUi?.SetScreen(TotalSpinsLeft, MaxSpinsPerDay, GoToQuiz, SpinWheel);
        TolvaEvents.RecordEvent("Lobby", "Lobby_Ready");
        TolvaEvents.RecordTransition("Lobby");
        Live.OnLobbySetupComplete?.Invoke();
    }

    /// <summary>Prize and no-prize wedges in turn, prize first, the server's options repeating in order.</summary>
    public List<WheelOption> MakePrizeList(int numPrizes)
    {
        var server = ServerOptions();
        var list = new List<WheelOption>(numPrizes);
        var next = 0;
        for (var i = 0; i < numPrizes; i++)
        {
            if (i % 2 == 1 || server.Count == 0)
            {
                list.Add(new WheelOption
                {
                    id = ServerSettings.EmptyId,
                    spriteName = ServerSettings.EmptyId,
                    weighting = 1f / WheelSize,
                    Icon = _prizeIcons?.GetPrizeIcon(ServerSettings.EmptyId),
                });
                continue;
            }
            var option = server[next];
            option.id ??= "";
            list.Add(option);
            next = next + 1 >= server.Count ? 0 : next + 1;
        }
        return list;
    }

    /// <summary>
    /// Six distinct options of the server's list in random order, for a reshuffled wheel; with fewer than six, all
    /// of them. The server's next prize is always among them, so that the next spin can land on it.
    /// </summary>
    public List<WheelOption> GetRandomPrizes()
    {
        var server = ServerOptions();
        var wanted = Math.Min(ReshuffledPrizes, server.Count);
        var drawn = new List<int>(wanted);
        var next = server.FindIndex(o => o.id == ServerSettings.NextWinId);
        if (next >= 0 && wanted > 0)
            drawn.Add(next);
        while (drawn.Count < wanted)
        {
            var position = Engine.Mathematics.GameRandom.Range(0, server.Count);
            if (!drawn.Contains(position))
                drawn.Add(position);
        }
        var prizes = new List<WheelOption>(wanted);
        foreach (var position in drawn)
            prizes.Add(server[position]);
        return prizes;
    }

    private static List<WheelOption> ServerOptions()
    {
        var options = new List<WheelOption>();
        if (ServerSettings.WheelOptions is { } fromServer)
        {
            foreach (var option in fromServer)
            {
                if (option is not null)
                    options.Add(option);
            }
        }
        return options;
    }

    /// <summary>The spin button.</summary>
    public void SpinWheel()
    {
        if (!Wheel.CanSpin || _waitingForServer)
            return;
        if (TotalSpinsLeft <= 0)
        {
            WatchToGainMoreSpins();
            return;
        }
        AskServerToSpin();
    }

    /// <summary>
    /// The server makes the spin: nothing is spent and the wheel stays still until it has answered, so a spin it did
    /// not make is neither lost nor shown with an outcome of the game's own.
    /// </summary>
    private void AskServerToSpin()
    {
        _waitingForServer = true;
        if (_lobbyUi?._spinButton is { } button)
            button.Interactable = false;
        _slowAnswer = Host.Tasks.Delay(SlowAnswerSeconds, ShowWaiting, this);
        ServerSettings.RequestSpin((outcome, allowance) =>
        {
            if (!EndWaiting())
                return;
            WheelSpin(outcome, allowance);
        }, failure =>
        {
            if (!EndWaiting())
                return;
            SpinNotMade(failure);
        });
    }

    private void ShowWaiting()
    {
        _showingWait = true;
        TolvaCommon.ShowLoading();
    }

    /// <summary>Ends the wait for the server's answer; false when the lobby has gone meanwhile.</summary>
    private bool EndWaiting()
    {
        _waitingForServer = false;
        _slowAnswer?.Stop();
        _slowAnswer = null;
        if (_showingWait)
        {
            _showingWait = false;
            TolvaCommon.HideLoading();
        }
        return IsAlive;
    }

    private void SpinNotMade(SpinFailure failure)
    {
        TolvaEvents.RecordEvent("Lobby", "Wheel_Spin_Failed", description2: failure.Refused ? "refused" : "unreached");
        if (_lobbyUi?._spinButton is { } button)
            button.Interactable = true;
        if (failure.IsOutOfSpins)
        {
            OutOfSpins(failure);
            return;
        }
        if (SpinNotice is null)
            return;
        if (failure.Refused)
            SpinNotice.Show(RefusedTitle, string.Format(CultureInfo.InvariantCulture, RefusedBody, failure.Reason.Trim()), retry: null);
        else
            SpinNotice.Show(UnreachedTitle, UnreachedBody, retry: SpinWheel);
    }

    private void WheelSpin(SpinOutcome outcome, SpinAllowance? allowance)
    {
        _spinsThisSession++;
        Prefs.AddInt(TotalSpinsKey, 1);
        TolvaEvents.RecordEvent("Lobby", "Wheel_Spin", _spinsThisSession, numberInfo2: Prefs.GetInt(TotalSpinsKey));
        Live.OnSpinMade?.Invoke();
        _spinPressAudio?.Play();
        _wheel?.SpinWheel(outcome);
        // The server's count when it sent one; a server that keeps none leaves the game to count down itself.
        if (allowance is not null)
            ShowAllowance(allowance);
        else if (Live.BonusSpinsLeft > 0)
            BonusSpinsLeft--;
        else
            Prefs.AddInt(SpinsDoneKey, -1);
        _lobbyUi?.SpinWheel(TotalSpinsLeft, MaxSpinsPerDay);
    }

    public void WheelFinish(WheelOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        _currentWheelOption = option;
        // A fall-back wedge (say, a prize on a reshuffled wheel facing an "empty" answer) wins nothing: the server
        // decides what is won, not the wedge.
        if (option.IsEmpty || (_wheel?.TargetId is { } target && option.id != target))
            _lobbyUi?.OnEmptySelected();
        else
            _lobbyUi?.SpinFinished(option, option.Icon, TotalSpinsLeft == 0);
    }

    /// <summary>
    /// Referral rewards: the server has granted the spins, so the lobby shows the server's new allowance rather than
    /// a sum of its own that could drift from it. Only when no server has ever told an allowance (one that keeps
    /// none) does the game add them itself.
    /// </summary>
    public void AddBonusSpins(int spins)
    {
        ServerSettings.RequestAllowance(allowance =>
        {
            if (allowance is not null || ServerSettings.Allowance is not null || !IsAlive)
                return;
            BonusSpinsLeft += spins;
            _lobbyUi?.SetSpinsText(TotalSpinsLeft, MaxSpinsPerDay);
        });
    }

    internal static string Bool(bool value) => value ? "True" : "False";

    internal static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static State Live => TolvaState.Current.Of<State>();

    private sealed class State
    {
        // The in-memory copy of "BonusSpins".
        public int BonusSpinsLeft;
        public Action? OnQuizStarted;
        public Action? OnLobbySetupComplete;
        public Action? OnReturnToLobby;
        public Action? OnGoingToReturnToLobby;
        public Action? OnSpinMade;
        public int QuestionsAnswered;
    }
}
