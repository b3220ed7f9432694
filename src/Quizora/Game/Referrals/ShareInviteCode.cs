using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Tolva;

namespace Quizora.Game;

/// <summary>
/// The lobby's invite button: shares an invitation with a link that carries the player's own code through the
/// platform's share sheet. Before the server has told the code the link carries an empty one.
/// </summary>
public sealed class ShareInviteCode : Component
{
    public const string SharePath = "/quizora?ref=";
    public const string ShareText = "I'm playing Quizora! Join the action and start winning real prizes today! ";
    public const string DefaultLinkBase = "https://quizora.app";

    public Button? _button { get; set; }

    /// <summary>Scheme and host of the invitation links (a deployment setting).</summary>
    public static string ReferralLinkBase
    {
        get => Live.LinkBase;
        set => Live.LinkBase = string.IsNullOrWhiteSpace(value) ? DefaultLinkBase : value.TrimEnd('/');
    }

    /// <summary>The invitation link of the player's code.</summary>
    public static string InviteLink => ReferralLinkBase + SharePath + (ReferralsController.ReferralCode ?? "");

    // Wired at the start rather than at creation: a builder sets the button after adding the component.
    protected override void Start()
    {
        if (_button is not null)
            Quizora.ButtonExtensions.AddAction(_button, ShareCode, overwriteAll: true);
    }

    public void ShareCode()
    {
        TolvaEvents.RecordEvent(null, "InviteFriend_Start");
        if (Host.Services.Get<IShareService>() is { } share)
            share.Share(ShareText + InviteLink, null);
        else
            Tolva.Debug.Log("No share service to invite friends with", LogLevel.Warning);
    }

    private static State Live => TolvaState.Current.Of<State>();

    private sealed class State
    {
        public string LinkBase = DefaultLinkBase;
    }
}
