using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;

namespace Quizora.Engine.UI;

/// <summary>
/// A sprite, or a shape without one, drawn in its rect transform and tinted by <see cref="Graphic.Color"/>.
/// Filled images draw only part of themselves: horizontally, vertically, or as a 360° pie about the centre
/// starting at an origin edge (the wheel's wedges are pies).
/// </summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Where the fill starts: for radial fills bottom 0, right 1, top 2, left 3; for linear ones 0 is left/bottom.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills run clockwise from the origin when true.</summary>
    public bool FillClockwise { get; set; } = true;

    private float _fillAmount = 1f;

    /// <summary>0..1 of the image drawn.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle (centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The shape drawn when there is no sprite.</summary>
    public ShapeKind Shape { get; set; } = ShapeKind.Rectangle;

    /// <summary>Corner radius of rounded rectangles, in canvas units.</summary>
    public float CornerRadius { get; set; }

    public GradientKind Gradient { get; set; } = GradientKind.None;

    /// <summary>The second colour of a gradient (the first is <see cref="Graphic.Color"/>).</summary>
    public Color GradientColor { get; set; } = Color.White;

    /// <summary>Direction of a linear gradient in degrees, counter-clockwise from left-to-right.</summary>
    public float GradientAngle { get; set; }
}
