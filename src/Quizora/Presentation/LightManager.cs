/*
 * Switches the bulbs between dark, a lobby pulse and a prize pattern in response to game events.
 * OnCreate subscribes the handlers and OnDestroy removes them, so events still arrive while the
 * component is disabled. Each pattern is a LightSequence that runs as a task here and writes to
 * the shared bulb list.
 */
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Game;
using Quizora.Presentation;

namespace Tolva;

/// <summary>
/// The ring of bulbs around the wheel: dark when a spin starts, pulsing in the lobby, and a celebration pattern
/// when a prize is selected. Patterns run as this component's tasks, so stopping them stops any pattern.
/// </summary>
public sealed class LightManager : Component
{
    private Action? _prizeSelected;
    private Action? _lightsOff;
    private Action? _lobbyEnter;

    public List<Lightbulb> _lights { get; set; } = [];

    public LightSequence? _prizeSelectedSequence { get; set; }

    public LightSequence? _pulseSequence { get; set; }

    public LightSequence? _testSequence { get; set; }

    /// <summary>
    /// Holds the lobby pulse's task only; the prize and test patterns are not recorded, and
    /// stopping does not clear it.
    /// </summary>
    public GameTask? _currentSequence { get; private set; }

    protected override void OnCreate()
    {
        _prizeSelected = DoPrizeSelectedSequence;
        _lightsOff = LightsOff;
        _lobbyEnter = OnLobbyEnter;
        Wheel.OnPrizeSelectStart += _prizeSelected;
        Spinner.OnSpinMade += _lightsOff;
        LobbyUIController.OnLobbyEnter += _lobbyEnter;
    }

    protected override void OnDestroy()
    {
        Wheel.OnPrizeSelectStart -= _prizeSelected;
        Spinner.OnSpinMade -= _lightsOff;
        LobbyUIController.OnLobbyEnter -= _lobbyEnter;
    }

    public void OnLobbyEnter()
    {
        LightsOff();
        // The bulbs go dark even when the component is inactive, but a pattern is started only
        // when it can run.
        if (_pulseSequence is not null && IsActiveAndEnabled)
            _currentSequence = _pulseSequence.Play(_lights, this);
    }

    public void LightsOff()
    {
        // Tasks stop before the bulbs are darkened; a pattern left running would light them again
        // on its next step.
        StopAllTasks();
        SetAll(0f);
    }

    public void LightsOn() => SetAll(1f);

    /// <summary>
    /// Does not stop a running pattern itself; the LightsOff made at the start of a spin has
    /// already done that.
    /// </summary>
    public void DoPrizeSelectedSequence()
    {
        if (_prizeSelectedSequence is not null && IsActiveAndEnabled)
            _prizeSelectedSequence.Play(_lights, this);
    }

    /// <summary>
    /// Leaves the bulbs at the brightness they last had, unlike LightsOff.
    /// </summary>
    public void Stop() => StopAllTasks();

    public void Test()
    {
        if (_testSequence is not null && _lights.Count > 0)
            _testSequence.Play(_lights, this);
        else
            Debug.Log("Test Sequence failed. Lights and a test sequence required", LogLevel.Error);
    }

    private void SetAll(float alpha)
    {
        for (var i = 0; i < _lights.Count; i++)
            _lights[i].SetAlpha(alpha);
    }
}
