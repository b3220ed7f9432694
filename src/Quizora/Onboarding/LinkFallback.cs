using Quizora.Engine.Objects;
using Tolva;

namespace Quizora.Onboarding;

/// <summary>Answers the platform's "could not open this link" with the link popup, one at a time.</summary>
public sealed class LinkFallback : Component
{
    private Action<string>? _handler;
    private LinkNotOpenedPopup? _open;

    /// <summary>Template holding a <see cref="LinkNotOpenedPopup"/>.</summary>
    public GameObject? PopupTemplate { get; set; }

    protected override void OnCreate()
    {
        _handler = Show;
        TolvaPlatform.OnLinkNotOpened = _handler;
    }

    protected override void OnDestroy()
    {
        if (TolvaPlatform.OnLinkNotOpened == _handler)
            TolvaPlatform.OnLinkNotOpened = null;
    }

    public void Show(string link)
    {
        if (PopupTemplate is null || GameObject.Scene is not { IsUnloaded: false } scene)
            return;
        if (_open is { IsAlive: true })
        {
            _open.Show(link);
            return;
        }
        _open = GameObject.InstantiateInto(PopupTemplate, scene).GetComponent<LinkNotOpenedPopup>();
        _open?.Show(link);
    }
}
