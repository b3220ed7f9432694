using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Text;
using Quizora.Engine.UI;
using Tolva.Wallet.UI.Juice;

namespace Tolva.Wallet.Scenes;

/// <summary>
/// The wallet screens' own builders: texts and buttons that can show its coin sprites, round and text buttons, entries
/// and the scrim. The plain nodes and panels are <see cref="Ui"/>'s.
/// </summary>
internal static class WalletUi
{
    private static TextSpriteAtlas? _atlas;

    /// <summary>The sprites the wallet's texts use: 0 the satoshi coin, 1 the sats sign.</summary>
    public static TextSpriteAtlas Atlas => _atlas ??= CreateAtlas();

    public static Image Circle(Transform parent, string name, Vector2 position, float diameter, Color colour)
    {
        var image = Ui.Panel(parent, name, position, new Vector2(diameter, diameter), colour);
        image.Shape = ShapeKind.Ellipse;
        return image;
    }

    /// <summary>A text that takes no touch and shows the wallet's coin and sats sprites.</summary>
    public static TextLabel Label(Transform parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color colour,
        bool bold = false, TextHorizontalAlignment alignment = TextHorizontalAlignment.Center) =>
        Ui.Label(parent, name, position, size, text, fontSize, colour, bold, alignment, Atlas);

    /// <summary>The shared pill button, its caption able to show the wallet's sprites, giving a little when pressed.</summary>
    public static Button PillButton(Transform parent, string name, Vector2 position, Vector2 size, string caption, Color colour, float? fontSize = null)
    {
        var button = Ui.PillButton(parent, name, position, size, caption, colour, fontSize, Atlas);
        button.PressedScale = 0.96f;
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
        var frame = Ui.Panel(parent, name, position, size, back, 28);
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
        var scrim = Ui.Stretched(parent, "Scrim").AddComponent<Image>();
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
