using System.Globalization;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Tolva;

namespace Quizora.Game;

/// <summary>
/// The bonus-spins popup of a referral: one of three panels (a friend used the player's code, several did, or the
/// player's own invitation link worked), each with a text whose scene text is its format. The spins were granted
/// by the server when the reward arrived; collecting only closes the popup.
/// </summary>
public sealed class ReferralPopup : Component
{
    public GameObject? _singleReferralPopup { get; set; }

    public TextLabel? _singleReferralPopupText { get; set; }

    public GameObject? _multipleReferralPopup { get; set; }

    public TextLabel? _multipleReferralPopupText { get; set; }

    public GameObject? _referralLinkUsedPopup { get; set; }

    public TextLabel? _referralLinkUsedPopupText { get; set; }

    public Button? _collectButton { get; set; }

    public int spinsPerReferral { get; set; } = 3;

    public int _spinsRecieved { get; private set; }

    /// <summary>The panel showing, or null before set-up.</summary>
    public GameObject? ShownPanel { get; private set; }

    protected override void OnCreate()
    {
        if (_collectButton is not null)
            Quizora.ButtonExtensions.AddAction(_collectButton, CollectSpins, overwriteAll: true);
    }

    /// <summary>Friends used the player's code: the multiple panel when more spins than one friend earns, otherwise the single one.</summary>
    public void SetUpOtherUsedReferralPopup(int spins)
    {
        _spinsRecieved = spins;
        if (spins > spinsPerReferral && spinsPerReferral > 0)
            Show(_multipleReferralPopup, _multipleReferralPopupText, Number(spins / spinsPerReferral), Number(spins));
        else
            Show(_singleReferralPopup, _singleReferralPopupText, Number(spins));
    }

    /// <summary>The player's invitation link worked.</summary>
    public void SetUpUserUsedReferralPopup(int spins)
    {
        _spinsRecieved = spins;
        Show(_referralLinkUsedPopup, _referralLinkUsedPopupText, Number(spins));
    }

    public void CollectSpins()
    {
        ReferralsController.ReferralClaimed();
        GameObject.Destroy(GameObject);
    }

    private void Show(GameObject? panel, TextLabel? text, params object[] args)
    {
        foreach (var other in new[] { _singleReferralPopup, _multipleReferralPopup, _referralLinkUsedPopup })
            other?.SetActive(false);
        if (text is not null)
            text.Text = string.Format(CultureInfo.InvariantCulture, text.Text, args);
        panel?.SetActive(true);
        ShownPanel = panel;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
