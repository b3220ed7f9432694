using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Tolva;

namespace Quizora.Onboarding;

/// <summary>
/// Shown when the desktop could not open a link (no browser, no opener): the address in full, a button that puts it
/// on the clipboard, and a close button, so the player can still get there.
/// </summary>
public sealed class LinkNotOpenedPopup : Component
{
    public const string CopiedCaption = "COPIED!";

    public TextLabel? LinkText { get; set; }

    public Button? CopyButton { get; set; }

    public TextLabel? CopyCaption { get; set; }

    public Button? _closeButton { get; set; }

    /// <summary>The address shown, or null before <see cref="Show"/>.</summary>
    public string? Link { get; private set; }

    protected override void OnCreate()
    {
        if (CopyButton is not null)
            CopyButton.Clicked += Copy;
        if (_closeButton is not null)
            _closeButton.Clicked += Close;
    }

    public void Show(string link)
    {
        Link = link;
        if (LinkText is not null)
            LinkText.Text = link;
    }

    public void Copy()
    {
        if (Link is null || TolvaPlatform.Devices is not { } devices)
            return;
        devices.Clipboard.SetText(Link);
        if (CopyCaption is not null)
            CopyCaption.Text = CopiedCaption;
    }

    public void Close() => GameObject.Destroy(GameObject);
}
