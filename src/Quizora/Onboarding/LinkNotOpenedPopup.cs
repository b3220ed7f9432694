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

    public TextLabel? _linkText { get; set; }

    public Button? _copyButton { get; set; }

    public TextLabel? _copyCaption { get; set; }

    public Button? _closeButton { get; set; }

    /// <summary>The address shown, or null before <see cref="Show"/>.</summary>
    public string? Link { get; private set; }

    protected override void OnCreate()
    {
        if (_copyButton is not null)
            _copyButton.Clicked += Copy;
        if (_closeButton is not null)
            _closeButton.Clicked += Close;
    }

    public void Show(string link)
    {
        Link = link;
        if (_linkText is not null)
            _linkText.Text = link;
    }

    public void Copy()
    {
        if (Link is null || TolvaPlatform.Devices is not { } devices)
            return;
        devices.Clipboard.SetText(Link);
        if (_copyCaption is not null)
            _copyCaption.Text = CopiedCaption;
    }

    public void Close() => GameObject.Destroy(GameObject);
}
