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

    public BaseConfig? baseConfig { get; private set; }

    public bool configLoaded { get; private set; }

    public bool settingsLoaded { get; private set; }

    public bool gotCountry { get; private set; }

    public StartupState State { get; private set; }

    /// <summary>The must-update or offline popup once one is shown.</summary>
    public GameObject? ShownPopup { get; private set; }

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
        if (!configLoaded)
            Settings.LoadGameConfig(configBucket, ConfigRegion, null, onError: PushLoadingError);
        if (!settingsLoaded)
            Settings.LoadGameSettings(ServerRequestType.HTTP, onError: PushLoadingError);

        State = StartupState.WaitingForDocuments;
        while (!settingsLoaded || !configLoaded)
            yield return Wait.NextFrame;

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
        ResolveCountry();
        while (!gotCountry)
            yield return Wait.NextFrame;

        State = StartupState.ControllerStage;
        yield return Wait.For(StartControllerStage());

        State = StartupState.Complete;
        TolvaEvents.RecordEvent("Loading", "Loading_Completed");
        ResolveDatabaseId();
    }

    private void OnGameSettings(string text)
    {
        if (!configLoaded)
            PushLoadingStep(SettingsStepSecond);
        settingsLoaded = true;
        StepsCompleted++;
    }

    private void OnGameConfig(BaseConfig? config)
    {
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
        TolvaCommon.CallServer<CountryResponse>(ServerRequestType.HTTP, geoEndpoint, new BasePayload(), (error, response) =>
        {
            if (string.IsNullOrEmpty(error))
            {
                var country = response?.country ?? "";
                Prefs.SetString(CountryKey, country);
                TolvaEvents.SetAccountInfo(null, country, null);
            }
            else
            {
                TolvaCommon.Log("Failed to get country: " + error);
            }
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
}
