using Quizora.Engine.Devices;
using Quizora.Engine.Objects;

namespace Tolva;

/// <summary>
/// What both deep-link processors do: take the link that started the game and every link opened while it runs,
/// ask the install referrer once per start when loading completes, and announce the referral code each carries.
/// A link that arrives before loading has completed is held and read the moment it completes: announced earlier it
/// would reach only the receivers already listening, and none of them could reach the server yet.
/// </summary>
public abstract class DeepLinkProcessorBase : Component
{
    private readonly List<string> _heldQueries = [];
    private Action<string>? _linkActivated;
    private IDeepLinks? _links;
    private bool _subscribed;
    private bool _loaded;
    private bool _isInstance;

    /// <summary>Makes this the one live processor of its form; false when another already is.</summary>
    protected abstract bool TryBecomeInstance();

    /// <summary>Gives up the place of the live processor, when this one holds it.</summary>
    protected abstract void LeaveInstance();

    /// <summary>Tells the form's listeners the code.</summary>
    protected abstract void Announce(string code);

    /// <summary>Writes one line, already prefixed, to the form's log.</summary>
    protected abstract void WriteLog(string line);

    public void Log(string msg) => WriteLog("Deeplinks - " + msg);

    protected override void OnCreate()
    {
        if (!TryBecomeInstance())
        {
            GameObject.Destroy(GameObject);
            return;
        }
        _isInstance = true;
        _links = TolvaPlatform.Devices?.DeepLinks;
        if (_links?.LaunchUrl is { Length: > 0 } launch)
            onDeepLinkActivated(launch);
        _linkActivated = onDeepLinkActivated;
        Subscribe();
        TolvaCommon.GetGameLoaded(loaded =>
        {
            if (loaded && IsAlive)
                OnLoadingComplete();
        });
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (_isInstance)
            LeaveInstance();
    }

    private void Subscribe()
    {
        if (_subscribed || _links is null || _linkActivated is null)
            return;
        _links.LinkActivated += _linkActivated;
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed || _links is null || _linkActivated is null)
            return;
        _links.LinkActivated -= _linkActivated;
        _subscribed = false;
    }

    public void onDeepLinkActivated(string url)
    {
        if (string.IsNullOrEmpty(url) || DeepLinkQuery.QueryOf(url) is not { } query)
        {
            Log("Deeplink activated without params");
            return;
        }
        Log("Deeplink received: " + url);
        if (_loaded)
            ProcessDeepLinkParamString(query);
        else
            _heldQueries.Add(query);
    }

    /// <summary>Reads the links held during loading, then asks the install referrer; each start asks once.</summary>
    public void OnLoadingComplete()
    {
        if (_loaded)
            return;
        _loaded = true;
        foreach (var query in _heldQueries.ToArray())
            ProcessDeepLinkParamString(query);
        _heldQueries.Clear();
        var referrer = TolvaPlatform.Devices?.InstallReferrer;
        if (referrer is null)
            return;
        try
        {
            referrer.GetInstallReferrer(text =>
            {
                if (!IsAlive)
                    return;
                Log("playstore referral data received");
                if (!string.IsNullOrEmpty(text))
                    ProcessDeepLinkParamString(text);
            });
        }
        catch (Exception e)
        {
            // A referrer service that fails leaves the links working.
            Log("install referrer failed: " + e.Message);
        }
    }

    public void ProcessDeepLinkParamString(string paramsString)
    {
        ArgumentNullException.ThrowIfNull(paramsString);
        Log(paramsString);
        if (DeepLinkQuery.ReferralCode(paramsString) is { } code)
            Announce(code);
    }
}
