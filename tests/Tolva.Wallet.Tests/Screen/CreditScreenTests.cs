/*
 * Renders one wallet credit in a real window and checks the pixels halfway through. The test
 * builds a small scene with a prize card and a badge, connects a wallet controller to a fake
 * transport, and answers first with 1,200 and then with 1,240 sats. It runs frames until the
 * balance has begun to climb and enough coins are out, then captures the screen. The window's host
 * is shared through the collection fixture, so work on it goes through screen.Run, and Dispose
 * puts back the time settings, scenes and static state. Without a window the test is skipped.
 */
using System.Numerics;
using Quizora.Engine.Devices;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Storage;
using Quizora.Engine.Text;
using Quizora.Engine.UI;
using Tolva.Wallet.Tests.Support;
using Tolva.Wallet.UI.Juice;

namespace Tolva.Wallet.Tests.Screen;

/// <summary>The credit animation drawn in a real window: satoshi coins on their way from the won prize into the badge.</summary>
[Collection(ScreenCollection.Name)]
public sealed class CreditScreenTests(ScreenFixture screen) : IDisposable
{
    private static readonly Color Night = Color.FromBytes(0x1B, 0x10, 0x4A);
    private static readonly Color NightDeep = Color.FromBytes(0x0C, 0x07, 0x24);
    private static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3D);
    /// <summary>
    /// Canvas points count from the centre with y pointing up. ToScreen turns this one into (270,
    /// 605) and the badge's (250, 820) into (395, 70).
    /// </summary>
    private static readonly Vector2 PrizePosition = new(0, -250);
    private static readonly Vector2 BadgePosition = new(250, 820);

    // Screen pixels of canvas points: the 540×960 window shows the 1080×1920 canvas at half size, centred.
    private static (int X, int Y) ToScreen(float canvasX, float canvasY) =>
        ((int)(ScreenFixture.Width / 2f + canvasX / 2f), (int)(ScreenFixture.Height / 2f - canvasY / 2f));

    private const float OneFrame = 1f / 60f;

    /// <summary>
    /// Read from a fresh GameTime, so that Dispose restores the engine's own default and not a
    /// number copied here.
    /// </summary>
    private static readonly float ShippedMaximumDeltaTime = new Quizora.Engine.Timing.GameTime().MaximumDeltaTime;

    /// <summary>
    /// Also runs after a skipped test, when there is no host, hence the null check. The scene list
    /// is copied because unloading changes it during the loop.
    /// </summary>
    public void Dispose() => screen.Run(() =>
    {
        if (screen.Host is { } host)
        {
            host.Time.TimeScale = 1f;
            host.Time.MaximumDeltaTime = ShippedMaximumDeltaTime;
            foreach (var scene in host.Scenes.Scenes.ToArray())
                host.Scenes.Unload(scene);
            host.RunFrame();
        }
        TolvaStaticState.Reset();
    });

    private static Image Panel(Transform parent, string name, Vector2 position, Vector2 size, Color colour, float radius)
    {
        var image = Node<Image>(parent, name, position, size);
        image.Color = colour;
        image.Shape = ShapeKind.RoundedRectangle;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>
    /// Creates a rect object under the parent and sets its place and size before adding the
    /// component, so the component finds its layout ready.
    /// </summary>
    private static T Node<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.AnchoredPosition = position;
        go.RectTransform.SizeDelta = size;
        return go.AddComponent<T>();
    }

    private static TextLabel Label(Transform parent, Vector2 position, Vector2 size, string text, float fontSize, Color colour)
    {
        var label = Node<TextLabel>(parent, text, position, size);
        label.Text = text;
        label.FontSize = fontSize;
        label.Bold = true;
        label.Color = colour;
        label.HorizontalAlignment = TextHorizontalAlignment.Center;
        label.VerticalAlignment = TextVerticalAlignment.Middle;
        return label;
    }

    [SkippableFact]
    public void Mid_flight_the_coins_fly_from_the_prize_to_the_badge_while_the_balance_counts_up()
    {
        Skip.If(screen.Host is null, screen.SkipReason);
        screen.Run(() =>
        {
            var host = screen.Host!;
            // A frame moves the animations on by one frame at most, however long a loaded machine takes to draw it,
            // so that the moments captured mid-way are reached rather than skipped.
            host.Time.MaximumDeltaTime = OneFrame;
            // The reset comes first because the lines after it fill the static state: preferences,
            // devices, user, endpoint and server interface. Resetting later would wipe them.
            TolvaStaticState.Reset();
            Prefs.Store = new MemoryPreferenceStore();
            TolvaPlatform.Devices = DeviceServices.CreateForTests();
            TolvaEvents.InitUserInfo();
            TolvaEndpoints.FrameworkApiBaseUrl = "https://api.example.com";
            var transport = new FakeWalletTransport();
            TolvaCommon.SetServerInterface(transport);
            var scene = host.Scenes.CreateScene("Wallet credit " + Guid.NewGuid().ToString("N"));

            var canvasObject = new GameObject("Canvas", scene, rect: true);
            var canvas = canvasObject.AddComponent<Canvas>();
            canvas.Backdrop = NightDeep;
            var root = canvasObject.Transform;
            var backdrop = new GameObject("Backdrop", root, rect: true);
            backdrop.RectTransform.Stretch();
            var shade = backdrop.AddComponent<Image>();
            shade.Color = Night;
            shade.Gradient = GradientKind.Linear;
            shade.GradientColor = NightDeep;
            shade.GradientAngle = -90f;

            var prize = Panel(root, "Prize", PrizePosition, new Vector2(820, 360), Color.White.WithAlpha(0.08f), 48f);
            Label(prize.Transform, new Vector2(0, 60), new Vector2(760, 100), "All correct!", 64, Color.White);
            Label(prize.Transform, new Vector2(0, -50), new Vector2(760, 90), "+40 sats", 56, Gold);

            var badge = Panel(root, "Badge", BadgePosition, new Vector2(400, 120), Color.FromBytes(0x2A, 0x1C, 0x66), 60f);
            var icon = Node<Image>(badge.Transform, "Icon", new Vector2(-140, 0), new Vector2(92, 92));
            icon.Sprite = SatoshiCoinArt.Coin;
            var balance = Label(badge.Transform, new Vector2(50, 0), new Vector2(270, 100), "", 52, Color.White);
            balance.HorizontalAlignment = TextHorizontalAlignment.Left;
            // The label follows the wallet's own change event, so the number drawn is the one the
            // controller reports while coins land.
            Event.OnWalletValueChanged += (_, shown) => balance.Text = shown.ToString("#,##0", System.Globalization.CultureInfo.InvariantCulture);

            var controller = WalletControllerBuilder.Build(scene, root);
            controller.juiceTarget = icon.GameObject.RectTransform;
            var spawner = controller.juiceSpawner!;
            host.RunFrame();
            controller.InitializeController();
            TolvaCommon.GameSettings = "{}";
            transport.Answer(null, "{\"active\":true,\"currentAmount\":1200,\"serverTime\":1000}");
            balance.Text = "1,200";

            // The start position is raised before the refresh, because the credit that the next
            // answer triggers needs to know where its coins leave from.
            Event.SetWalletJuiceStartPosition.Raise(prize.GameObject.RectTransform, -1f);
            Event.RefreshWallet.Raise();
            // A rise from 1,200 to 1,240 gives a credit of 40, and the later server time marks the
            // answer as the newer one.
            transport.Answer(null, "{\"active\":true,\"currentAmount\":1240,\"serverTime\":2000}");
            host.Time.TimeScale = 2f;
            // The deadline is in real time, so a credit that never starts fails the test instead
            // of hanging the run.
            var deadline = DateTime.UtcNow.AddSeconds(120);
            // Waits for both signs of mid-flight: at least 10 of the 40 sats counted and at least
            // ten objects under the spawner. Either alone could hold while the sky is still nearly
            // empty.
            while (!(controller.CurrentWallet!.WalletAmount >= 1210f && spawner.Transform.Children.Count >= 10))
            {
                Assert.True(DateTime.UtcNow < deadline, "the coins did not get going in time");
                host.RunFrame();
            }
            var shot = screen.Capture("wallet-credit-mid-flight", frames: 1);
            // Read after the capture, which draws another frame. The upper bound of 1,239 below
            // proves that the count had not finished by then.
            var shown = controller.CurrentWallet.WalletAmount;

            Assert.True(controller.DoingJuice);
            Assert.InRange(shown, 1210f, 1239f);
            // Gold coin pixels in the open sky between the prize and the badge.
            var (left, top) = ToScreen(-540, BadgePosition.Y - 80);
            var (right, bottom) = ToScreen(540, PrizePosition.Y + 190);
            var gold = 0;
            for (var y = top; y < bottom; y++)
            {
                for (var x = left; x < right; x++)
                {
                    var (r, g, b) = shot[Math.Clamp(x, 0, shot.Width - 1), y];
                    if (r > 200 && g > 120 && b < 120)
                        gold++;
                }
            }
            Assert.True(gold > 1500, $"coins in flight should show as gold between the prize and the badge, found {gold} gold pixels");
            // The icon sits 140 units left of the badge's centre, at canvas (110, 820), which is
            // pixel (325, 70).
            var (iconX, iconY) = ToScreen(BadgePosition.X - 140, BadgePosition.Y);
            var iconPixel = shot[iconX, iconY];
            Assert.True(iconPixel.R > 150 && iconPixel.G > 80, $"the badge's coin should be drawn, was {iconPixel}");

            host.Time.TimeScale = 1f;
        });
    }
}
