using System.Globalization;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Onboarding;

/// <summary>
/// The store disclaimer with the current year. The year is read again every frame (one integer compare), so a game
/// left open over new year shows the new one.
/// </summary>
public sealed class DisclamerText : Component
{
    public const string Format = "© {0} Quizora. {1} is not a sponsor nor is it involved in any Quizora promotions, competitions or prizes.";

    /// <summary>The desktop game comes from no store, so it names none.</summary>
    public const string DesktopFormat = "© {0} Quizora.";

    private string? _original;
    private int _shownYear;

    public TextLabel? _text { get; set; }

    /// <summary>Append to the label's own text instead of replacing it.</summary>
    public bool _appendToTarget { get; set; }

    public string storeName { get; set; } = "Google";

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (Tolva.TolvaState.Current.Clock.Now.Year != _shownYear)
            Refresh();
    }

    private void Refresh()
    {
        if (_text is null)
            return;
        // The label's own text, as the scene made it, before the first line is added.
        _original ??= _text.Text;
        _shownYear = Tolva.TolvaState.Current.Clock.Now.Year;
        var line = string.Format(CultureInfo.InvariantCulture, Tolva.TolvaPlatform.IsPhone ? Format : DesktopFormat, _shownYear, storeName);
        _text.Text = _appendToTarget && _original.Length > 0 ? _original + "\n" + line : line;
    }
}
