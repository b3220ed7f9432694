using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Monetisation;

/// <summary>Stretches its panel over its parent and, with banners on, lifts its bottom edge above the banner.</summary>
public sealed class SetPanelByBannerAd : Component
{
    public bool _showBannerAds { get; set; }

    protected override void Start()
    {
        var rect = GameObject.RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        if (!_showBannerAds || GameObject.GetComponentInParent<Canvas>() is not { } canvas)
            return;
        rect.OffsetMin = new Vector2(0, BannerMetrics.Height(canvas));
    }
}
