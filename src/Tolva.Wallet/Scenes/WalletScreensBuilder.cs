using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Particles;
using Quizora.Engine.UI;
using Tolva.Wallet.UI.Juice;

namespace Tolva.Wallet.Scenes;

/// <summary>
/// The wallet's screens as scene content: the balance badge (top right, over the lobby), the welcome and info
/// popups, the withdraw screen with its gamertag and e-mail parts, the payout particles and the jackpot toasts.
/// The texts are written for this game.
/// </summary>
public static partial class WalletScreensBuilder
{
    /// <summary>Canvas units of the badge.</summary>
    public static readonly Vector2 BadgeSize = new(440, 104);

    /// <summary>The badge's top-right corner, from the canvas's top-right corner.</summary>
    public static readonly Vector2 BadgeOffset = new(-22, -16);

    /// <summary>Where the balance sits on the withdraw screen; the payout particles burst from there.</summary>
    public static readonly Vector2 WithdrawAmountPosition = new(0, 500);

    public const float PayoutSeconds = 2.4f;

    /// <summary>
    /// Gives <paramref name="controller"/> its screen templates and payout particles; the particles and toasts live
    /// on <paramref name="overlay"/>, above the screens.
    /// </summary>
    public static void Build(TolvaWalletController controller, Transform overlay, WalletTheme? theme = null)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(overlay);
        theme ??= new WalletTheme();
        controller.walletDisplayTemplate = Badge(theme);
        controller.welcomeTemplate = Welcome(theme);
        controller.infoTemplate = Info(theme);
        controller.withdrawTemplate = Withdraw(theme);
        controller.withdrawParticles = PayoutParticles(overlay, theme);
        JackpotToasts(overlay, theme);
    }

    private static ParticleSystem PayoutParticles(Transform overlay, WalletTheme theme)
    {
        var holder = Ui.Node(overlay, "Withdraw Particles", WithdrawAmountPosition - new Vector2(0, 90), new Vector2(10, 10));
        // Configured while inactive: a system enabled with its defaults plays at once, a burst of coins over whatever opens next.
        holder.SetActive(false);
        var system = holder.AddComponent<ParticleSystem>();
        system.Sprite = SatoshiCoinArt.Coin;
        system.Looping = false;
        system.PlayOnEnable = false;
        system.Duration = PayoutSeconds;
        system.RateOverTime = 0f;
        system.Bursts = [new ParticleBurst(0f, 16), new ParticleBurst(0.3f, 10), new ParticleBurst(0.6f, 8)];
        system.Direction = 90f;
        system.Spread = 120f;
        system.EmitRadius = 40f;
        system.StartSpeed = new FloatRange(700f, 1200f);
        system.StartSize = new FloatRange(34f, 58f);
        system.StartLifetime = new FloatRange(1.1f, 1.6f);
        system.StartRotation = new FloatRange(0f, 360f);
        system.RotationSpeed = new FloatRange(-220f, 220f);
        system.Gravity = 1500f;
        system.MaxParticles = 120;
        system.ColorOverLifetime = new ColorGradient(new GradientKey(0f, Color.White), new GradientKey(0.75f, Color.White),
            new GradientKey(1f, Color.White.WithAlpha(0f)));
        holder.SetActive(true);
        return system;
    }
}
