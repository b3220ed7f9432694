/*
 * Adds two continuous particle effects to the gallery: sparks around the wheel and coins falling
 * from near the top. BuildExtras calls this before it builds the widgets and labels, so the
 * particle objects come first among those siblings. Both systems are only configured here and run
 * by themselves afterwards.
 */
using System.Numerics;
using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Particles;
using Quizora.Engine.Tweens;

namespace Quizora.Desktop.Gallery;

public static partial class GalleryScene
{
    /// <summary>Gold sparks rising from the wheel's rim and a slow drift of coins, as the prize screens use.</summary>
    private static void BuildParticles(Transform root)
    {
        var dot = new Sprite(GeneratedArt.SoftDot(32), name: "soft dot");

        var sparks = new GameObject("Sparks", root, rect: true);
        // The same centre that Build gives the wheel; move both together. The radius of 270 lies
        // between the wheel's 255 and the rim's 280.
        sparks.RectTransform.AnchoredPosition = new Vector2(0, 545);
        var system = sparks.AddComponent<ParticleSystem>();
        system.Sprite = dot;
        system.EmitRadius = 270;
        system.Direction = 90;
        system.Spread = 120;
        system.StartSpeed = new FloatRange(60, 160);
        system.StartSize = new FloatRange(14, 30);
        system.StartLifetime = new FloatRange(0.8f, 1.6f);
        // At 40 a second and at most 1.6 s of life, no more than about 64 sparks live at once.
        system.RateOverTime = 40;
        system.Gravity = -40;
        system.StartColor = Gold;
        system.ColorOverLifetime = ColorGradient.FadeOut(Color.Lerp(Gold, Color.White, 0.4f));
        system.SizeOverLifetime = EasingCurve.Linear(0, 1, 1, 0.3f);

        var coins = new GameObject("Coins", root, rect: true);
        coins.RectTransform.AnchoredPosition = new Vector2(0, 980);
        var rain = coins.AddComponent<ParticleSystem>();
        // Borrows the satoshi coin from the text atlas, creating the atlas if no label has asked
        // for it yet.
        rain.Sprite = Atlas.Sprites[0];
        rain.EmitRadius = 520;
        rain.Direction = -90;
        rain.Spread = 20;
        rain.StartSpeed = new FloatRange(120, 220);
        rain.StartSize = new FloatRange(36, 56);
        // At 120 to 220 units a second, nine seconds carry a coin 1080 to 1980 units down; about
        // 27 are alive together.
        rain.StartLifetime = 9f;
        rain.RateOverTime = 3;
        rain.RotationSpeed = new FloatRange(-90, 90);
        rain.StartColor = Color.White.WithAlpha(0.85f);
    }
}
