/*
 * Creates the basic UI objects that the scene builders put together: nodes, panels, labels, pill
 * buttons and a few decorations. Node and Stretched make the bare rectangles, fixed in size or
 * filling the parent, and the other helpers add and set up components on top of them. Each helper
 * attaches its object to the given parent and returns it or its main component, so callers can
 * adjust it further. No state is kept between calls.
 */
using System.Numerics;
using Quizora.Content;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Particles;
using Quizora.Engine.Text;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;

namespace Quizora.Scenes;

/// <summary>Small builders for the scenes' panels, texts and buttons, so every screen shares one look.</summary>
public static class Ui
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static GameObject Node(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.AnchoredPosition = position;
        go.RectTransform.SizeDelta = size;
        return go;
    }

    public static GameObject Stretched(Transform parent, string name)
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.Stretch();
        return go;
    }

    /// <summary>
    /// Raycasts are off by default, so decoration never blocks a press; a caller that adds a button
    /// or needs a blocking surface turns them on. A corner radius of zero or less leaves the
    /// image's default shape.
    /// </summary>
    public static Image Panel(Transform parent, string name, Vector2 position, Vector2 size, Color colour, float cornerRadius = 0f)
    {
        var image = Node(parent, name, position, size).AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
        if (cornerRadius > 0f)
        {
            image.Shape = ShapeKind.RoundedRectangle;
            image.CornerRadius = cornerRadius;
        }
        return image;
    }

    /// <summary>A full-screen vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Image Backdrop(Transform parent, string name, Color top, Color bottom)
    {
        var image = Stretched(parent, name).AddComponent<Image>();
        image.Color = top;
        image.Gradient = GradientKind.Linear;
        image.GradientColor = bottom;
        // The gradient runs from Color to GradientColor, and -90 degrees points it downwards,
        // which is why the top colour goes into Color.
        image.GradientAngle = -90f;
        image.RaycastTarget = false;
        return image;
    }

    public static TextLabel Label(Transform parent, string name, Vector2 position, Vector2 size, string text, float fontSize,
        Color colour, bool bold = false)
    {
        var label = Node(parent, name, position, size).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Bold = bold;
        label.Color = colour;
        label.HorizontalAlignment = TextHorizontalAlignment.Center;
        label.VerticalAlignment = TextVerticalAlignment.Middle;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A pill button with a top-to-bottom shade and a bold white caption.</summary>
    public static Button PillButton(Transform parent, string name, Vector2 position, Vector2 size, string caption, Color colour)
    {
        // Built from Node rather than Panel, because Panel would turn off the raycasts the button
        // needs.
        var image = Node(parent, name, position, size).AddComponent<Image>();
        image.Shape = ShapeKind.RoundedRectangle;
        // Half the height as radius makes both ends full half-circles.
        image.CornerRadius = size.Y / 2f;
        image.Color = colour;
        image.Gradient = GradientKind.Linear;
        image.GradientAngle = -90f;
        image.GradientColor = Color.Lerp(colour, Color.Black, 0.22f);
        var button = image.AddComponent<Button>();
        button.TargetGraphic = image;
        // The font follows the height: a button 116 high gets a size of 46.4. The label takes no
        // raycasts, so presses on the caption reach the button's image.
        var label = Label(image.Transform, "Caption", Vector2.Zero, size, caption, size.Y * 0.4f, Color.White, bold: true);
        label.RectTransform.Stretch();
        return button;
    }

    /// <summary>The game's coin logo as one image, so fading it fades all of it.</summary>
    public static Image CoinLogo(Transform parent, string name, Vector2 position, float diameter)
    {
        var logo = Node(parent, name, position, new Vector2(diameter, diameter)).AddComponent<Image>();
        logo.Sprite = LogoArt.Coin;
        logo.RaycastTarget = false;
        return logo;
    }

    /// <summary>A burst of <paramref name="pieces"/> confetti in the game's colours, thrown up when its screen opens.</summary>
    public static ParticleSystem Confetti(Transform parent, Vector2 position, int pieces)
    {
        var confetti = Node(parent, "Confetti", position, new Vector2(10, 10)).AddComponent<ParticleSystem>();
        confetti.Looping = false;
        confetti.Duration = 1f;
        // With no steady rate and no looping, the single burst at time zero is the only source of
        // pieces.
        confetti.RateOverTime = 0f;
        confetti.Bursts = [new ParticleBurst(0f, pieces)];
        confetti.Direction = 90f;
        confetti.Spread = 145f;
        confetti.StartSpeed = new FloatRange(500f, 1120f);
        confetti.StartSize = new FloatRange(14f, 26f);
        confetti.StartLifetime = new FloatRange(1.6f, 2.7f);
        confetti.StartRotation = new FloatRange(0f, 360f);
        confetti.RotationSpeed = new FloatRange(-360f, 360f);
        confetti.Gravity = 1400f;
        confetti.Drag = 1.2f;
        // The cap stays above the burst's count; a cap below it would cut the burst short.
        confetti.MaxParticles = pieces + 10;
        confetti.StartColorChoices = [Palette.Gold, Palette.Pink, Palette.Mint, Palette.Violet, Color.White];
        // White leaves each piece's start colour as it is. Pieces stay opaque for the first three
        // quarters of their life and then fade: one that lives 2 seconds starts to fade at 1.5.
        confetti.ColorOverLifetime = new ColorGradient(new GradientKey(0f, Color.White), new GradientKey(0.75f, Color.White),
            new GradientKey(1f, Color.White.WithAlpha(0f)));
        return confetti;
    }

    /// <summary>Ten soft rays of <paramref name="colour"/> turning slowly behind a prize.</summary>
    public static GameObject Sunburst(Transform parent, Color colour)
    {
        var rays = Node(parent, "Rays", Vector2.Zero, new Vector2(640, 640));
        for (var i = 0; i < 10; i++)
        {
            var ray = Panel(rays.Transform, "Ray " + i, Vector2.Zero, Vector2.Zero, colour);
            // The zero size passed to Panel doesn't matter, since stretching makes each ray fill
            // the 640 by 640 node.
            ray.RectTransform.Stretch();
            ray.Shape = ShapeKind.Ellipse;
            ray.Type = ImageType.Filled;
            ray.FillOrigin = 2;
            // A twentieth of a turn is 18 degrees and the rays stand 36 apart, so rays and gaps
            // are equally wide. Changing the number of rays means changing this and the rotation
            // step too.
            ray.FillAmount = 1f / 20f;
            ray.Gradient = GradientKind.Radial;
            // The same colour with zero alpha at the rim lets a ray fade out without shifting its
            // hue.
            ray.GradientColor = colour.WithAlpha(0f);
            ray.RectTransform.LocalRotation = i * 36f;
        }
        // One full turn takes 24 seconds and -1 repeats it without end; a whole turn finishes
        // where it began, so the restart shows no jump.
        rays.Transform.RotateBy(-360f, 24f).SetLoops(-1);
        return rays;
    }
}
