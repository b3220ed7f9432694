using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;

namespace Quizora.Engine.UI;

/// <summary>
/// The root of a UI tree: its rect transform is the reference resolution (1080×1920 portrait by default),
/// scaled uniformly to fit the screen and centred, with the rest of a wider or taller window letterboxed.
/// Canvases draw in ascending <see cref="SortOrder"/>; input goes to the highest first.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    private Vector2 _referenceResolution = DefaultReferenceResolution;

    /// <summary>Canvas units across and up; the rect transform is kept at this size.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            ApplySize();
        }
    }

    private int _sortOrder;

    /// <summary>Canvases with a higher order draw later (on top) and get input first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            if (IsActiveAndEnabled)
                Host.MarkCanvasOrderDirty();
        }
    }

    /// <summary>Colour drawn over the letterbox bars beside the canvas; null for none.</summary>
    public Color? Backdrop { get; set; }

    /// <summary>Insets of the screen's unusable edges in screen pixels (left, bottom, right, top); zero on the desktop.</summary>
    public Vector4 SafeAreaInsets { get; set; }

    /// <summary>Screen pixels per canvas unit, as of the last <see cref="Fit"/>.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Where the canvas lands on the screen, in screen pixels with y down.</summary>
    public Rect ScreenRect { get; private set; } = new(0, 0, DefaultReferenceResolution.X, DefaultReferenceResolution.Y);

    /// <summary>Fits the canvas to a screen of this many pixels; the host calls it each frame.</summary>
    public void Fit(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
            return;
        Scale = MathF.Min(screenWidth / _referenceResolution.X, screenHeight / _referenceResolution.Y);
        var width = _referenceResolution.X * Scale;
        var height = _referenceResolution.Y * Scale;
        ScreenRect = new Rect((screenWidth - width) / 2f, (screenHeight - height) / 2f, width, height);
    }

    /// <summary>A screen point (pixels, y down) in canvas world units (y up, origin at the canvas centre).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var centre = ScreenRect.Center;
        return new Vector2((screen.X - centre.X) / Scale, (centre.Y - screen.Y) / Scale);
    }

    /// <summary>A canvas world point (y up) as screen pixels (y down).</summary>
    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var centre = ScreenRect.Center;
        return new Vector2(centre.X + canvas.X * Scale, centre.Y - canvas.Y * Scale);
    }

    /// <summary>The canvas area inside the safe-area insets, in canvas units relative to the canvas centre.</summary>
    public Rect SafeArea
    {
        get
        {
            var half = _referenceResolution / 2f;
            var inset = SafeAreaInsets / Scale;
            return new Rect(-half.X + inset.X, -half.Y + inset.Y,
                _referenceResolution.X - inset.X - inset.Z, _referenceResolution.Y - inset.Y - inset.W);
        }
    }

    protected internal override void OnCreate() => ApplySize();

    protected internal override void OnEnable()
    {
        Host.AddCanvas(this);
        Fit(Host.ScreenSize.X, Host.ScreenSize.Y);
    }

    protected internal override void OnDisable() => Host.RemoveCanvas(this);

    private void ApplySize()
    {
        if (Owner?.Transform is RectTransform rect)
        {
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = _referenceResolution;
            rect.AnchoredPosition = Vector2.Zero;
        }
    }
}
