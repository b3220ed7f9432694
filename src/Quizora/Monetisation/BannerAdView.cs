/*
 * Fills the banner strip with a creative, sizes it to its canvas and switches its object on or
 * off, passing button clicks to the action given with the latest creative.
 */
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Monetisation;

/// <summary>The banner strip at the bottom centre, as tall as <see cref="BannerMetrics"/> says.</summary>
public sealed class BannerAdView : Component
{
    private Action? _clicked;

    public AdCreativeView? Creative { get; set; }

    public Button? _button { get; set; }

    public bool IsShowing => GameObject.ActiveSelf;

    protected override void OnCreate()
    {
        // Subscribed once and reads the field at click time, so a later Show replaces the action
        // rather than adding another.
        if (_button is not null)
            _button.Clicked += () => _clicked?.Invoke();
    }

    public void Show(AdCreative creative, Action? clicked)
    {
        _clicked = clicked;
        Creative?.Show(creative);
        var rect = GameObject.RectTransform;
        // The canvas scale cancels out in BannerMetrics: 2.2 × 50 gives 110 canvas units on a
        // phone layout, 2.2 × 90 gives 198 on a tablet. Without a canvas the height stays as it
        // was.
        if (GameObject.GetComponentInParent<Canvas>() is { } canvas)
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, BannerMetrics.Height(canvas));
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);
}
