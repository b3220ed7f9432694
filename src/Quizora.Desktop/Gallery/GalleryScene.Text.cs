/*
 * Supplies the gallery's text: a shared atlas of inline sprites, the Label factory that the other
 * sections use too, and the sample lines for rich text and sizes. BuildExtras is the body of the
 * partial method that Build calls last; it adds particles, then widgets, then these labels. The
 * atlas is created on first use and then shared by the labels and the coin particles.
 */
using System.Numerics;
using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Text;
using Quizora.Engine.UI;

namespace Quizora.Desktop.Gallery;

public static partial class GalleryScene
{
    /// <summary>
    /// Filled by the first read of Atlas and kept for the life of the process, so rebuilding the
    /// scene reuses the same sprites.
    /// </summary>
    private static TextSpriteAtlas? _atlas;

    /// <summary>The inline sprites: index 0 the satoshi coin, 1 the satoshi symbol.</summary>
    public static TextSpriteAtlas Atlas => _atlas ??= CreateAtlas();

    private static TextSpriteAtlas CreateAtlas()
    {
        var atlas = new TextSpriteAtlas();
        // The order of adding sets the index that sprite tags and BuildParticles use; swapping
        // these two lines would swap the pictures.
        atlas.Sprites.Add(new Sprite(GeneratedArt.SatoshiCoin(), name: "satoshi coin"));
        atlas.Sprites.Add(new Sprite(GeneratedArt.SatoshiSymbol(), name: "satoshi symbol"));
        return atlas;
    }

    static partial void BuildExtras(Transform root)
    {
        BuildParticles(root);
        BuildWidgets(root);
        Label(root, "Title", new Vector2(0, 890), new Vector2(1000, 90), "Quizora <color=#FFC83D>gallery</color>", 64, bold: true, TextHorizontalAlignment.Center);
        // Percentage sizes are relative to the label's 40, so 150% gives 60 and 70% gives 28. The
        // two sprite tags show both spellings, the second with a tint.
        Label(root, "Rich text", new Vector2(0, -700), new Vector2(960, 160),
            "Win <b><color=#FFC83D>2,500</color></b> <sprite index=0> sats today! <size=150%>Big</size> and <size=70%>small</size>\n" +
            "Withdraw to a <u><color=#FF4092><link=\"zbd\">ZEBEDEE gamertag</link></color></u> in <sprite=1 color=#2ED1A2>seconds.",
            40, bold: false, TextHorizontalAlignment.Center);
        Label(root, "Sizes", new Vector2(0, -860), new Vector2(960, 60),
            "<size=24>Small 24</size>  ·  <size=36>Medium 36</size>  ·  <size=56><b>Large 56</b></size>", 36, bold: false, TextHorizontalAlignment.Center);
    }

    /// <summary>
    /// Position is relative to the parent through the default anchors. Callers wanting the label to
    /// fill its parent call Stretch on the result.
    /// </summary>
    internal static TextLabel Label(Transform parent, string name, Vector2 position, Vector2 size, string text, float fontSize, bool bold,
        TextHorizontalAlignment alignment)
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.AnchoredPosition = position;
        go.RectTransform.SizeDelta = size;
        var label = go.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Bold = bold;
        label.HorizontalAlignment = alignment;
        label.VerticalAlignment = TextVerticalAlignment.Middle;
        label.Color = Color.White;
        label.SpriteAtlas = Atlas;
        // Labels sit on top of buttons and fields; as raycast targets they would take the clicks
        // meant for those.
        label.RaycastTarget = false;
        return label;
    }
}
