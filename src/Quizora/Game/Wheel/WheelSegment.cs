using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Game;

/// <summary>Colours one wedge with a two-key gradient from the wheel's centre to its rim.</summary>
public sealed class WheelSegment : Component
{
    /// <summary>The wedge image whose radial gradient is set; the alpha of each key is kept.</summary>
    public Image? _gradient { get; set; }

    public void SetGradient(Color inner, Color outer)
    {
        var image = _gradient ?? GetComponent<Image>();
        if (image is null)
            return;
        image.Gradient = GradientKind.Radial;
        image.Color = inner.WithAlpha(image.Color.A);
        image.GradientColor = outer.WithAlpha(image.GradientColor.A);
    }
}
