/*
 * Fills a scene with samples of the engine's drawing: a turning wheel, shapes, animated fills and
 * nine-sliced button looks, followed by text, widgets and particles. Build creates the canvas and
 * a full-size background, then calls one method per section with the centre where it belongs. The
 * sections get their images from Panel, which sets up the rectangle, and then set shape, colour
 * and fill themselves. Moving parts are endless tweens started during the build, so nothing has to
 * be updated from outside. The palette is shared by all sections.
 */
using System.Numerics;
using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.Text;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;

namespace Quizora.Desktop.Gallery;

/// <summary>Every widget and drawing primitive of the engine on one portrait screen, for looking at and for screen tests.</summary>
public static partial class GalleryScene
{
    public const string Name = "Gallery";

    /// <summary>
    /// Dark tone for text and frames on light surfaces, such as the input field and the sliced
    /// panels.
    /// </summary>
    private static readonly Color Ink = new(0.13f, 0.11f, 0.26f);
    private static readonly Color Violet = Color.FromBytes(0x6C, 0x3C, 0xE0);
    private static readonly Color Pink = Color.FromBytes(0xFF, 0x40, 0x92);
    private static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3D);
    private static readonly Color Mint = Color.FromBytes(0x2E, 0xD1, 0xA2);
    private static readonly Color Sky = Color.FromBytes(0x3D, 0xA5, 0xFF);

    /// <summary>
    /// Adds a new canvas on each call and does not look for an earlier one, so call it once per
    /// scene. The order of the sections is also the order of their objects under the canvas, with
    /// the background first so that the rest lies over it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var canvasObject = new GameObject("Canvas", scene, rect: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.Backdrop = new Color(0.04f, 0.03f, 0.09f);
        var root = canvasObject.Transform;

        // Anchors at opposite corners and a zero size make it follow the canvas at any size.
        var background = Panel(root, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        background.Color = Color.FromBytes(0x2A, 0x17, 0x6B);
        background.Gradient = GradientKind.Linear;
        background.GradientColor = Color.FromBytes(0x12, 0x0B, 0x33);
        background.GradientAngle = -90f;
        background.RaycastTarget = false;

        // The centres are offsets from the middle of the canvas, with y growing upwards. The spark
        // emitter repeats this one, so change both.
        BuildWheelFan(root, new Vector2(0, 545));
        BuildShapes(root, new Vector2(0, 150));
        BuildFills(root, new Vector2(0, -40));
        BuildSliced(root, new Vector2(0, -545));
        // Comes last, so text, widgets and particles lie over the sections above.
        BuildExtras(root);
    }

    /// <summary>The extra sections (text, widgets, particles, sound) joined as their parts land.</summary>
    static partial void BuildExtras(Transform root);

    /// <summary>Twelve radially filled wedges turning slowly, as the prize wheel is built.</summary>
    private static void BuildWheelFan(Transform root, Vector2 centre)
    {
        // 560 against the wheel's 510 leaves a gold ring 25 wide around the wedges.
        var rim = Panel(root, "Wheel rim", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), centre, new Vector2(560, 560));
        rim.Shape = ShapeKind.Ellipse;
        rim.Color = Gold;
        rim.Gradient = GradientKind.Radial;
        rim.GradientColor = Color.FromBytes(0xE0, 0x8A, 0x00);

        var wheel = new GameObject("Wheel", rim.Transform, rect: true).RectTransform;
        wheel.SizeDelta = new Vector2(510, 510);
        // Six colours for twelve wedges: wedges 0 and 6 match, and wedge 11 takes the last colour,
        // so it differs from its neighbour wedge 0. A count that leaves a remainder of one would
        // put two equal colours side by side.
        Color[] colours = [Violet, Pink, Sky, Mint, Gold, Color.FromBytes(0xFF, 0x7A, 0x2F)];
        const int wedges = 12;
        for (var i = 0; i < wedges; i++)
        {
            var wedge = new GameObject("Wedge " + i, wheel, rect: true);
            wedge.RectTransform.SizeDelta = new Vector2(510, 510);
            // Each wedge is a full circle cut down to one slice, with the same fill origin, so the
            // rotation alone puts it in place: wedge 3 is turned by -90 degrees.
            wedge.Transform.LocalRotation = -i * 360f / wedges;
            var image = wedge.AddComponent<Image>();
            image.Shape = ShapeKind.Ellipse;
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Radial360;
            image.FillOrigin = 2;
            // One twelfth of the circle is 30 degrees, the same as the rotation step, so the
            // slices meet without gaps or overlap.
            image.FillAmount = 1f / wedges;
            image.Color = colours[i % colours.Length];
            image.Gradient = GradientKind.Radial;
            image.GradientColor = Color.Lerp(colours[i % colours.Length], Color.Black, 0.35f);
        }
        // Created after the wedges, so it covers the point where they meet.
        var hub = Panel(wheel, "Hub", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        hub.Shape = ShapeKind.Ellipse;
        hub.Color = Color.White;
        hub.Gradient = GradientKind.Radial;
        hub.GradientColor = Color.FromBytes(0xC9, 0xC2, 0xE8);

        // A full turn ends at the angle it began with, so the endless repeat shows no jump. One
        // turn takes 12 s.
        wheel.RotateBy(-360f, 12f).SetLoops(-1);
    }

    /// <summary>Circles, rounded rectangles and both gradients.</summary>
    private static void BuildShapes(Transform root, Vector2 centre)
    {
        // An empty holder without an image: the samples are placed relative to its centre, so the
        // row moves as one.
        var row = new GameObject("Shapes", root, rect: true).RectTransform;
        row.AnchoredPosition = centre;
        row.SizeDelta = new Vector2(960, 160);

        var circle = Panel(row, "Circle", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-360, 0), new Vector2(150, 150));
        circle.Shape = ShapeKind.Ellipse;
        circle.Color = Pink;

        var rounded = Panel(row, "Rounded", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-120, 0), new Vector2(200, 150));
        rounded.Shape = ShapeKind.RoundedRectangle;
        rounded.CornerRadius = 40;
        rounded.Color = Sky;
        rounded.Gradient = GradientKind.Linear;
        rounded.GradientColor = Violet;
        rounded.GradientAngle = 90;

        var glow = Panel(row, "Radial gradient", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(120, 0), new Vector2(160, 160));
        glow.Shape = ShapeKind.Ellipse;
        glow.Color = Gold;
        glow.Gradient = GradientKind.Radial;
        // The same gold with zero alpha makes the disc fade out towards its edge instead of
        // changing hue.
        glow.GradientColor = Gold.WithAlpha(0f);

        var spinner = Panel(row, "Tweened square", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(360, 0), new Vector2(110, 110));
        spinner.Shape = ShapeKind.RoundedRectangle;
        spinner.CornerRadius = 18;
        spinner.Color = Mint;
        // Rotation and scale are separate properties, so both tweens can run on one square. The
        // yoyo takes 1.5 s each way, 3 s in all, and so stays in step with the turn.
        spinner.Transform.RotateBy(360f, 3f, Easing.InOutCubic).SetLoops(-1);
        spinner.Transform.ScaleTo(1.25f, 1.5f, Easing.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>Horizontal, vertical and radial fills moving between empty and full.</summary>
    private static void BuildFills(Transform root, Vector2 centre)
    {
        var row = new GameObject("Fills", root, rect: true).RectTransform;
        row.AnchoredPosition = centre;
        row.SizeDelta = new Vector2(960, 160);

        var track = Panel(row, "Bar track", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-170, 30), new Vector2(600, 50));
        track.Shape = ShapeKind.RoundedRectangle;
        track.CornerRadius = 25;
        track.Color = new Color(1, 1, 1, 0.15f);
        // Stretched over the track, so the bar keeps its full size and FillAmount alone decides
        // how much of it is drawn.
        var bar = Panel(track.Transform, "Bar", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        bar.Shape = ShapeKind.RoundedRectangle;
        bar.CornerRadius = 25;
        bar.Color = Mint;
        bar.Gradient = GradientKind.Linear;
        bar.GradientColor = Sky;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        // Yoyo runs the value back from 1 to 0, giving 2.5 s of filling and 2.5 s of emptying
        // without a jump.
        bar.Host.Tweens.Float(0f, 1f, 2.5f, v => bar.FillAmount = v, bar).SetEase(Easing.InOutQuad).SetLoops(-1, LoopType.Yoyo);

        var column = Panel(row, "Column", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-170, -45), new Vector2(600, 34));
        column.Color = Pink;
        column.Type = ImageType.Filled;
        column.FillMethod = FillMethod.Horizontal;
        column.FillOrigin = 1;
        // A fixed fill for comparison with the moving bar above: 0.65 of 600 shows 390 units.
        column.FillAmount = 0.65f;

        var timer = Panel(row, "Timer", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(340, 0), new Vector2(150, 150));
        timer.Shape = ShapeKind.Ellipse;
        timer.Color = Gold;
        timer.Type = ImageType.Filled;
        timer.FillMethod = FillMethod.Radial360;
        timer.FillOrigin = 2;
        // Without yoyo each loop restarts at 1: the disc drains over 4 s, then is full again at
        // once, as a countdown would.
        timer.Host.Tweens.Float(1f, 0f, 4f, v => timer.FillAmount = v, timer).SetLoops(-1);

        var vertical = Panel(row, "Vertical", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(190, 0), new Vector2(44, 150));
        vertical.Color = Violet;
        vertical.Type = ImageType.Filled;
        vertical.FillMethod = FillMethod.Vertical;
        vertical.FillAmount = 0.4f;
    }

    /// <summary>
    /// The four looks of a button, side by side: nine-sliced panels from one small generated texture, tinted
    /// as a button tints itself when hovered, pressed or disabled.
    /// </summary>
    private static void BuildSliced(Transform root, Vector2 centre)
    {
        // Borders of 16 on a texture of 48 leave a middle of 16. Slicing stretches that middle and
        // keeps the corners' size, so the frame is not distorted at 225 by 100.
        var sprite = new Sprite(GeneratedArt.FramedPanel(48, 12, Color.White, Ink), border: new Vector4(16, 16, 16, 16), name: "framed panel");
        (SelectableState State, string Name)[] looks =
            [(SelectableState.Normal, "Normal"), (SelectableState.Highlighted, "Hover"), (SelectableState.Pressed, "Pressed"), (SelectableState.Disabled, "Disabled")];
        const float width = 225f;
        // Centres four panels with gaps of 15: the step is 240, so x runs -360, -120, 120, 360.
        // The 3 is the number of looks less one and must change with the list.
        var x = -3 * (width + 15) / 2f;
        foreach (var (state, name) in looks)
        {
            // Takes just the height from centre; the row is always centred horizontally.
            var panel = Panel(root, "Look " + name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, centre.Y), new Vector2(width, 100));
            panel.Sprite = sprite;
            panel.Type = ImageType.Sliced;
            panel.Color = Sky;
            // These panels have no Button, so the tint a button would apply in that state is set
            // by hand.
            panel.Tint = ColorBlock.Default.For(state);
            panel.RaycastTarget = false;
            var label = Label(panel.Transform, "Label", Vector2.Zero, new Vector2(width, 100), name, 32, bold: true, TextHorizontalAlignment.Center);
            label.RectTransform.Stretch();
            label.Color = Ink;
            // The text takes the same tint, so caption and panel change together, as in the
            // disabled look.
            label.Tint = panel.Tint;
            x += width + 15;
        }
    }

    /// <summary>
    /// With equal anchors, size is the panel's own size and position is measured from that anchor
    /// point. With anchors at opposite corners, size is added to the parent's, so zero fills it.
    /// The image is returned with its default look for the caller to style.
    /// </summary>
    private static Image Panel(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent, rect: true);
        var rect = go.RectTransform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return go.AddComponent<Image>();
    }
}
