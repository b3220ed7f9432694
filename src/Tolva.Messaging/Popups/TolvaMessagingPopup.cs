using System.Numerics;
using Quizora.Engine.Graphics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.UI;

namespace Tolva.Messaging;

/// <summary>
/// One message popup: a button that carries the message picture (the whole card takes the press), a caption that says
/// what pressing does, and a close control. Each setup call wires the button for one kind of message.
/// </summary>
public sealed class TolvaMessagingPopup : Component
{
    public const string ClickedEvent = "Popup_Clicked";
    public const string LocalRewardDescription = "Local Reward";
    public const string InstantRewardDescription = "Instant Reward";

    /// <summary>The button; its press is the message's action.</summary>
    public Button? _button { get; set; }

    /// <summary>The image that shows the message picture.</summary>
    public Image? _image { get; set; }

    /// <summary>Shown after a purchase; no message kind here uses it.</summary>
    public GameObject? _iapSuccessPopup { get; set; }

    /// <summary>The close control; it calls <see cref="ClosePopup"/>.</summary>
    public Button? _closeButton { get; set; }

    /// <summary>The line under the picture that says what a press does.</summary>
    public TextLabel? Caption { get; set; }

    /// <summary>The card the picture sits in; sized to the picture when one is set.</summary>
    public RectTransform? Card { get; set; }

    /// <summary>Largest size a picture is drawn at, in canvas units; a picture is scaled to fit, keeping its shape.</summary>
    public Vector2 MaxPictureSize { get; set; } = new(860, 1180);

    /// <summary>What the card adds around the picture: the margins and the caption's band.</summary>
    public Vector2 CardPadding { get; set; } = new(40, 130);

    /// <summary>The captions per kind; the builder sets the texts.</summary>
    public string LinkCaption { get; set; } = "";

    public string ClaimCaption { get; set; } = "";

    public string ClaimingCaption { get; set; } = "";

    private Action? _onClose;
    private bool _closed;

    /// <summary>Raised when the popup closes.</summary>
    public Action? OnClose => _onClose;

    public bool _buttonIsInteractable => _button is { IsInteractable: true };

    protected override void OnCreate()
    {
        if (_closeButton is { } close)
            Tolva.ButtonExtensions.AddAction(close, ClosePopup, overwriteAll: true);
    }

    public void SetButton_ExternalLink(string? url, string? guid, Sprite? picture, Action? onClose, Action? onClick)
    {
        Prepare(picture, onClose, LinkCaption);
        Tolva.ButtonExtensions.AddAction(_button, () =>
        {
            onClick?.Invoke();
            if (!string.IsNullOrEmpty(url))
                TolvaPlatform.OpenUrl(url);
            TolvaEvents.RecordEventFromCurrentLocation(ClickedEvent, description2: url, description3: guid);
            ClosePopup();
        }, overwriteAll: true);
    }

    /// <summary>A button that leads to a place in the game; no message kind here uses it.</summary>
    public void SetButton_InternalLink(string? location, string? guid, Sprite? picture, Action? onClose, Action? onClick)
    {
        Prepare(picture, onClose, LinkCaption);
        Tolva.ButtonExtensions.AddAction(_button, () =>
        {
            onClick?.Invoke();
            TolvaEvents.RecordEventFromCurrentLocation(ClickedEvent, description2: location, description3: guid);
            ClosePopup();
        }, overwriteAll: true);
    }

    /// <summary>The rating popup: its button raises <paramref name="onContinue"/>; the picture stays the template's art.</summary>
    public void SetRateUsCallbacks(Action? onContinue, Action? onClose)
    {
        _onClose = onClose;
        Tolva.ButtonExtensions.AddAction(_button, () =>
        {
            onContinue?.Invoke();
            TolvaEvents.RecordEventFromCurrentLocation(ClickedEvent, description2: TolvaMessagingController.RatingEventDescription);
        }, overwriteAll: true);
    }

    /// <summary>The button claims the message's reward from the server; the popup stays open while the claim runs.</summary>
    public void SetButton_InstantReward(Action<string?>? onClick, string? guid, Sprite? picture, Action? onClose)
    {
        Prepare(picture, onClose, ClaimCaption);
        Tolva.ButtonExtensions.AddAction(_button, () =>
        {
            onClick?.Invoke(guid);
            TolvaEvents.RecordEventFromCurrentLocation(ClickedEvent, description2: InstantRewardDescription, description3: guid);
        }, overwriteAll: true);
    }

    public void SetButton_LocalReward(Action<string?, List<MessageLocalReward>?>? onClick, List<MessageLocalReward>? rewards, string? guid, Sprite? picture,
        Action? onClose)
    {
        Prepare(picture, onClose, ClaimCaption);
        Tolva.ButtonExtensions.AddAction(_button, () =>
        {
            onClick?.Invoke(guid, rewards);
            TolvaEvents.RecordEventFromCurrentLocation(ClickedEvent, description2: LocalRewardDescription, description3: guid);
            ClosePopup();
        }, overwriteAll: true);
    }

    /// <summary>While a claim runs the button takes no second press and says that it is working.</summary>
    public void SetBusy(bool busy)
    {
        if (_button is { } button)
            button.Interactable = !busy;
        if (Caption is { } caption)
            caption.Text = busy ? ClaimingCaption : ClaimCaption;
    }

    /// <summary>Waits <paramref name="time"/> seconds, removes <paramref name="successObject"/> when set, then closes.</summary>
    public GameTask WaitToDestroy(float time, GameObject? successObject) => StartTask(WaitThenClose(time, successObject));

    /// <summary>Raises the close notification once, then removes the popup.</summary>
    public void ClosePopup()
    {
        if (_closed)
            return;
        _closed = true;
        var onClose = _onClose;
        _onClose = null;
        try
        {
            onClose?.Invoke();
        }
        finally
        {
            GameObject.Destroy(GameObject);
        }
    }

    /// <summary>Removes the popup without the close notification: its message has been used.</summary>
    public void Discard()
    {
        _closed = true;
        _onClose = null;
        GameObject.Destroy(GameObject);
    }

    private IEnumerator<Wait> WaitThenClose(float time, GameObject? successObject)
    {
        yield return Wait.Seconds(time);
        if (successObject is not null)
            GameObject.Destroy(successObject);
        ClosePopup();
    }

    private void Prepare(Sprite? picture, Action? onClose, string caption)
    {
        _onClose = onClose;
        if (Caption is { } label)
            label.Text = caption;
        if (_image is not { } image)
            return;
        image.Sprite = picture;
        if (picture is null)
            return;
        // The card takes the picture's shape: a wide banner gets a wide card, not one with empty bands.
        var size = picture.Size;
        var scale = MathF.Min(MaxPictureSize.X / size.X, MaxPictureSize.Y / size.Y);
        var drawn = size * scale;
        image.RectTransform.SizeDelta = drawn;
        if (Card is { } card)
            card.SizeDelta = drawn + CardPadding;
    }
}
