using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Presentation;

namespace Quizora;

/// <summary>On a button: plays the shared click sound when that button is pressed.</summary>
public sealed class UIclick : Component
{
    private AudioSettings? _settings;
    private Button? _subscribed;

    /// <summary>The button on the same object when not set.</summary>
    public Button? _button { get; set; }

    protected override void OnCreate()
    {
        _settings = AudioSettings.Load();
        _subscribed = _button ?? GetComponent<Button>();
        if (_subscribed is not null)
            _subscribed.Clicked += Play;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null)
            _subscribed.Clicked -= Play;
    }

    private void Play() => _settings?.UiClick?.Play();
}
