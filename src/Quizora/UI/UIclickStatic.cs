using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Presentation;

namespace Quizora;

/// <summary>
/// Plays the shared click sound on every button press of its host, whichever wiring the button's action came
/// through (the game's, the framework's or a direct subscription): a button the player presses always clicks. A
/// button with its own <see cref="UIclick"/> is left to it. The sound event honours the sound switch.
/// </summary>
public sealed class UIclickStatic : Component
{
    private AudioSettings? _settings;
    private ButtonPresses? _presses;

    protected override void OnCreate()
    {
        _settings = AudioSettings.Load();
        _presses = ButtonPresses.Of(Host);
        _presses.Pressed += OnPressed;
    }

    protected override void OnDestroy()
    {
        if (_presses is not null)
            _presses.Pressed -= OnPressed;
    }

    private void OnPressed(Button button)
    {
        if (button.GetComponent<UIclick>() is not null)
            return;
        _settings?.UiClick?.Play();
    }
}
