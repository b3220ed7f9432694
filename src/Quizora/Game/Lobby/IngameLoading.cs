/*
 * Switches one loader object on and off from two static framework hooks, joined on creation and
 * left on destruction. Calls are not counted, so a single hide undoes several shows.
 */
using Quizora.Engine.Objects;
using Tolva;

namespace Quizora.Game;

/// <summary>The in-game loading indicator: shown and hidden through the framework's <c>ShowLoading</c> and <c>HideLoading</c> hooks.</summary>
public sealed class IngameLoading : Component
{
    private Action? _show;
    private Action? _hide;

    public GameObject? _loader { get; set; }

    protected override void OnCreate()
    {
        _show = Show;
        _hide = Hide;
        TolvaCommon.ShowLoading += _show;
        TolvaCommon.HideLoading += _hide;
    }

    protected override void OnDestroy()
    {
        // Removing the last handler yields null, so NoOp takes its place and the hook can still be
        // invoked.
        TolvaCommon.ShowLoading = (TolvaCommon.ShowLoading - _show) ?? NoOp;
        TolvaCommon.HideLoading = (TolvaCommon.HideLoading - _hide) ?? NoOp;
    }

    private void Show() => _loader?.SetActive(true);

    private void Hide() => _loader?.SetActive(false);

    private static void NoOp() { }
}
