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
    private static AWSConnection[] connections = [];
    private static string? standardRegion;
    private static string? overrideRegion;
    private static AWSLambda? awsLambda;
    private static TolvaAWSController? instance;
    private static Client.LambdaClient? lambdaClient;
    private static CognitoCredentials? cachedCredentials;
    private static GameHost? _host;

    /// <summary>Scene setting: the connections this controller may use.</summary>
    public AWSConnection[] regions { get; set; } = [];

    /// <summary>Scene setting: the <see cref="AWSConnection.Key"/> of the connection to use.</summary>
    public string defaultRegion { get; set; } = "";

    /// <summary>Scene setting: when not empty, the function that receives analytics uploads.</summary>
    public string recordEventLambda { get; set; } = "";

    public bool initializerSetup { get; private set; }

    /// <summary>Deployment setting: where the identity and function services are (real hosts by default).</summary>
    public static AwsEndpoints Endpoints { get; set; } = new();

    /// <summary>The one controller, once one has started up.</summary>
    public static TolvaAWSController? Instance => instance;

    /// <summary>The AWS transport, once the first controller has started.</summary>
    public static AWSLambda? Lambda => awsLambda;

    protected override void Start()
    {
        _host ??= Host;
        if (awsLambda is null)
        {
            awsLambda = new AWSLambda();
            TolvaCommon.SetServerInterface(awsLambda);
        }
    }

    protected override void Init()
    {
        if (instance is null)
            instance = this;
        else if (instance != this)
            GameObject.Destroy(GameObject);
        if (!initializerSetup)
            Setup();
        if (!string.IsNullOrEmpty(recordEventLambda))
            TolvaAWS.OverrideLambdas(recordEventLambda);
        standardRegion = defaultRegion;
        TolvaAWS.Init(standardRegion);
        TolvaAWS.OnLoginComplete += CheckCredentials;
        TolvaAWS.ClearLogin += ClearCache;
        TolvaAWS.ClearLogin += ClearCredentials;
        base.Init();
    }

    private void Setup()
    {
        connections = regions ?? [];
        // Web answers already arrive on the main thread through the host's dispatcher.
        _host = Host;
        TolvaAWS.UseHostClock(Host);
        TolvaCommon.HttpRequestSigner = FrameworkApiSigner.Sign;
        initializerSetup = true;
    }

    protected override void OnDestroy()
    {
        TolvaAWS.OnLoginComplete -= CheckCredentials;
        TolvaAWS.ClearLogin -= ClearCache;
        TolvaAWS.ClearLogin -= ClearCredentials;
        if (instance == this)
        {
            instance = null;
            if (TolvaCommon.HttpRequestSigner == (HttpRequestSigner)FrameworkApiSigner.Sign)
                TolvaCommon.HttpRequestSigner = null;
        }
    }

    protected override void FixedUpdate()
    {
        if (instance == this)
            TolvaAWS.CheckBatchTimer();
    }

    public static void SetOverrideRegion(string? region) => overrideRegion = region;

    /// <summary>The override connection, else the standard one; null (and logged) when neither is configured.</summary>
    public static AWSConnection? GetConnection()
    {
        foreach (var connection in connections)
        {
            if (overrideRegion is not null && connection.Key == overrideRegion)
                return connection;
        }
        foreach (var connection in connections)
        {
            if (connection.Key == standardRegion)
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
            if (cachedCredentials is not null)
                return cachedCredentials;
            if (connection is null || AWSRegionNames.SystemName(connection.RegionName) is not { } region || _host is null)
                return null;
            cachedCredentials = new CognitoCredentials(connection.PoolId, region, _host.Web, Prefs.Store, Endpoints, after: After);
            return cachedCredentials;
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
            if (lambdaClient is not null)
                return lambdaClient;
            if (Credentials is not { } credentials || _host is null)
                return null;
            lambdaClient = new Client.LambdaClient(credentials, _host.Web, Endpoints, after: After);
            return lambdaClient;
        }
    }

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="wait"/> of real time has passed.</summary>
    private static void After(TimeSpan wait, Action action)
    {
        // Without a host there is nothing to wait on; the bound on tries still holds.
        if (_host is not { } host)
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
        cachedCredentials?.ClearIdentityCache();
        cachedCredentials = null;
    }

    public static void ClearCredentials()
    {
        cachedCredentials = null;
        if (Credentials is { } fresh)
        {
            fresh.Clear();
            fresh.RemoveLogin(CognitoCredentials.FacebookProvider);
            fresh.ClearIdentityCache();
        }
        ClearCache();
    }

    public static void ClearClient() => lambdaClient = null;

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

    internal static void ResetStatics()
    {
        connections = [];
        standardRegion = null;
        overrideRegion = null;
        awsLambda = null;
        instance = null;
        lambdaClient = null;
        cachedCredentials = null;
        _host = null;
        Endpoints = new AwsEndpoints();
    }
}
