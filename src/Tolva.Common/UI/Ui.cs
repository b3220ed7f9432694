using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Text;
using Quizora.Engine.UI;

namespace Tolva;

/// <summary>
/// Small builders for the panels, texts and buttons that every screen is made of, the game's and the packages' alike,
/// so that they all share one look. What only one of them draws stays with its own builders.
/// </summary>
public static class Ui
{
    public static GameObject Node(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.AnchoredPosition = position;
        go.RectTransform.SizeDelta = size;
        return go;
    }

    public static GameObject Stretched(Transform parent, string name)
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.Stretch();
        return go;
    }

    public static Image Panel(Transform parent, string name, Vector2 position, Vector2 size, Color colour, float cornerRadius = 0f)
    {
        var image = Node(parent, name, position, size).AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
        if (cornerRadius > 0f)
        {
            image.Shape = ShapeKind.RoundedRectangle;
            image.CornerRadius = cornerRadius;
        }
        return image;
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static void Shade(Image image, Color top, Color bottom)
    {
        image.Color = top;
        image.Gradient = GradientKind.Linear;
        image.GradientAngle = -90f;
        image.GradientColor = bottom;
    }

    /// <summary>A text that takes no touch; <paramref name="atlas"/> holds the sprites its markup may show.</summary>
    public static TextLabel Label(Transform parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color colour,
        bool bold = false, TextHorizontalAlignment alignment = TextHorizontalAlignment.Center, TextSpriteAtlas? atlas = null)
    {
        var label = Node(parent, name, position, size).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Bold = bold;
        label.Color = colour;
        label.HorizontalAlignment = alignment;
        label.VerticalAlignment = TextVerticalAlignment.Middle;
        label.RaycastTarget = false;
        if (atlas is not null)
            label.SpriteAtlas = atlas;
        return label;
    }

    /// <summary>
    /// A pill button with a top-to-bottom shade and a bold white caption, by default 0.4 of its height.
    /// </summary>
    public static Button PillButton(Transform parent, string name, Vector2 position, Vector2 size, string caption, Color colour,
        float? fontSize = null, TextSpriteAtlas? atlas = null)
    {
        var image = Node(parent, name, position, size).AddComponent<Image>();
        image.Shape = ShapeKind.RoundedRectangle;
        image.CornerRadius = size.Y / 2f;
        Shade(image, colour, Color.Lerp(colour, Color.Black, 0.22f));
        var button = image.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label(image.Transform, "Caption", Vector2.Zero, size, caption, fontSize ?? size.Y * 0.4f, Color.White, bold: true, atlas: atlas);
        label.RectTransform.Stretch();
        return button;
    }
}
