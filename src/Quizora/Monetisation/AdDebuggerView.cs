using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Monetisation;

/// <summary>The mediation debugger: the SDK's state, unit by unit, over the game until closed.</summary>
public sealed class AdDebuggerView : Component
{
    public TextLabel? _text { get; set; }

    public Button? _closeButton { get; set; }

    protected override void OnCreate()
    {
        if (_closeButton is not null)
            _closeButton.Clicked += () => GameObject.SetActive(false);
    }

    public void Show(string report)
    {
        if (_text is not null)
            _text.Text = report;
        GameObject.SetActive(true);
    }
}
