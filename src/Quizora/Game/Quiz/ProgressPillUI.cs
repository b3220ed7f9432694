/*
 * Turns a quiz progress state into the look of one image: SetState records the state, then derives
 * the image's colour and sprite from it.
 */
using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Game;

/// <summary>One pill of the progress strip: a sprite per state, invisible while still to come.</summary>
public sealed class ProgressPillUI : Component
{
    public Image? _img { get; set; }

    public Sprite? _completeSprite { get; set; }

    public Sprite? _currentSprite { get; set; }

    public Sprite? _incompleteSprite { get; set; }

    public Sprite? _wrongSprite { get; set; }

    /// <summary>Optional tints by state, for pills drawn as shapes rather than sprites.</summary>
    public Color? CompleteColor { get; set; }

    public Color? CurrentColor { get; set; }

    public Color? WrongColor { get; set; }

    /// <summary>
    /// Starts as Incomplete without touching the image, which keeps its own look until the first
    /// SetState call.
    /// </summary>
    public ProgressState State { get; private set; } = ProgressState.Incomplete;

    public void SetState(ProgressState state)
    {
        // Stored before the image check, so State is right even with no image; an image assigned
        // later is not painted until the next call.
        State = state;
        if (_img is null)
            return;
        // A state without a tint keeps the image's present RGB, which may come from an earlier
        // state's tint.
        var tint = state switch
        {
            ProgressState.Current => CurrentColor,
            ProgressState.Complete => CompleteColor,
            ProgressState.Wrong => WrongColor,
            _ => null,
        } ?? _img.Color;
        // Alpha is forced to 0 or 1, so a tint's own alpha has no effect.
        _img.Color = tint.WithAlpha(state == ProgressState.Incomplete ? 0f : 1f);
        _img.Sprite = state switch
        {
            ProgressState.Current => _currentSprite,
            ProgressState.Complete => _completeSprite,
            ProgressState.Wrong => _wrongSprite,
            _ => _incompleteSprite,
        };
    }
}
