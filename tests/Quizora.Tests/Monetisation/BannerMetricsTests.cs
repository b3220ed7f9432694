/*
 * Checks the conversion of a banner's height from dp to canvas units, then a panel in a headless
 * host that uses this height to keep its bottom edge above the banner.
 */
using System.Numerics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Monetisation;

namespace Quizora.Tests.Monetisation;

/// <summary>How tall a banner is, and the panel that stays clear of it.</summary>
public sealed class BannerMetricsTests
{
    /// <summary>
    /// The height is dp × dpi / 160 × canvasHeight / screenHeight, with 90 dp for a tablet and 50
    /// otherwise. The second row gives 90 × 160 / 160 × 1920 / 960 = 180.
    /// </summary>
    [Theory]
    [InlineData(440f, false, 1920f, 1920f, 137.5f)]
    [InlineData(160f, true, 1920f, 960f, 180f)]
    [InlineData(320f, false, 1920f, 3840f, 50f)]
    public void A_banner_is_50_or_90_dp_in_canvas_units(float dpi, bool tablet, float canvasHeight, float screenHeight, float expected) =>
        Assert.Equal(expected, BannerMetrics.Height(dpi, tablet, canvasHeight, screenHeight), 3);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 1024)]
    public void The_panel_stretches_over_its_parent_and_lifts_its_bottom_by_the_same_banner_height_at_any_window_size(int width, int height)
    {
        using var host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        host.SetScreenSize(width, height);
        var scene = host.Scenes.CreateScene("Banner Test");
        var canvas = new GameObject("Canvas", scene, rect: true).AddComponent<Canvas>();
        var panel = new GameObject("Panel", canvas.Transform, rect: true);
        // A small fixed size to begin with, so that the stretched anchors and zero offsets
        // asserted below can only come from the component.
        panel.RectTransform.SizeDelta = new Vector2(10, 10);
        panel.AddComponent<SetPanelByBannerAd>()._showBannerAds = true;
        // The counterpart without _showBannerAds: its bottom must stay at zero.
        var flat = new GameObject("Flat", canvas.Transform, rect: true).AddComponent<SetPanelByBannerAd>();

        host.Step(2);

        Assert.Equal((Vector2.Zero, Vector2.One), (panel.RectTransform.AnchorMin, panel.RectTransform.AnchorMax));
        Assert.Equal(0f, panel.RectTransform.OffsetMin.X);
        Assert.Equal(110f, panel.RectTransform.OffsetMin.Y, 3);
        Assert.Equal(Vector2.Zero, panel.RectTransform.OffsetMax);
        Assert.Equal(Vector2.Zero, flat.GameObject.RectTransform.OffsetMin);
        Assert.Equal(110f, BannerMetrics.Height(canvas), 3);
    }
}
