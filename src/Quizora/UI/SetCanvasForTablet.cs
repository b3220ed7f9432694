using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Tolva;

namespace Quizora.UI;

/// <summary>
/// Gives a wide window a wider design: when the window's width / height is over 0.6 (a tablet's shape, not a
/// phone's), every canvas takes <see cref="resolutionTablet"/> as its reference resolution, so the screens fill
/// more of the window instead of sitting between wide bars. On the desktop the player can reshape the window, so
/// the shape is looked at again whenever the window's size changes.
/// </summary>
public sealed class SetCanvasForTablet : Component
{
    public const float TabletRatio = 0.6f;

    /// <summary>The tablet design: as tall as the phone's, wider, so every screen keeps its height.</summary>
    public Vector2 resolutionTablet { get; set; } = new(1200, 1920);

    private Vector2 _lastScreen;
    private bool _tablet;

    /// <summary>True for a window of this shape.</summary>
    public static bool IsTablet(float width, float height) => height > 0 && width / height > TabletRatio;

    /// <summary>The reference resolution every canvas has now.</summary>
    public Vector2 CurrentResolution => _tablet ? resolutionTablet : Canvas.DefaultReferenceResolution;

    protected override void Start() => Apply();

    // Late, so that a popup created during this frame's updates is sized before it is drawn.
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        var screen = Host.ScreenSize;
        if (screen != _lastScreen)
        {
            _lastScreen = screen;
            var tablet = IsTablet(screen.X, screen.Y);
            if (tablet && !_tablet)
                Debug.Log("this is tablet, width = " + screen.X + " height = " + screen.Y + " ratio = " + screen.X / screen.Y);
            _tablet = tablet;
        }
        var resolution = CurrentResolution;
        var canvases = Host.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].ReferenceResolution == resolution)
                continue;
            canvases[i].ReferenceResolution = resolution;
            canvases[i].Fit(screen.X, screen.Y);
        }
    }
}
