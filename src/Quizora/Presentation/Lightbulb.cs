using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Presentation;

/// <summary>One bulb of the ring around the wheel; its glow's transparency is its brightness.</summary>
public sealed class Lightbulb : Component
{
    public CanvasGroup? _glow { get; set; }

    public float Brightness => _glow?.Alpha ?? 0f;

    /// <summary>0 off, 1 fully lit.</summary>
    public void SetAlpha(float alpha)
    {
        if (_glow is not null)
            _glow.Alpha = Math.Clamp(alpha, 0f, 1f);
    }
}
