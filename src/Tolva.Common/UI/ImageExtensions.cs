using Quizora.Engine.UI;

namespace Tolva;

/// <summary>Colour helpers for any graphic (images, labels).</summary>
public static class ImageExtensions
{
    /// <summary>Replaces the alpha of the graphic's colour.</summary>
    public static void SetAlpha(this Graphic image, float alpha) => image.Color = image.Color.WithAlpha(alpha);
}
