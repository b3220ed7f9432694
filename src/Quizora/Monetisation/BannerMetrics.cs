using Quizora.Engine.UI;

namespace Quizora.Monetisation;

/// <summary>
/// How tall a banner is: 50 density-independent pixels on a phone and 90 on a tablet, as canvas units. The desktop
/// window shows the phone layout, so its density is that of a phone at the canvas's scale: 2.2 pixels per dp at the
/// reference size.
/// </summary>
public static class BannerMetrics
{
    public const float PhoneDp = 50f;
    public const float TabletDp = 90f;
    public const float ReferenceDpi = 160f * 2.2f;

    /// <summary>Screen dots per inch of the game's layout on this canvas.</summary>
    public static float Dpi(Canvas canvas) => ReferenceDpi * canvas.Scale;

    /// <summary>A tablet's canvas is wider than 0.6 of its height.</summary>
    public static bool IsTablet(Canvas canvas) => canvas.ReferenceResolution.X / canvas.ReferenceResolution.Y > 0.6f;

    /// <summary>(dpi / 160) × 50 or 90, times (canvas height / screen height in pixels).</summary>
    public static float Height(float dpi, bool tablet, float canvasHeight, float screenHeightPixels) =>
        dpi / 160f * (tablet ? TabletDp : PhoneDp) * (canvasHeight / screenHeightPixels);

    public static float Height(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var screenHeight = canvas.ReferenceResolution.Y * canvas.Scale;
        return Height(Dpi(canvas), IsTablet(canvas), canvas.ReferenceResolution.Y, screenHeight);
    }
}
