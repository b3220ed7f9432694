using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;

namespace Tolva;

public sealed partial class TolvaLoading
{
    public const string GameNameNotSet = "game name not set";
    public const string SettingsStepFirst = "Fetching Game Settings [1/2]...";
    public const string SettingsStepSecond = "Fetching Game Settings [2/2]...";

    /// <summary>The configuration bucket's region; every build reads the same one.</summary>
    public const string ConfigRegion = "eu-west-2";

    /// <summary>Shown when a fetch of the start-up gets no answer in time: what did not answer, and the time-out.</summary>
    public const string StepTimedOutFormat = "{0} did not answer within {1} s";

    /// <summary>Shown when a controller has not reported in time: its name, and the time-out.</summary>
    public const string ControllerTimedOutFormat = "{0} did not finish starting within {1} s";

    public const string SettingsSubject = "The game settings";
    public const string ConfigSubject = "The game configuration";
    public const string CountrySubject = "The country service";

    public const string CountryKey = "Country";
    public const string DbidKey = "DBID";

    /// <summary>Scene setting: the game's name, copied into <see cref="TolvaCommon.GameName"/>; must not be empty.</summary>
    public string gameName { get; set; } = "";

    /// <summary>Scene setting: the object-storage bucket holding the game configuration.</summary>
    public string configBucket { get; set; } = "";

    /// <summary>Scene setting: the server function that returns the player's database id.</summary>
    public string getDbidLambda { get; set; } = "Framework-GetDBIDForUser";

    /// <summary>Scene setting: the framework API's "/live/geo" address.</summary>
    public string geoEndpoint { get; set; } = "";

    /// <summary>Scene setting: shown, as a child of this object, when the configuration says the build must update.</summary>
    public GameObject? mustUpdatePopup { get; set; }

    /// <summary>Scene setting: shown, as a child of this object, when the configuration says the game is offline.</summary>
    public GameObject? gameOfflinePopup { get; set; }

    /// <summary>
    /// Scene setting: how long, in real seconds, a fetch of the start-up or a controller may go without an answer
    /// before the start-up shows it as an error that the player can try again.
    /// </summary>
    public float stepTimeoutSeconds { get; set; } = 20f;

    public BaseConfig? baseConfig { get; private set; }

    public bool configLoaded { get; private set; }

    public bool settingsLoaded { get; private set; }

    public bool gotCountry { get; private set; }

    public StartupState State { get; private set; }

    /// <summary>The must-update or offline popup once one is shown.</summary>
    public GameObject? ShownPopup { get; private set; }

    private readonly StartupFetch _settingsFetch = new(SettingsSubject);
    private readonly StartupFetch _configFetch = new(ConfigSubject);
    private readonly StartupFetch _countryFetch = new(CountrySubject);

    /// <summary>Lets the controller stage be driven on its own.</summary>
    internal bool SkipStartupSequence { get; set; }

    private IEnumerator<Wait> StartupSequence()
    {
        State = StartupState.SetUp;
        if (string.IsNullOrEmpty(gameName))
        {
            State = StartupState.Failed;
            Debug.Log("T:Common - " + GameNameNotSet, LogLevel.Error);
            PushLoadingError(GameNameNotSet);
            yield break;
        }
        TolvaCommon.GameName = gameName;
        TolvaEvents.InitUserInfo();
        _ = new TolvaDeviceChecker(Host.Dispatcher);
        _ = new TolvaHTTP(GameObject.Scene);
        PushLoadingStep(SettingsStepFirst);
        TolvaCommon.GetGameSettings(OnGameSettings);
        TolvaCommon.GetGameConfig<BaseConfig>(OnGameConfig);

        State = StartupState.WaitingForDocuments;
        while (!settingsLoaded || !configLoaded)
        {
            if (!configLoaded)
            {
                var attempt = _configFetch.Start(Now, stepTimeoutSeconds);
                Settings.LoadGameConfig(configBucket, ConfigRegion, null, onError: error => _configFetch.Fail(attempt, error));
            }
            if (!settingsLoaded)
            {
                var attempt = _settingsFetch.Start(Now, stepTimeoutSeconds);
                Settings.LoadGameSettings(ServerRequestType.HTTP, onError: error => _settingsFetch.Fail(attempt, error));
            }
            string? failure = null;
            while ((!settingsLoaded || !configLoaded) && failure is null)
            {
                yield return Wait.NextFrame;
                failure = (configLoaded ? null : _configFetch.Failure(Now)) ?? (settingsLoaded ? null : _settingsFetch.Failure(Now));
            }
            if (failure is null)
                break;
            PushLoadingError(failure);
            yield return Wait.For(StartTask(AwaitRetry(DocumentsStep, () => settingsLoaded && configLoaded)));
        }

        if (baseConfig is not { mustUpdate: false, isLive: true })
        {
            // Must-update wins over offline: an old build is told to update even while the game is down.
            State = StartupState.Blocked;
            var popup = baseConfig is { mustUpdate: true } ? mustUpdatePopup : gameOfflinePopup;
            if (popup is not null)
                ShownPopup = GameObject.Instantiate(popup, Transform);
            else
                Debug.Log("T:Common - no popup template for a blocked start", LogLevel.Error);
            yield break;
        }

        State = StartupState.WaitingForCountry;
        var countryStep = CurrentStatus;
        while (!gotCountry)
        {
            ResolveCountry();
            string? failure = null;
            while (!gotCountry && failure is null)
            {
                yield return Wait.NextFrame;
                failure = _countryFetch.Failure(Now);
            }
            if (failure is null)
                break;
            PushLoadingError(failure);
            yield return Wait.For(StartTask(AwaitRetry(countryStep, () => gotCountry)));
        }

        State = StartupState.ControllerStage;
        yield return Wait.For(StartControllerStage());

        State = StartupState.Complete;
        TolvaEvents.RecordEvent("Loading", "Loading_Completed");
        ResolveDatabaseId();
    }

    private string DocumentsStep => settingsLoaded || configLoaded ? SettingsStepSecond : SettingsStepFirst;

    private double Now => Time.RealtimeSinceStartupAsDouble;

    private string TimeoutText => SecondsText(stepTimeoutSeconds);

    private static string SecondsText(float seconds) => seconds.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    private static string TimedOut(string error)
    {
        Debug.Log("T:Common - " + error, LogLevel.Warning);
        return error;
    }

    /// <summary>
    /// Offers "Try again" on the error just shown and waits until the player takes it or the missing answer
    /// arrives after all; in the second case the error clears and the start-up goes on.
    /// </summary>
    private IEnumerator<Wait> AwaitRetry(string step, Func<bool> resolved)
    {
        OfferRetry(step);
        while (!Values.RetryRequested && !resolved())
            yield return Wait.NextFrame;
        if (!Values.RetryRequested)
        {
            Unlock();
            PushLoadingStep(step);
        }
        Values.RetryRequested = false;
        // Whatever has not answered is asked again; an earlier request's late success is still taken.
        _settingsFetch.Abandon();
        _configFetch.Abandon();
        _countryFetch.Abandon();
    }

    private void OnGameSettings(string text)
    {
        // A request repeated after a time-out can be answered twice; the step counts once.
        if (settingsLoaded)
            return;
        if (!configLoaded)
            PushLoadingStep(SettingsStepSecond);
        settingsLoaded = true;
        StepsCompleted++;
    }

    private void OnGameConfig(BaseConfig? config)
    {
        if (configLoaded)
            return;
        if (!settingsLoaded)
            PushLoadingStep(SettingsStepSecond);
        baseConfig = config;
        configLoaded = true;
        StepsCompleted++;
    }

    private void ResolveCountry()
    {
        if (!string.IsNullOrEmpty(Prefs.GetString(CountryKey, "")))
        {
            GotCountry();
            return;
        }
        var attempt = _countryFetch.Start(Now, stepTimeoutSeconds);
        TolvaCommon.CallServer<CountryResponse>(ServerRequestType.HTTP, geoEndpoint, new BasePayload(), (error, response) =>
        {
            if (gotCountry)
                return;
            if (string.IsNullOrEmpty(error))
            {
                var country = response?.country ?? "";
                Prefs.SetString(CountryKey, country);
                TolvaEvents.SetAccountInfo(null, country, null);
            }
            else
            {
                // The failure of a request given up on after its time-out is no longer news; a success still is.
                if (!_countryFetch.IsCurrent(attempt))
                    return;
                TolvaCommon.Log("Failed to get country: " + error);
            }
            _countryFetch.Answered(attempt);
            GotCountry();
        });
    }

    private void GotCountry()
    {
        gotCountry = true;
        StepsCompleted++;
    }

    private void ResolveDatabaseId()
    {
        if (!string.IsNullOrEmpty(Prefs.GetString(DbidKey, "")))
            return;
        TolvaCommon.CallServer<DBIDResponse>(ServerRequestType.AWS, getDbidLambda, new BasePayload(), (error, response) =>
        {
            // A failure is left for the next start to retry.
            if (!string.IsNullOrEmpty(error) || string.IsNullOrEmpty(response?.DBID))
                return;
            Prefs.SetString(DbidKey, response.DBID);
            TolvaEvents.SetAccountInfo(null, null, response.DBID);
        });
    }

    /// <summary>
    /// One fetch of the start-up: whether its request is out and how it failed, by an error answer or by no answer
    /// in time. Each new request makes the failures of the earlier ones stale.
    /// </summary>
    private sealed class StartupFetch(string subject)
    {
        private int _attempt;
        private double _deadline;
        private float _timeoutSeconds;
        private string? _error;

        public bool InFlight { get; private set; }

        public int Start(double now, float timeoutSeconds)
        {
            InFlight = true;
            _error = null;
            _timeoutSeconds = timeoutSeconds;
            _deadline = now + timeoutSeconds;
            return ++_attempt;
        }

        public bool IsCurrent(int attempt) => InFlight && attempt == _attempt;

        public void Fail(int attempt, string error)
        {
            if (!IsCurrent(attempt))
                return;
            InFlight = false;
            _error = string.IsNullOrEmpty(error) ? "No answer" : error;
        }

        public void Answered(int attempt)
        {
            if (attempt == _attempt)
                InFlight = false;
        }

        /// <summary>Gives up on the request out, so that its failure, should it still come, is ignored.</summary>
        public void Abandon()
        {
            InFlight = false;
            _error = null;
            _attempt++;
        }

        /// <summary>The error of the request out, or the time-out once it has run too long; null while it may still answer.</summary>
        public string? Failure(double now)
        {
            if (_error is null && InFlight && now >= _deadline)
            {
                Abandon();
                _error = TimedOut(string.Format(System.Globalization.CultureInfo.InvariantCulture, StepTimedOutFormat, subject, SecondsText(_timeoutSeconds)));
            }
            return _error;
        }
    }
}
