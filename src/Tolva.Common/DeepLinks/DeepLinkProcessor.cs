namespace Tolva;

/// <summary>
/// The framework's deep-link processor: announces the referral code of a link or of the install referrer through
/// <see cref="TolvaCommon.OnReferralDetected"/>, which the wallet's referrals listen to. One per process.
/// </summary>
public sealed class DeepLinkProcessor : DeepLinkProcessorBase
{
    public const string SOURCE_KEY = DeepLinkQuery.SOURCE_KEY;
    public const string CONTENT_KEY = DeepLinkQuery.CONTENT_KEY;

    /// <summary>The live processor, or null.</summary>
    public static DeepLinkProcessor? Instance => Live.Instance;

    protected override bool TryBecomeInstance()
    {
        if (Live.Instance is { IsAlive: true })
            return false;
        Live.Instance = this;
        return true;
    }

    protected override void LeaveInstance()
    {
        if (ReferenceEquals(Live.Instance, this))
            Live.Instance = null;
    }

    protected override void Announce(string code) => TolvaCommon.OnReferralDetected?.Invoke(code);

    protected override void WriteLog(string line) => Debug.Log(line, LogLevel.Message);

    private static State Live => TolvaState.Current.Of<State>();

    private sealed class State
    {
        public DeepLinkProcessor? Instance;
    }
}
