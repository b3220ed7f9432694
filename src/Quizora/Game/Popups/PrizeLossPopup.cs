/*
 * Shows the lost prize's picture with the ad banner hidden, then on closing marks the prize popup
 * as handled, brings the banner back and destroys its own object.
 */
using Quizora.Engine.Graphics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Monetisation;
using Tolva;

namespace Quizora.Game;

/// <summary>The prize-lost popup; closing it releases the referral popups that wait for the prize popups.</summary>
public sealed class PrizeLossPopup : Component
{
    public PrizeIcons? _prizeIcons { get; set; }

    public Image? _prizeImage { get; set; }

    public Sprite? _prizeSprite { get; private set; }

    public void SetUpPopup(string prizeImageID)
    {
        AdController.instance?.HideBanner();
        Tolva.Debug.Log("PrizeLossPopup: " + prizeImageID, LogLevel.Error);
        // Stays null when no icon set is assigned, and the image below is then given null too.
        _prizeSprite = _prizeIcons?.GetPrizeIcon(prizeImageID);
        if (_prizeImage is not null)
            _prizeImage.Sprite = _prizeSprite;
    }

    public void ClosePopup()
    {
        ServerSettings.winPopupProcessed = true;
        AdController.instance?.DisplayBanner();
        GameObject.Destroy(GameObject);
    }
}
