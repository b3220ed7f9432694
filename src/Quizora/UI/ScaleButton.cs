using Quizora.Engine.Objects;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;

namespace Quizora;

/// <summary>
/// On a button: shrinks it to <see cref="ClickScale"/> while it is held and grows it back to 1 when let go, both
/// eased over <see cref="duration"/>. It follows the button's pressed state, so a mouse press and a key press look
/// the same.
/// </summary>
public sealed class ScaleButton : Component
{
    private bool _held;

    public float ClickScale { get; set; } = 0.92f;

    public float duration { get; set; } = 0.2f;

    /// <summary>The button on the same object when not set.</summary>
    public Selectable? _button { get; set; }

    protected override void Update()
    {
        var held = (_button ??= GetComponent<Selectable>())?.State == SelectableState.Pressed;
        if (held == _held)
            return;
        _held = held;
        Transform.KillTweens();
        Transform.ScaleTo(held ? ClickScale : 1f, duration, Easing.OutCubic);
    }

    protected override void OnDisable()
    {
        _held = false;
        Transform.KillTweens();
        Transform.LocalScale = System.Numerics.Vector3.One;
    }
}
