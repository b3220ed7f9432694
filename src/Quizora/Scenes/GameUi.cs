using System.Numerics;
using Quizora.Content;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Particles;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Tolva;

namespace Quizora.Scenes;

/// <summary>
/// The game's own scene pieces: its backdrop, coin logo, confetti, prize rays and the popups' close cross. The panels, texts and buttons every
/// screen shares are <see cref="Ui"/>'s.
/// </summary>
public static class GameUi
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A full-screen vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Image Backdrop(Transform parent, string name, Color top, Color bottom)
    {
        var image = Ui.Stretched(parent, name).AddComponent<Image>();
        Ui.Shade(image, top, bottom);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The game's coin logo as one image, so fading it fades all of it.</summary>
    public static Image CoinLogo(Transform parent, string name, Vector2 position, float diameter)
    {
        var logo = Ui.Node(parent, name, position, new Vector2(diameter, diameter)).AddComponent<Image>();
        logo.Sprite = LogoArt.Coin;
        logo.RaycastTarget = false;
        return logo;
    }

    /// <summary>A burst of <paramref name="pieces"/> confetti in the game's colours, thrown up when its screen opens.</summary>
    public static ParticleSystem Confetti(Transform parent, Vector2 position, int pieces)
    {
        var confetti = Ui.Node(parent, "Confetti", position, new Vector2(10, 10)).AddComponent<ParticleSystem>();
        confetti.Looping = false;
        confetti.Duration = 1f;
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
        confetti.MaxParticles = pieces + 10;
        confetti.StartColorChoices = [Palette.Gold, Palette.Pink, Palette.Mint, Palette.Violet, Color.White];
        confetti.ColorOverLifetime = new ColorGradient(new GradientKey(0f, Color.White), new GradientKey(0.75f, Color.White),
            new GradientKey(1f, Color.White.WithAlpha(0f)));
        return confetti;
    }

    /// <summary>Ten soft rays of <paramref name="colour"/> turning slowly behind a prize.</summary>
    public static GameObject Sunburst(Transform parent, Color colour)
    {
        var rays = Ui.Node(parent, "Rays", Vector2.Zero, new Vector2(640, 640));
        for (var i = 0; i < 10; i++)
        {
            var ray = Ui.Panel(rays.Transform, "Ray " + i, Vector2.Zero, Vector2.Zero, colour);
            ray.RectTransform.Stretch();
            ray.Shape = ShapeKind.Ellipse;
            ray.Type = ImageType.Filled;
            ray.FillOrigin = 2;
            ray.FillAmount = 1f / 20f;
            ray.Gradient = GradientKind.Radial;
            ray.GradientColor = colour.WithAlpha(0f);
            ray.RectTransform.LocalRotation = i * 36f;
        }
        rays.Transform.RotateBy(-360f, 24f).SetLoops(-1);
        return rays;
    }

    /// <summary>A white disc with an ink cross on a soft shadow over a popup card's corner, as on the message popups.</summary>
    public static Button CloseCross(Transform parent, float diameter)
    {
        var disc = Ui.Panel(parent, "Close Button", Vector2.Zero, new Vector2(diameter, diameter), Color.White);
        disc.Shape = ShapeKind.Ellipse;
        disc.RaycastTarget = true;
        var shadow = Ui.Panel(disc.Transform, "Shadow", new Vector2(0, -4), new Vector2(diameter + 14, diameter + 14), Palette.Ink.WithAlpha(0.25f));
        shadow.Shape = ShapeKind.Ellipse;
        shadow.Transform.SetSiblingIndex(0);
        var face = Ui.Panel(disc.Transform, "Face", Vector2.Zero, new Vector2(diameter - 8, diameter - 8), Color.White);
        face.Shape = ShapeKind.Ellipse;
        Ui.Label(disc.Transform, "Cross", new Vector2(0, 2), new Vector2(diameter, diameter), "X", 50, Palette.Ink, bold: true);
        var button = disc.AddComponent<Button>();
        button.TargetGraphic = disc;
        button.PressedScale = 0.92f;
        return button;
    }
}
