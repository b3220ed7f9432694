namespace Quizora.Engine.UI;

/// <summary>How a shape blends from <see cref="Graphic.Color"/> to <see cref="Image.GradientColor"/>.</summary>
public enum GradientKind
{
    None,

    /// <summary>Along <see cref="Image.GradientAngle"/> (0: left to right, 90: bottom to top).</summary>
    Linear,

    /// <summary>From the centre outwards.</summary>
    Radial,
}
