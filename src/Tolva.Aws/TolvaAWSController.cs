using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Tolva.Aws.Client;

namespace Tolva.Aws;

/// <summary>
/// Owns the AWS connection: picks a region and identity pool from its settings, creates the identity credentials
/// and the Lambda client once and caches them, performs the invocations (see the Invoke part), signs the
/// framework API's wallet requests, and hosts the analytics batch timer. One instance; a later one destroys itself.
/// </summary>
public sealed partial class TolvaAWSController : TolvaPackageController
{
    private static State Values => TolvaState.Current.Of<State>();

    /// <summary>Scene setting: the connections this controller may use.</summary>
    public AWSConnection[] regions { get; set; } = [];

    /// <summary>Scene setting: the <see cref="AWSConnection.Key"/> of the connection to use.</summary>
    public string defaultRegion { get; set; } = "";

    /// <summary>Scene setting: when not empty, the function that receives analytics uploads.</summary>
    public string recordEventLambda { get; set; } = "";

    public bool initializerSetup { get; private set; }

    /// <summary>Deployment setting: where the identity and function services are (real hosts by default).</summary>
    public static AwsEndpoints Endpoints
    {
        get => Values.Endpoints;
        set => Values.Endpoints = value;
    }

    /// <summary>The one controller, once one has started up.</summary>
    public static TolvaAWSController? Instance => Values.Instance;

    /// <summary>The AWS transport, once the first controller has started.</summary>
    public static AWSLambda? Lambda => Values.Lambda;

    protected override void Start()
    {
        var values = Values;
        values.Host ??= Host;
        if (values.Lambda is null)
        {
            values.Lambda = new AWSLambda();
            TolvaCommon.SetServerInterface(values.Lambda);
        }
    }

    protected override void Init()
    {
        var values = Values;
        if (values.Instance is null)
            values.Instance = this;
        else if (values.Instance != this)
            GameObject.Destroy(GameObject);
        if (!initializerSetup)
            Setup();
        if (!string.IsNullOrEmpty(recordEventLambda))
            TolvaAWS.OverrideLambdas(recordEventLambda);
        values.StandardRegion = defaultRegion;
        TolvaAWS.Init(values.StandardRegion);
        TolvaAWS.OnLoginComplete += CheckCredentials;
        TolvaAWS.ClearLogin += ClearCache;
        TolvaAWS.ClearLogin += ClearCredentials;
        base.Init();
    }

    private void Setup()
    {
        var values = Values;
        values.Connections = regions ?? [];
        // Web answers already arrive on the main thread through the host's dispatcher.
        values.Host = Host;
        TolvaCommon.HttpRequestSigner = FrameworkApiSigner.Sign;
        initializerSetup = true;
    }

    protected override void OnDestroy()
    {
        TolvaAWS.OnLoginComplete -= CheckCredentials;
        TolvaAWS.ClearLogin -= ClearCache;
        TolvaAWS.ClearLogin -= ClearCredentials;
        if (Values.Instance == this)
        {
            Values.Instance = null;
            if (TolvaCommon.HttpRequestSigner == (HttpRequestSigner)FrameworkApiSigner.Sign)
                TolvaCommon.HttpRequestSigner = null;
        }
    }

    protected override void FixedUpdate()
    {
        if (Values.Instance == this)
            TolvaAWS.CheckBatchTimer();
    }

    public static void SetOverrideRegion(string? region) => Values.OverrideRegion = region;

    /// <summary>The override connection, else the standard one; null (and logged) when neither is configured.</summary>
    public static AWSConnection? GetConnection()
    {
        var values = Values;
        foreach (var connection in values.Connections)
        {
            if (values.OverrideRegion is not null && connection.Key == values.OverrideRegion)
                return connection;
        }
        foreach (var connection in values.Connections)
        {
            if (connection.Key == values.StandardRegion)
                return connection;
        }
        Log("NO DEFAULT AWS REGION SET");
        return null;
    }

    /// <summary>The cached identity credentials, made for the connection on first use; null without a connection or a region.</summary>
    public static CognitoCredentials? Credentials
    {
        get
        {
            var connection = GetConnection();
            var values = Values;
            if (values.CachedCredentials is not null)
                return values.CachedCredentials;
            if (connection is null || AWSRegionNames.SystemName(connection.RegionName) is not { } region || values.Host is not { } host)
                return null;
            values.CachedCredentials = new CognitoCredentials(connection.PoolId, region, host.Web, Prefs.Store, values.Endpoints, after: After);
            return values.CachedCredentials;
        }
    }

    /// <summary>The cached Lambda client over <see cref="Credentials"/>; null when no connection can be made.</summary>
    public static Client.LambdaClient? LambdaClient
    {
        get
        {
            var connection = GetConnection();
            if (connection is null)
                return null;
            Log("region: " + (AWSRegionNames.SystemName(connection.RegionName) ?? "none"));
            var values = Values;
            if (values.LambdaClient is not null)
                return values.LambdaClient;
            if (Credentials is not { } credentials || values.Host is not { } host)
                return null;
            values.LambdaClient = new Client.LambdaClient(credentials, host.Web, values.Endpoints, after: After);
            return values.LambdaClient;
        }
    }

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="wait"/> of real time has passed.</summary>
    private static void After(TimeSpan wait, Action action)
    {
        // Without a host there is nothing to wait on; the bound on tries still holds.
        if (Values.Host is not { } host)
        {
            action();
            return;
        }
        host.Tasks.Start(Delayed(wait, action));

        static IEnumerator<Quizora.Engine.Scheduling.Wait> Delayed(TimeSpan wait, Action action)
        {
            yield return Quizora.Engine.Scheduling.Wait.RealSeconds(wait.TotalSeconds);
            action();
        }
    }

    public static void ClearCache()
    {
        var values = Values;
        values.CachedCredentials?.ClearIdentityCache();
        values.CachedCredentials = null;
    }

    public static void ClearCredentials()
    {
        Values.CachedCredentials = null;
        if (Credentials is { } fresh)
        {
            fresh.Clear();
            fresh.RemoveLogin(CognitoCredentials.FacebookProvider);
            fresh.ClearIdentityCache();
        }
        ClearCache();
    }

    public static void ClearClient() => Values.LambdaClient = null;

    public static void CheckCredentials(Account.LoginType loginType)
    {
        if (loginType == Account.LoginType.Facebook && Credentials is { } credentials)
        {
            if (credentials.HasLogin(CognitoCredentials.FacebookProvider))
            {
                Log("token already saved.");
            }
            else
            {
                Log("Don't have a token saved.");
                credentials.AddLogin(CognitoCredentials.FacebookProvider, Account.FacebookToken);
                Log("Added a new facebook token. Requesting CogID after login");
            }
        }
        TolvaEvents.RecordEventFromCurrentLocation(loginType == Account.LoginType.Guest ? "Login_Guest" : "Login_Facebook", description2: "Loading");
    }

    public static void RequestCognitoID(string? functionName = null)
    {
        Log(string.IsNullOrEmpty(functionName) ? "Starting Cognito ID Request" : "Starting Cognito ID Request From " + functionName);
        if (Credentials is not { } credentials)
        {
            Log("CognitoID was not retrieved: no connection");
            return;
        }
        credentials.GetIdentityId((error, id) =>
        {
            if (error is not null)
                Log("CognitoID was not retrieved: " + error);
            else if (string.IsNullOrEmpty(functionName))
                Debug.LogBody("T:AWS_Client - CognitoID retrieved: ", id);
            else
                Debug.LogBody("T:AWS_Client - On " + functionName + ", this CognitoId was used ", id);
        });
    }

    public static void Log(string message) => Debug.Log("T:AWS_Client - " + message, LogLevel.Message);

    private sealed class State
    {
        public AWSConnection[] Connections = [];
        public string? StandardRegion;
        public string? OverrideRegion;
        public AWSLambda? Lambda;
        public TolvaAWSController? Instance;
        public Client.LambdaClient? LambdaClient;
        public CognitoCredentials? CachedCredentials;
        public GameHost? Host;
        public AwsEndpoints Endpoints = new();
    }
}
