using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Game;
using Tolva;

namespace Quizora.Onboarding;

/// <summary>On a button: opens a page, by <see cref="premadeLink"/> one of <see cref="Links"/>, or its own <see cref="link"/>.</summary>
public sealed class Button_OpenExternal : Component
{
    public const string ShareText = "Download Quizora and win bitcoin here: ";

    public PremadeLinks premadeLink { get; set; }

    public string link { get; set; } = "";

    /// <summary>The button on the same object when not set.</summary>
    public Button? _button { get; set; }

    protected override void Start()
    {
        var button = _button ??= GetComponent<Button>();
        if (button is null)
            return;
        Action? action = premadeLink switch
        {
            PremadeLinks.None => OpenOwnLink,
            PremadeLinks.Share => Share,
            PremadeLinks.Facebook => Links.GoToFacebookPage,
            PremadeLinks.TAndCs => Links.GoToTAndCs,
            PremadeLinks.Discord => Links.GoToDiscord,
            PremadeLinks.Telegram => Links.GoToTelegram,
            PremadeLinks.Update => Links.GoToUpdate,
            _ => null,
        };
        if (premadeLink == PremadeLinks.None)
            button.Interactable = !string.IsNullOrEmpty(link);
        Quizora.ButtonExtensions.AddAction(button, action);
    }

    private void OpenOwnLink()
    {
        // The link may have been cleared since the button was made pressable.
        if (string.IsNullOrEmpty(link))
        {
            if (_button is not null)
                _button.Interactable = false;
            return;
        }
        TolvaPlatform.OpenUrl(link);
    }

    private void Share()
    {
        if (Host.Services.Get<IShareService>() is { } share)
            share.Share(ShareText + ServerSettings.AppLink, null);
    }
}
