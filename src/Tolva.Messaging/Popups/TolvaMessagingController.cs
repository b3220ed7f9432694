using Quizora.Engine.Graphics;
using Quizora.Engine.Networking;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.UI;

namespace Tolva.Messaging;

/// <summary>
/// Turns the message the engine picks into a popup: fetches its picture, shows the popup for its kind, tells the
/// server it was seen and pressed, and carries out the press: a link, a reward the server grants, or the store page
/// to rate the game. Every reward is the server's to give; the client shows what it answered.
/// </summary>
public sealed partial class TolvaMessagingController : TolvaPackageController
{
    public const string ClaimInstantRewardLambda = "Framework-ClaimInstantReward";
    public const string RatingEventDescription = "Rate_Us";
    public const string ShownEvent = "Popup_Shown";
    public const string LocalRewardDestination = "LocalReward";
    public const string InstantRewardDestination = "InstantReward";
    public const string DefaultStoreUrl = "https://quizora.app/rate";

    /// <summary>Least time between two polls of the player's messages.</summary>
    public const float MinSecondsBetweenPolls = 60f;

    /// <summary>The store page the rating popup opens.</summary>
    public string _gameStoreUrl = DefaultStoreUrl;

    /// <summary>Root of the popup layer; made from <see cref="_parentTemplate"/> on first use when not set.</summary>
    public RectTransform? _parent;

    /// <summary>The popup layer; it must carry a <see cref="Canvas"/>, the surface it is drawn on.</summary>
    public GameObject? _parentTemplate;

    /// <summary>Decides where the layer is drawn among the game's canvases (a <see cref="MessagingCamera"/>).</summary>
    public GameObject? _messagingCameraTemplate;

    /// <summary>The popup of link and reward messages.</summary>
    public GameObject? _fullScreenImage;

    /// <summary>The popup of rating messages.</summary>
    public GameObject? _ratingPopup;

    private static State Values => TolvaState.Current.Of<State>();

    private Action<Message>? _showMessage;
    private TolvaMessagingPopup? _claiming;

    /// <summary>The one controller.</summary>
    public static TolvaMessagingController? _instance { get => Values.Instance; private set => Values.Instance = value; }

    /// <summary>Raised with a "Local" message's rewards once the server has granted them.</summary>
    public static event Action<List<MessageLocalReward>>? OnLocalRewardsReceived
    {
        add => Values.OnLocalRewardsReceived += value;
        remove => Values.OnLocalRewardsReceived -= value;
    }

    protected override void OnEnable()
    {
        if (_instance is { IsAlive: true } other && other != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_showMessage is not null)
            TolvaMessaging.ShowMessage -= _showMessage;
        if (_instance == this)
            _instance = null;
    }

    protected override void Init()
    {
        // A second controller on its way out completes its step but must not show every message twice.
        if (_showMessage is null && _instance == this)
        {
            TolvaMessaging.Init(MinSecondsBetweenPolls);
            _showMessage = ShowMessage;
            TolvaMessaging.ShowMessage += _showMessage;
        }
        base.Init();
    }

    /// <summary>Shows <paramref name="message"/> as its kind asks.</summary>
    public void ShowMessage(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        switch (message.info?.clickAction?.type)
        {
            case MessageAction.ExternalLink:
                GetImageThenShow(message, ShowLinkPopup);
                break;
            case MessageAction.Local:
                GetImageThenShow(message, ShowLocalPopup);
                break;
            case MessageAction.Reward:
                GetImageThenShow(message, ShowRewardPopup);
                break;
            case MessageAction.Rate:
                ShowRatingPopup(message);
                break;
            case MessageAction.Iap:
                Debug.Log("Trying to show popup of type IAP without USE_IAPS defined", LogLevel.ErrorEditorOnly);
                NothingShown();
                break;
            case MessageAction.RewardedVideo:
                Debug.Log("Trying to show popup of type RV without USE_ADS defined", LogLevel.ErrorEditorOnly);
                NothingShown();
                break;
            default:
                NothingShown();
                break;
        }
    }

    /// <summary>Shows the message with its picture: the one it already holds, else one fetched now.</summary>
    public void GetImageThenShow(Message message, Action<Message> showAction)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(showAction);
        if (message.info?.Picture is not null)
        {
            showAction(message);
            return;
        }
        GetImage(message.info?.imageURL, picture =>
        {
            if (message.info is null)
                return;
            message.info.Picture = picture;
            showAction(message);
        });
    }

    /// <summary>
    /// A task that fetches the picture at <paramref name="url"/> and hands it to <paramref name="callback"/>; on
    /// failure it logs why and the callback is never called.
    /// </summary>
    public GameTask GetImage(string? url, Action<Sprite> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return StartTask(FetchPicture(url, callback));
    }

    private IEnumerator<Wait> FetchPicture(string? url, Action<Sprite> callback)
    {
        if (string.IsNullOrEmpty(url))
        {
            Debug.Log("The message has no picture address", LogLevel.Message);
            NothingShown();
            yield break;
        }
        var done = false;
        Texture? texture = null;
        string? error = null;
        RemotePictureCache.Of(Host).Get(url, (got, why) =>
        {
            texture = got;
            error = why;
            done = true;
        });
        yield return Wait.Until(() => done);
        if (texture is null)
        {
            Debug.Log(error ?? "The picture could not be fetched", LogLevel.Message);
            NothingShown();
            yield break;
        }
        callback(new Sprite(texture));
    }

    public void ShowLinkPopup(Message message)
    {
        var guid = message.guid;
        var url = message.info?.clickAction?.URL;
        var popup = CreatePopup(_fullScreenImage);
        if (popup is null)
        {
            NothingShown();
            return;
        }
        popup.SetButton_ExternalLink(url, guid, message.info?.Picture, () => SetParentActive(false), () => OnPopupCTAClicked(guid));
        SetParentActive(true);
        MessageShown(message, url);
    }

    public void ShowLocalPopup(Message message)
    {
        var popup = CreatePopup(_fullScreenImage);
        if (popup is null)
        {
            NothingShown();
            return;
        }
        popup.SetButton_LocalReward(ClaimPopupLocalReward, message.info?.clickAction?.rewards, message.guid, message.info?.Picture,
            () => SetParentActive(false));
        SetParentActive(true);
        MessageShown(message, LocalRewardDestination);
    }

    public void ShowRewardPopup(Message message)
    {
        var popup = CreatePopup(_fullScreenImage);
        if (popup is null)
        {
            NothingShown();
            return;
        }
        popup.SetButton_InstantReward(guid =>
        {
            _claiming = popup;
            ClaimPopupReward(guid);
        }, message.guid, message.info?.Picture, () => SetParentActive(false));
        SetParentActive(true);
        MessageShown(message, InstantRewardDestination);
    }

    public void ShowRatingPopup(Message message)
    {
        if (_ratingPopup is null)
        {
            Debug.Log("The rating popup template is not set on the messaging controller; rating messages cannot be shown", LogLevel.Error);
            NothingShown();
            return;
        }
        var guid = message.guid;
        var rated = TolvaCommonPrefs.HasRated;
        if (!rated)
        {
            var popup = CreatePopup(_ratingPopup);
            if (popup is null)
            {
                NothingShown();
                return;
            }
            popup.SetRateUsCallbacks(() => GoToRateGame(guid, popup), () => OnDismissRateGame(guid));
            SetParentActive(true);
        }
        MessageShown_Rating(message, rated);
        if (rated)
            NothingShown();
    }

    // A message asked for by a notification came with the loading indicator up, and only a popup on screen takes it
    // down; one that ends without a popup must, or the indicator's cover would keep every press off the game.
    private static void NothingShown() => TolvaCommon.HideLoading();
}
