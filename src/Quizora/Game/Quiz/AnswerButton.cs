using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Tolva;

namespace Quizora.Game;

/// <summary>One answer of the question: its text, and the overlays that show it chosen, right or wrong.</summary>
public sealed class AnswerButton : Component
{
    private Action<string>? _onButtonPress;
    private bool _bound;

    public TextLabel? _text { get; set; }

    public GameObject? _selectedOverlay { get; set; }

    public GameObject? _correctOverlay { get; set; }

    public GameObject? _incorrectOverlay { get; set; }

    public GameObject? _correctTick { get; set; }

    public GameObject? _ticket { get; set; }

    public Image? _baseImage { get; set; }

    /// <summary>The group whose alpha dims the whole button; added when the button is first set.</summary>
    public CanvasGroup? Group { get; set; }

    public Button? _button { get; set; }

    public string _answer { get; private set; } = "";

    public string publicAnswer => _answer;

    public void Set(string answer, Action<string> callback)
    {
        _answer = answer ?? "";
        if (_baseImage is not null)
            _baseImage.Color = _baseImage.Color.WithAlpha(1f);
        if (_text is not null)
        {
            _text.Text = _answer;
            _text.Color = Color.Black;
        }
        _selectedOverlay?.SetActive(false);
        _correctOverlay?.SetActive(false);
        _incorrectOverlay?.SetActive(false);
        _correctTick?.SetActive(false);
        _ticket?.SetActive(false);
        _onButtonPress = callback;
        var button = _button ?? GetComponent<Button>();
        if (button is not null && !_bound)
        {
            _bound = true;
            Quizora.ButtonExtensions.AddAction(button, Press);
        }
    }

    public void Press() => _onButtonPress?.Invoke(_answer);

    /// <summary>The chosen answer stays clear; the others fade back.</summary>
    public void SetOpacity(float alpha)
    {
        Group ??= GameObject.GetOrAddComponent<CanvasGroup>();
        Group.Alpha = alpha;
    }

    public void ShowSelected() => _selectedOverlay?.SetActive(true);

    public void ShowCorrect()
    {
        _selectedOverlay?.SetActive(false);
        _correctOverlay?.SetActive(true);
        if (_text is not null)
            _text.Color = Color.White;
    }

    public void ShowIncorrect()
    {
        _selectedOverlay?.SetActive(false);
        _incorrectOverlay?.SetActive(true);
        if (_text is not null)
            _text.Color = Color.White;
    }

    /// <summary>The right answer's tick; the button comes back to full strength so the player can read it.</summary>
    public void ShowCorrectTick()
    {
        _correctTick?.SetActive(true);
        SetOpacity(1f);
    }
}
