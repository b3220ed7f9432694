using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Tolva;

namespace Quizora.Onboarding;

/// <summary>
/// The game's rules in a few lines, with the terms a press away. Opening it is a screen of its own ("Rules");
/// closing it goes back to where the player was.
/// </summary>
public sealed class RulesPopup : Component
{
    public const string Location = "Rules";

    /// <summary>The page the terms button opens when nothing else is set to open it.</summary>
    public const string DefaultTermsLink = "https://quizora.app/terms";

    public Button? _closeButton { get; set; }

    public Button? _tcButton { get; set; }

    /// <summary>A second way to close, at the foot of the card.</summary>
    public Button? _doneButton { get; set; }

    public string termsLink { get; set; } = DefaultTermsLink;

    /// <summary>What the terms button does, for the game's shared links to take over; by default it opens <see cref="termsLink"/>.</summary>
    public static Action? GoToTerms
    {
        get => TolvaState.Current.Of<State>().GoToTerms;
        set => TolvaState.Current.Of<State>().GoToTerms = value;
    }

    private bool _closing;
    private string? _openedFrom;

    protected override void OnEnable()
    {
        _openedFrom = TolvaEvents.LastRecordedLocation;
        TolvaEvents.RecordTransition(Location);
    }

    protected override void Start()
    {
        foreach (var (button, action) in new (Button?, Action)[] { (_closeButton, Close), (_doneButton, Close), (_tcButton, OpenTerms) })
            if (button is not null)
                Quizora.ButtonExtensions.AddAction(button, action, overwriteAll: true);
    }

    public void Close()
    {
        if (_closing)
            return;
        _closing = true;
        // Back to the screen it was opened over: the event hub's "previous location" moves with any event the
        // screens beneath record meanwhile, so it may no longer be that screen.
        if (_openedFrom is not null && _openedFrom != Location)
            TolvaEvents.RecordTransition(_openedFrom);
        else
            TolvaEvents.RecordBackTransition();
        GameObject.Destroy(GameObject);
    }

    public void OpenTerms()
    {
        if (GoToTerms is { } go)
            go();
        else
            TolvaPlatform.OpenUrl(termsLink);
    }

    private sealed class State
    {
        public Action? GoToTerms;
    }
}
