using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Text;
using Quizora.Engine.UI;
using Tolva.Wallet.UI.Juice;

namespace Tolva.Wallet.Scenes;

/// <summary>Small builders for the wallet screens' panels, texts and buttons, in the game's shapes.</summary>
internal static class WalletUi
{
    private static TextSpriteAtlas? _atlas;

    /// <summary>The sprites the wallet's texts use: 0 the satoshi coin, 1 the sats sign.</summary>
    public static TextSpriteAtlas Atlas => _atlas ??= CreateAtlas();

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

    public static Image Circle(Transform parent, string name, Vector2 position, float diameter, Color colour)
    {
        var image = Panel(parent, name, position, new Vector2(diameter, diameter), colour);
        image.Shape = ShapeKind.Ellipse;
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

    public static TextLabel Label(Transform parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color colour,
        bool bold = false, TextHorizontalAlignment alignment = TextHorizontalAlignment.Center)
    {
        var label = Node(parent, name, position, size).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Bold = bold;
        label.Color = colour;
        label.HorizontalAlignment = alignment;
        label.VerticalAlignment = TextVerticalAlignment.Middle;
        label.RaycastTarget = false;
        label.SpriteAtlas = Atlas;
        return label;
    }

    /// <summary>A pill button with a top-to-bottom shade and a bold white caption.</summary>
    public static Button PillButton(Transform parent, string name, Vector2 position, Vector2 size, string caption, Color colour, float? fontSize = null)
    {
        var image = Node(parent, name, position, size).AddComponent<Image>();
        image.Shape = ShapeKind.RoundedRectangle;
        image.CornerRadius = size.Y / 2f;
        Shade(image, colour, Color.Lerp(colour, Color.Black, 0.22f));
        var button = image.AddComponent<Button>();
        button.TargetGraphic = image;
        button.PressedScale = 0.96f;
        var label = Label(image.Transform, "Caption", Vector2.Zero, size, caption, fontSize ?? size.Y * 0.4f, Color.White, bold: true);
        label.RectTransform.Stretch();
        return button;
    }

    /// <summary>A text that is itself the button: no background, the whole line takes the tap.</summary>
    public static Button TextButton(Transform parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color colour)
    {
        var label = Label(parent, name, position, size, text, fontSize, colour);
        label.RaycastTarget = true;
        var button = label.AddComponent<Button>();
        button.TargetGraphic = label;
        return button;
    }

    /// <summary>A round button with a bold glyph in it (a close cross, an info mark).</summary>
    public static Button RoundButton(Transform parent, string name, Vector2 position, float diameter, string glyph, Color colour, Color glyphColour)
    {
        var circle = Circle(parent, name, position, diameter, colour);
        circle.RaycastTarget = true;
        var button = circle.AddComponent<Button>();
        button.TargetGraphic = circle;
        button.PressedScale = 0.92f;
        var label = Label(circle.Transform, "Glyph", Vector2.Zero, new Vector2(diameter, diameter), glyph, diameter * 0.55f, glyphColour, bold: true);
        label.RectTransform.Stretch();
        return button;
    }

    /// <summary>A light rounded entry with its placeholder and text on the left.</summary>
    public static InputField Entry(Transform parent, string name, Vector2 position, Vector2 size, string placeholder, Color back, Color ink, Color hintColour)
    {
        var frame = Panel(parent, name, position, size, back, 28);
        frame.RaycastTarget = true;
        var field = frame.AddComponent<InputField>();
        field.TargetGraphic = frame;
        field.Placeholder = placeholder;
        field.CharacterLimit = 254;
        var hint = Label(frame.Transform, "Placeholder", Vector2.Zero, size, placeholder, 42, hintColour, alignment: TextHorizontalAlignment.Left);
        hint.RectTransform.Stretch();
        hint.RectTransform.OffsetMin = new Vector2(36, 0);
        hint.RectTransform.OffsetMax = new Vector2(-36, 0);
        hint.WordWrap = false;
        var text = Label(frame.Transform, "Text", Vector2.Zero, size, "", 42, ink, alignment: TextHorizontalAlignment.Left);
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(36, 0);
        text.RectTransform.OffsetMax = new Vector2(-36, 0);
        text.WordWrap = false;
        text.RichText = false;
        field.PlaceholderGraphic = hint;
        field.TextGraphic = text;
        return field;
    }

    /// <summary>A full-screen layer that takes every touch, so nothing under it can be pressed.</summary>
    public static Image Scrim(Transform parent, Color colour)
    {
        var scrim = Stretched(parent, "Scrim").AddComponent<Image>();
        scrim.Color = colour;
        scrim.RaycastTarget = true;
        return scrim;
    }

    private static TextSpriteAtlas CreateAtlas()
    {
        var atlas = new TextSpriteAtlas();
        atlas.Sprites.Add(SatoshiCoinArt.Coin);
        atlas.Sprites.Add(SatoshiCoinArt.Symbol);
        return atlas;
    }
}
