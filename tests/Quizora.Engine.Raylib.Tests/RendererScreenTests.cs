/*
 * Builds small scenes in a real window, captures a frame and compares single pixels with the
 * colours expected there. The constructor gives each test its own scene with a black canvas, and
 * Dispose unloads it, because the window itself is shared through ScreenFixture. Box adds coloured
 * images, Pixel turns canvas points into window pixels and AssertColour compares them. Work on the
 * scene and the window goes through ScreenFixture.Run. Where no window could be had, the
 * constructor and Dispose do nothing and each test skips.
 */
using System.Numerics;
using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.UI;

namespace Quizora.Engine.Raylib.Tests;

/// <summary>The real window draws what the scene says: pixels are checked where a fault would show.</summary>
[Collection(ScreenCollection.Name)]
public sealed class RendererScreenTests : IDisposable
{
    private readonly ScreenFixture _screen;
    /// <summary>
    /// Both fields stay null when there is no window: Dispose checks _scene for that, and the tests
    /// skip before they touch _canvas.
    /// </summary>
    private Scene? _scene;
    private Transform? _canvas;

    public RendererScreenTests(ScreenFixture screen)
    {
        _screen = screen;
        // The constructor only returns here; each test must call SkipWithoutScreen first, or it
        // would go on with a null canvas.
        if (screen.Host is null)
            return;
        screen.Run(() =>
        {
        // The host outlives the test, so a random part keeps scene names apart.
        _scene = screen.Host.Scenes.CreateScene("Screen test " + Guid.NewGuid().ToString("N"));
        var canvas = new GameObject("Canvas", _scene, rect: true);
        canvas.AddComponent<Canvas>();
        _canvas = canvas.Transform;
        // The black box covers the whole canvas, so a pixel that nothing else is drawn on has a
        // known colour.
        var background = Box(_canvas, Vector2.Zero, new Vector2(1080, 1920), Color.Black);
        // The background is no target for the pointer, so it plays no part in the click test.
        background.RaycastTarget = false;
        });
    }

    public void Dispose()
    {
        if (_scene is not null)
        {
            _screen.Run(() =>
            {
                _screen.Host!.Scenes.Unload(_scene);
                // One more frame runs after the unload, so the shared window has gone on without
                // this scene before the next test uses it.
                _screen.Host.RunFrame();
            });
        }
    }

    private void SkipWithoutScreen() => Skip.If(_screen.Host is null, _screen.SkipReason);

    /// <summary>
    /// Position and size are in canvas units, with the position measured from the parent's centre:
    /// a box at (0, 400) is checked at Pixel(0, 400).
    /// </summary>
    private static Image Box(Transform parent, Vector2 position, Vector2 size, Color color)
    {
        var go = new GameObject("box", parent, rect: true);
        go.RectTransform.AnchoredPosition = position;
        go.RectTransform.SizeDelta = size;
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Each channel may differ by up to 12 of 255, so a red of 243 still passes as 255. Alpha is
    /// not compared.
    /// </summary>
    private static void AssertColour((byte R, byte G, byte B) actual, Color expected, string where)
    {
        var (r, g, b, _) = expected.ToBytes();
        Assert.True(Math.Abs(actual.R - r) <= 12 && Math.Abs(actual.G - g) <= 12 && Math.Abs(actual.B - b) <= 12,
            $"{where}: expected {expected.ToHex()}, got ({actual.R}, {actual.G}, {actual.B})");
    }

    /// <summary>Canvas point (origin at the centre, y up) to window pixel: the 1080×1920 canvas is drawn at half size.</summary>
    private static (int X, int Y) Pixel(float x, float y) => ((int)(ScreenFixture.Width / 2f + x / 2f), (int)(ScreenFixture.Height / 2f - y / 2f));

    [SkippableFact]
    public void A_red_box_is_red_at_its_centre_and_the_canvas_keeps_y_up()
    {
        SkipWithoutScreen();
        _screen.Run(() =>
        {
        Box(_canvas!, new Vector2(0, 400), new Vector2(200, 200), Color.Red);

        var frame = _screen.Capture(nameof(A_red_box_is_red_at_its_centre_and_the_canvas_keeps_y_up));

        // In the 540×960 window (0, 400) is pixel (270, 280) and (0, -400) is pixel (270, 680). A
        // flipped y axis would swap the two, so the mirrored point is checked as well.
        var (x, y) = Pixel(0, 400);
        AssertColour(frame[x, y], Color.Red, "box centre");
        var (bx, by) = Pixel(0, -400);
        AssertColour(frame[bx, by], Color.Black, "mirror position below the centre");
        });
    }

    [SkippableFact]
    public void A_radial_fill_of_a_quarter_covers_one_quadrant_only()
    {
        SkipWithoutScreen();
        _screen.Run(() =>
        {
        // The box reaches 300 units each way from the centre, so the points at ±150 lie in the
        // middle of its four quadrants, well away from the edges of the fill.
        var pie = Box(_canvas!, Vector2.Zero, new Vector2(600, 600), Color.Green);
        pie.Type = ImageType.Filled;
        pie.FillMethod = FillMethod.Radial360;
        pie.FillOrigin = 2;
        pie.FillAmount = 0.25f;

        var frame = _screen.Capture(nameof(A_radial_fill_of_a_quarter_covers_one_quadrant_only));

        AssertColour(frame[Pixel(150, 150).X, Pixel(150, 150).Y], Color.Green, "top-right quadrant");
        AssertColour(frame[Pixel(-150, 150).X, Pixel(-150, 150).Y], Color.Black, "top-left quadrant");
        AssertColour(frame[Pixel(-150, -150).X, Pixel(-150, -150).Y], Color.Black, "bottom-left quadrant");
        AssertColour(frame[Pixel(150, -150).X, Pixel(150, -150).Y], Color.Black, "bottom-right quadrant");
        });
    }

    [SkippableFact]
    public void A_mask_clips_its_children_to_its_rectangle()
    {
        SkipWithoutScreen();
        _screen.Run(() =>
        {
        var window = Box(_canvas!, Vector2.Zero, new Vector2(200, 200), Color.Blue);
        window.AddComponent<Mask>();
        // The child spans x from -400 to 400 but its masked parent only -100 to 100. The point at
        // 50 lies in both, the one at 300 in the child alone, so black there shows that the mask
        // cut it.
        Box(window.Transform, Vector2.Zero, new Vector2(800, 100), Color.Yellow);

        var frame = _screen.Capture(nameof(A_mask_clips_its_children_to_its_rectangle));

        AssertColour(frame[Pixel(50, 0).X, Pixel(50, 0).Y], Color.Yellow, "inside the mask");
        AssertColour(frame[Pixel(300, 0).X, Pixel(300, 0).Y], Color.Black, "outside the mask");
        });
    }

    [SkippableFact]
    public void A_sliced_sprite_keeps_its_border_colour_at_the_edges()
    {
        SkipWithoutScreen();
        _screen.Run(() =>
        {
        var pixels = new PixelImage(48, 48);
        for (var y = 0; y < 48; y++)
            for (var x = 0; x < 48; x++)
            {
                // The outer 8 pixels on each side are red and the 32×32 middle is blue.
                var edge = x < 8 || y < 8 || x >= 40 || y >= 40;
                pixels.SetPixel(x, y, edge ? (byte)255 : (byte)0, 0, edge ? (byte)0 : (byte)255, 255);
            }
        var panel = Box(_canvas!, Vector2.Zero, new Vector2(600, 300), Color.White);
        // The border of 16 is wider than the 8 red pixels, so a side slice holds both red and
        // blue.
        panel.Sprite = new Sprite(Texture.FromPixels(pixels), border: new Vector4(16, 16, 16, 16));
        panel.Type = ImageType.Sliced;

        var frame = _screen.Capture(nameof(A_sliced_sprite_keeps_its_border_colour_at_the_edges));

        // The panel's left edge is at -300, so this point is 4 units in, within the 8 red columns
        // when the border keeps its size.
        AssertColour(frame[Pixel(-296, 0).X, Pixel(-296, 0).Y], Color.Red, "left border");
        AssertColour(frame[Pixel(0, 0).X, Pixel(0, 0).Y], Color.Blue, "centre");
        });
    }

    [SkippableFact]
    public void Text_is_drawn_where_its_layout_says_and_a_mask_keeps_it_from_spilling()
    {
        SkipWithoutScreen();
        _screen.Run(() =>
        {
            // The mask spans x from -350 to -50. The label's centre is at -200 + 300 = 100 and it
            // is 900 wide, so it spans -350 to 550: it starts at the mask's left edge and runs far
            // past its right one.
            var window = Box(_canvas!, new Vector2(-200, 0), new Vector2(300, 200), Color.Black);
            window.AddComponent<Mask>();
            var go = new GameObject("label", window.Transform, rect: true);
            go.RectTransform.SizeDelta = new Vector2(900, 200);
            go.RectTransform.AnchoredPosition = new Vector2(300, 0);
            var label = go.AddComponent<TextLabel>();
            label.Text = "MMMMMMMMMMMMMMMMMMMMMMMMM";
            label.FontSize = 120;
            label.Bold = true;
            // Without wrapping the letters stay on one row, the row that is scanned below, and are
            // long enough to spill.
            label.WordWrap = false;
            label.VerticalAlignment = Quizora.Engine.Text.TextVerticalAlignment.Middle;
            label.Color = Color.Yellow;

            var frame = _screen.Capture(nameof(Text_is_drawn_where_its_layout_says_and_a_mask_keeps_it_from_spilling));

            // Inside the mask some pixels of the row through the letters are yellow; beyond it none are.
            var row = Pixel(0, 0).Y;
            // Both scans keep 10 units away from the mask's edges. Inside, pixels 100 to 239 are
            // read and only strong yellow counts; outside, 250 to 519 are read and even a faint
            // trace above 60 counts, so a blurred spill is caught too.
            var inside = Enumerable.Range(Pixel(-340, 0).X, Pixel(-60, 0).X - Pixel(-340, 0).X).Count(x => frame[x, row].R > 200 && frame[x, row].G > 200);
            var outside = Enumerable.Range(Pixel(-40, 0).X, Pixel(500, 0).X - Pixel(-40, 0).X).Count(x => frame[x, row].R > 60 || frame[x, row].G > 60);
            Assert.True(inside > 20, $"only {inside} yellow pixels inside the mask");
            Assert.Equal(0, outside);
        });
    }

    [SkippableFact]
    public void A_red_button_is_red_and_a_real_mouse_click_in_the_window_presses_it()
    {
        SkipWithoutScreen();
        // The click is made by an outside tool, so the test is skipped where that is not
        // installed.
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed (apt-get install xdotool).");
        _screen.Run(() =>
        {
            var image = Box(_canvas!, new Vector2(0, 200), new Vector2(400, 160), Color.Red);
            var button = image.AddComponent<Quizora.Engine.UI.Button>();
            button.TargetGraphic = image;
            var clicks = 0;
            button.Clicked += () => clicks++;

            var frame = _screen.Capture(nameof(A_red_button_is_red_and_a_real_mouse_click_in_the_window_presses_it));
            AssertColour(frame[Pixel(0, 200).X, Pixel(0, 200).Y], Color.Red, "button centre");

            // Press and release on the button through the X server, the button held until the game has seen it down.
            var (x, y) = Pixel(0, 200);
            XInput.Click(_screen.Host!, _screen.Host!.RunFrame, x, y);
            XInput.RunFramesUntil(_screen.Host!.RunFrame, () => clicks > 0, "the button was never clicked");
            // A further frame gives a second, unwanted click the chance to show up before the
            // count is compared with exactly one.
            _screen.Host!.RunFrame();
            Assert.Equal(1, clicks);
        });
    }
}
