using Quizora.Engine.Diagnostics;
using Tolva;

namespace Quizora.Game;

/// <summary>
/// The game's deep-link processor: announces the referral code of a link or of the install referrer through
/// <see cref="OnOpenWithReferral"/>, which the game's referrals listen to. One per process.
/// </summary>
public sealed class DeepLinkProcessor : DeepLinkProcessorBase
{
    public const string SOURCE_KEY = DeepLinkQuery.SOURCE_KEY;
    public const string CONTENT_KEY = DeepLinkQuery.CONTENT_KEY;

    /// <summary>The live processor, or null.</summary>
    public static DeepLinkProcessor? Instance => Live.Instance;

    /// <summary>Raised with the referral code a link or the install referrer carried.</summary>
    public static event Action<string>? OnOpenWithReferral { add => Live.OnOpenWithReferral += value; remove => Live.OnOpenWithReferral -= value; }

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

    protected override void Announce(string code) => Live.OnOpenWithReferral?.Invoke(code);

    protected override void WriteLog(string line) => EngineLog.Info(line);

    private static State Live => TolvaState.Current.Of<State>();

    private sealed class State
    {
        public DeepLinkProcessor? Instance;
        public Action<string>? OnOpenWithReferral;
    }
}
