/*
 * Builds the popup that hands over a referral reward, as an inactive-of-data template: the layout
 * is fixed here and the reward text stays empty. Popup lays out the card, then adds
 * ReferralPopup_Crypto and hands it the parts it drives. The icon for several friends is painted
 * in memory by DrawCoinStack, which lays three coins over each other through Over. That sprite is
 * kept in a static field, so it is painted once and shared by popups built later.
 */
using System.Numerics;
using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Tolva.Wallet.UI.Juice;

namespace Tolva.Wallet.Scenes;

/// <summary>The wallet's referral reward popup as scene content: a card with the coin in its rays, the text and the collect button.</summary>
public static class WalletReferralsBuilder
{
    public const string Title = "FREE SATS!";
    public const string CollectCaption = "COLLECT";

    public static readonly Vector2 CardSize = new(880, 1000);

    /// <summary>
    /// Null until CoinStack is first read, then kept, so later popups reuse one texture instead of
    /// painting it again.
    /// </summary>
    private static Sprite? _coinStack;

    /// <summary>Three coins, for a reward several friends brought.</summary>
    public static Sprite CoinStack => _coinStack ??= new Sprite(DrawCoinStack(), name: "satoshi coin stack");

    /// <summary>
    /// Without a theme the default WalletTheme is used. The returned template carries its
    /// ReferralPopup_Crypto already wired to the parts below it.
    /// </summary>
    public static GameObject Popup(WalletTheme? theme = null)
    {
        theme ??= new WalletTheme();
        var template = GameObject.CreateTemplate("Referral Popup Crypto", rect: true);
        template.RectTransform.Stretch();
        var fade = template.AddComponent<CanvasGroup>();
        WalletUi.Scrim(template.Transform, theme.Scrim);
        var card = Ui.Panel(template.Transform, "Card", Vector2.Zero, CardSize, theme.Card, 56).Transform;
        // Positions inside the card count from its centre with y upwards, so the top edge is at
        // 1000 / 2 = 500. The title then sits at 400, the coin at 160 and the button at -500 + 130
        // = -370.
        var top = CardSize.Y / 2f;

        WalletUi.Label(card, "Title", new Vector2(0, top - 100), new Vector2(780, 100), Title, 72, theme.Violet, bold: true);
        var artCentre = new Vector2(0, top - 340);
        // The rays share the coin's centre and are created before it, so the coin lies on top of
        // them.
        var rays = Ui.Panel(card, "Rays", artCentre, new Vector2(440, 440), Color.White.WithAlpha(0.6f));
        rays.Sprite = SatoshiCoinArt.Rays;
        // Replaces the white the panel was created with.
        rays.Color = theme.Gold.WithAlpha(0.7f);
        var spin = rays.AddComponent<Rotate>();
        // One clockwise turn takes 14 seconds, slow enough to stay a background effect.
        spin._rotationDuration = 14f;
        spin._forward = false;
        var icon = Ui.Panel(card, "Icon", artCentre, new Vector2(230, 230), Color.White);
        icon.Sprite = SatoshiCoinArt.Coin;
        icon.PreserveAspect = true;

        var text = WalletUi.Label(card, "Text", new Vector2(0, -130), new Vector2(800, 200), "", 44, theme.Ink);
        text.LineSpacing = 1.15f;

        var collect = WalletUi.PillButton(card, "Collect Button", new Vector2(0, -top + 130), new Vector2(560, 136), CollectCaption, theme.Pink, 56);
        collect.PressedScale = 0.95f;
        // Escape is bound to the same button as Enter, because collecting is the one way out that
        // this popup offers.
        collect.AddComponent<Quizora.Engine.Input.KeyShortcut>().Keys = [Quizora.Engine.Input.Key.Enter, Quizora.Engine.Input.Key.KeypadEnter, Quizora.Engine.Input.Key.Escape];

        var popup = template.AddComponent<ReferralPopup_Crypto>();
        popup._popup = template;
        popup._icon = icon;
        popup._text = text;
        popup._collectButton = collect;
        popup._juiceStart = icon.RectTransform;
        popup._fade = fade;
        popup._linkUsedIcon = SatoshiCoinArt.Coin;
        popup._singleIcon = SatoshiCoinArt.Coin;
        // Reading CoinStack here paints the stack while the first popup is being built, not when
        // the icon is first shown.
        popup._multiIcon = CoinStack;
        popup._destroyDelay = 0.6f;
        return template;
    }

    private static Texture DrawCoinStack()
    {
        // With coins 150 pixels wide, the offsets below reach at most 98 + 150 = 248 across and 96
        // + 150 = 246 down, so the stack fits in 256. The front coin's 53 is midway between 8 and
        // 98. A larger coin needs new offsets or a larger image.
        const int size = 256;
        var coin = SatoshiCoinArt.Draw(150).Pixels!;
        var image = new PixelImage(size, size);
        // Back to front: two coins behind, one in front.
        foreach (var (x, y) in new[] { (8, 20), (98, 20), (53, 96) })
            Over(image, coin, x, y);
        return Texture.FromPixels(image, "satoshi coin stack");
    }

    /// <summary>
    /// Draws source over target with ordinary alpha blending, on colours that are not
    /// premultiplied. The target is changed in place, so the order of calls decides which image
    /// ends up in front.
    /// </summary>
    private static void Over(PixelImage target, PixelImage source, int left, int topRow)
    {
        for (var y = 0; y < source.Height; y++)
        {
            for (var x = 0; x < source.Width; x++)
            {
                var tx = left + x;
                var ty = topRow + y;
                // Parts of the source that fall outside the target are clipped.
                if (tx < 0 || ty < 0 || tx >= target.Width || ty >= target.Height)
                    continue;
                var (r, g, b, a) = source.GetPixel(x, y);
                // A fully transparent pixel leaves the target as it is. Past this point a is at
                // least 1, so outAlpha is above zero and Mix has something to divide by.
                if (a == 0)
                    continue;
                var (br, bg, bb, ba) = target.GetPixel(tx, ty);
                var alpha = a / 255f;
                // The back shows only through what the front leaves uncovered: a front of 0.5 over
                // a back of 0.5 gives 0.5 + 0.5 * 0.5 = 0.75.
                var outAlpha = alpha + ba / 255f * (1 - alpha);
                // Weights both colours by their share of the coverage and divides by the total to
                // undo the weighting. Over an empty target this returns the front colour
                // unchanged; over an opaque one, front 255 at alpha 0.5 on back 0 gives about 128.
                byte Mix(byte front, byte back) => (byte)Math.Clamp(MathF.Round((front * alpha + back * (ba / 255f) * (1 - alpha)) / Math.Max(outAlpha, 1e-6f)), 0, 255);
                target.SetPixel(tx, ty, Mix(r, br), Mix(g, bg), Mix(b, bb), (byte)Math.Clamp(MathF.Round(outAlpha * 255f), 0, 255));
            }
        }
    }
}
