using System.Globalization;
using Quizora.Engine.Graphics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Tolva.Wallet.Responses;

namespace Tolva.Wallet;

/// <summary>
/// The wallet's referral reward popup: says what the server credited (a friend used the player's link, several
/// did, or the player's own link worked) and, on collect, hands the answer to the wallet so that the satoshis fly
/// from the popup into the balance. Until then the balance the player sees does not move.
/// </summary>
public sealed class ReferralPopup_Crypto : Component
{
    public string _referralLinkUsedFormat { get; set; } = "That referral link worked!\nHere are your {0} free {1}!";

    public string _singleReferralFormat { get; set; } = "Someone has used your referral link!\nHere are your {0} free {1}!";

    public string _multiReferralFormat { get; set; } = "{0} people have used your referral link!\nHere are your {1} free {2}!";

    /// <summary>The object shown once the text is set.</summary>
    public GameObject? _popup { get; set; }

    public Image? _icon { get; set; }

    public TextLabel? _text { get; set; }

    public Button? _collectButton { get; set; }

    /// <summary>Where the coins start from.</summary>
    public RectTransform? _juiceStart { get; set; }

    public Sprite? _linkUsedIcon { get; set; }

    public Sprite? _singleIcon { get; set; }

    public Sprite? _multiIcon { get; set; }

    /// <summary>Seconds the popup stays (fading) after collect, while the first coins leave it.</summary>
    public float _destroyDelay { get; set; } = 0.6f;

    public CanvasGroup? _fade { get; set; }

    private ReferralBaseResponse? _answer;
    private Action<RectTransform?, ReferralBaseResponse>? _onClose;

    /// <summary>The answer a collect will hand on; null before the popup is shown or after collect.</summary>
    public ReferralBaseResponse? Answer => _answer;

    /// <summary>A referrer's reward, from the <c>get</c> answer.</summary>
    public void ShowReferrerReward(GetReferralCodeResponse answer, Action<RectTransform?, ReferralBaseResponse> onClose)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (answer.newReferralCount > 1)
            Show(answer, onClose, _multiReferralFormat, _multiIcon, Number(answer.newReferralCount), Number(answer.referralReward), answer.context ?? "");
        else
            Show(answer, onClose, _singleReferralFormat, _singleIcon, Number(answer.referralReward), answer.context ?? "");
    }

    /// <summary>The reward of the player's own redeemed link, from the <c>use</c> answer.</summary>
    public void ShowLinkReward(UseReferralCodeResponse answer, Action<RectTransform?, ReferralBaseResponse> onClose)
    {
        ArgumentNullException.ThrowIfNull(answer);
        Show(answer, onClose, _referralLinkUsedFormat, _linkUsedIcon, Number(answer.referralReward), answer.context ?? "");
    }

    public void Collect()
    {
        if (_answer is not { } answer)
            return;
        _answer = null;
        if (_collectButton is not null)
            _collectButton.Interactable = false;
        _onClose?.Invoke(_juiceStart, answer);
        // Gone quickly, so the coins are seen leaving it rather than a half-faded card.
        _fade?.FadeTo(0f, Math.Min(_destroyDelay, 0.3f));
        StartTask(DestroyLater());
    }

    private void Show(ReferralBaseResponse answer, Action<RectTransform?, ReferralBaseResponse> onClose, string format, Sprite? icon, params object[] args)
    {
        _answer = answer;
        _onClose = onClose;
        if (_text is not null)
            _text.Text = string.Format(CultureInfo.InvariantCulture, format, args);
        if (_icon is not null && icon is not null)
            _icon.Sprite = icon;
        if (_collectButton is not null)
            Tolva.ButtonExtensions.AddAction(_collectButton, Collect, overwriteAll: true);
        (_popup ?? GameObject).SetActive(true);
    }

    private IEnumerator<Wait> DestroyLater()
    {
        yield return Wait.Seconds(_destroyDelay);
        GameObject.Destroy(GameObject);
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
