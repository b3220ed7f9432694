using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Tolva.Messaging;

public sealed partial class TolvaMessagingController
{
    /// <summary>Claims a "Reward" message's prize; the server decides it and pays it once.</summary>
    public void ClaimPopupReward(string? messageGuid)
    {
        OnPopupCTAClicked(messageGuid);
        _claiming?.SetBusy(true);
        TolvaCommon.CallServer(ServerRequestType.AWS, ClaimInstantRewardLambda, new InstantRewardPayload { messageGuid = messageGuid },
            (string? error, string? wallet) => OnInstantClaimReturn(error, wallet));
        TolvaCommon.ShowLoading();
    }

    /// <summary>
    /// Claims a "Local" message's rewards from the server, which grants them (the device never adds value itself);
    /// the listeners hear of them once it has.
    /// </summary>
    public void ClaimPopupLocalReward(string? messageGuid, List<MessageLocalReward>? rewards)
    {
        OnPopupCTAClicked(messageGuid);
        TolvaCommon.CallServer(ServerRequestType.AWS, ClaimInstantRewardLambda, new InstantRewardPayload { messageGuid = messageGuid },
            (string? error, string? wallet) =>
            {
                if (error is not null)
                {
                    Debug.Log("The message's reward could not be claimed: " + error, LogLevel.Warning);
                    return;
                }
                if (wallet is not null)
                    TolvaCommon.OnWalletData?.Invoke(wallet);
                if (rewards is not null)
                    Values.OnLocalRewardsReceived?.Invoke(rewards);
            });
    }

    /// <summary>The server's answer to an instant claim: on success the popup goes and the wallet shows the new balance.</summary>
    public void OnInstantClaimReturn(string? error, string? wallet)
    {
        TolvaCommon.HideLoading();
        var popup = _claiming;
        _claiming = null;
        if (error is not null)
        {
            // The popup stays: the player may press again or close it.
            popup?.SetBusy(false);
            return;
        }
        SetParentActive(false);
        // Gone rather than hidden: kept under the layer it would come back beneath the next popup, its prize already paid.
        popup?.Discard();
        if (wallet is not null)
            TolvaCommon.OnWalletData?.Invoke(wallet);
    }

    /// <summary>The rate button: remembers that the player rated and opens the store page.</summary>
    public void GoToRateGame(string? messageGuid) => GoToRateGame(messageGuid, null);

    private void GoToRateGame(string? messageGuid, TolvaMessagingPopup? popup)
    {
        TolvaCommonPrefs.HasRated = true;
        SetParentActive(false);
        TolvaPlatform.OpenUrl(_gameStoreUrl);
        TolvaEvents.RecordEventFromCurrentLocation(TolvaMessagingPopup.ClickedEvent, 1, _gameStoreUrl, description3: RatingEventDescription);
        OnPopupCTAClicked(messageGuid);
        // Used up: the player rated, so it must not come back with the next popup.
        popup?.Discard();
    }

    /// <summary>The rating popup's close control.</summary>
    public void OnDismissRateGame(string? messageGuid)
    {
        SetParentActive(false);
        TolvaEvents.RecordEventFromCurrentLocation(TolvaMessagingPopup.ClickedEvent, 0, _gameStoreUrl, description3: RatingEventDescription);
    }

    /// <summary>Tells the server the message's button was pressed; the answer does not matter.</summary>
    public void OnPopupCTAClicked(string? guid) =>
        TolvaCommon.CallServer(ServerRequestType.AWS, TolvaMessaging.MessagesLambda, new MessageClickedPayload { guid = guid });

    /// <summary>A fresh copy of <paramref name="template"/> on the popup layer, the layer made first when needed.</summary>
    public TolvaMessagingPopup? CreatePopup(GameObject? template)
    {
        if (template is null)
        {
            Debug.Log("A message popup template is not set on the messaging controller", LogLevel.Error);
            return null;
        }
        if (_parent is not { IsAlive: true })
            _parent = CreateLayer();
        if (_parent is null)
            return null;
        var popup = GameObject.Instantiate(template, _parent).GetComponent<TolvaMessagingPopup>();
        if (popup is null)
            Debug.Log("The message popup template " + template.Name + " has no " + nameof(TolvaMessagingPopup), LogLevel.Error);
        return popup;
    }

    /// <summary>Shows or hides the whole popup layer.</summary>
    public void SetParentActive(bool active)
    {
        if (_parent is { IsAlive: true } parent)
            parent.GameObject.SetActive(active);
    }

    /// <summary>A link or reward popup is on screen: the event, and the server counts one showing.</summary>
    public void MessageShown(Message message, string? destination)
    {
        ArgumentNullException.ThrowIfNull(message);
        TolvaCommon.HideLoading();
        TolvaEvents.RecordEvent(message.guid, ShownEvent, description2: destination, description3: message.guid);
        MarkSeen(message);
    }

    /// <summary>A rating message was used: shown, or skipped because the player has rated; the server counts it either way.</summary>
    public void MessageShown_Rating(Message message, bool skipped)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!skipped)
        {
            TolvaCommon.HideLoading();
            TolvaEvents.RecordEvent(message.guid, ShownEvent, description2: _gameStoreUrl, description3: RatingEventDescription);
        }
        MarkSeen(message);
    }

    private static void MarkSeen(Message message) =>
        TolvaCommon.CallServer(ServerRequestType.AWS, TolvaMessaging.MessagesLambda, new MessageSeenPayload { guid = message.guid });

    private RectTransform? CreateLayer()
    {
        if (_parentTemplate is null)
        {
            Debug.Log("The popup layer template is not set on the messaging controller", LogLevel.Error);
            return null;
        }
        // In the controller's own scene, which outlives the scene that asked for the popup.
        var layer = GameObject.InstantiateInto(_parentTemplate, GameObject.Scene!);
        if (layer.GetComponent<Canvas>() is not { } canvas)
        {
            Debug.Log("The popup layer template " + _parentTemplate.Name + " has no Canvas: it is needed to place the layer on screen and keep it visible",
                LogLevel.Error);
        }
        else if (_messagingCameraTemplate is not null)
        {
            var camera = GameObject.Instantiate(_messagingCameraTemplate, layer.Transform).GetComponent<MessagingCamera>();
            camera?.Place(canvas);
        }
        return layer.RectTransform;
    }

    private sealed class State
    {
        public TolvaMessagingController? Instance;
        public Action<List<MessageLocalReward>>? OnLocalRewardsReceived;
    }
}
