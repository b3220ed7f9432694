/*
 * Each test builds a wallet component under the fixture's canvas, drives it with simulated clicks
 * or stepped time, then checks the events raised, the addresses opened, the label's text or its
 * rotation. Where a component has fields to fill, its object is mostly kept inactive until they
 * are set, so activation finds it fully wired. The tests that expect events call Listen before
 * clicking, and the handlers write to the shared list in the order in which the events arrive.
 */
using System.Numerics;
using Quizora.Engine.Devices.Testing;
using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Tolva.Wallet.Tests.Support;
using Tolva.Wallet.UI;

namespace Tolva.Wallet.Tests.Screens;

/// <summary>The small wallet screens and widgets: welcome, info, the info button, community links, the rules text, the spinner.</summary>
public sealed class SmallScreenTests : WalletTest
{
    private readonly List<string> _raised = [];

    /// <summary>
    /// Each read builds a new simulator, so successive clicks that belong together are chained on
    /// what Click returns.
    /// </summary>
    private InputSimulator Sim => new(Host, Canvas);

    /// <summary>
    /// Must run before the click under test, since events raised earlier are not recorded. The flag
    /// is joined to its text, so true is stored as "InfoButton True".
    /// </summary>
    private void Listen()
    {
        Event.Transition.HideWelcome += () => _raised.Add("HideWelcome");
        Event.Transition.GoToInfo += () => _raised.Add("GoToInfo");
        Event.Transition.HideInfo += () => _raised.Add("HideInfo");
        Event.SetWalletInfoButtonActive += active => _raised.Add("InfoButton " + active);
    }

    [Fact]
    public void Welcome_continue_hides_it_then_brings_back_the_info_button_and_more_info_opens_the_info_screen()
    {
        Listen();
        var go = new GameObject("Welcome", Canvas.Transform, rect: true);
        go.SetActive(false);
        var welcome = go.AddComponent<WelcomeScreen>();
        welcome.ContinueButton = ScreenParts.Button(go.Transform, "Continue", new Vector2(0, -200));
        welcome._moreInfoButton = ScreenParts.Button(go.Transform, "More", new Vector2(0, 200));
        // This action is attached before activation and must end at zero, which shows that the
        // screen drops earlier button actions when it wires its own.
        var stale = 0;
        Tolva.ButtonExtensions.AddAction(welcome.ContinueButton, () => stale++);
        go.SetActive(true);

        // Clicks hit by position: y -200 is Continue, which raises the first two events, and y 200
        // is More, which raises the third.
        Sim.Click(new Vector2(0, -200)).Click(new Vector2(0, 200));

        Assert.Equal(["HideWelcome", "InfoButton True", "GoToInfo"], _raised);
        Assert.Equal(0, stale);
    }

    /// <summary>
    /// y -200 lands on Continue and 200 on Close. Comparing the whole list also proves that neither
    /// button raises a second event.
    /// </summary>
    [Theory]
    [InlineData(-200f)]
    [InlineData(200f)]
    public void Both_info_buttons_close_the_info_screen(float y)
    {
        Listen();
        var go = new GameObject("Info", Canvas.Transform, rect: true);
        go.SetActive(false);
        var info = go.AddComponent<InfoScreen>();
        info._closeButton = ScreenParts.Button(go.Transform, "Close", new Vector2(0, 200));
        info.ContinueButton = ScreenParts.Button(go.Transform, "Continue", new Vector2(0, -200));
        go.SetActive(true);

        Sim.Click(new Vector2(0, y));
        Assert.Equal(["HideInfo"], _raised);
    }

    [Fact]
    public void The_info_button_opens_the_info_screen()
    {
        Listen();
        ScreenParts.Button(Canvas.Transform, "Info", Vector2.Zero).GameObject.AddComponent<Button_ShowInfo>();
        Sim.Click(Vector2.Zero);
        Assert.Equal(["GoToInfo"], _raised);
    }

    /// <summary>
    /// The link number follows the order in the label text: 0 Discord, 1 Marketplace, 2 Site. The
    /// Marketplace link reads the settings key NFTMarketplace, and with empty settings links 1 and
    /// 2 fall back to the default website.
    /// </summary>
    [Theory]
    [InlineData("{\"walletURLs\":{\"NFTMarketplace\":\"https://market.example.com\",\"Discord\":\"https://discord.gg/quizora\"}}", 0, "https://discord.gg/quizora")]
    [InlineData("{\"walletURLs\":{\"NFTMarketplace\":\"https://market.example.com\",\"Discord\":\"https://discord.gg/quizora\"}}", 1, "https://market.example.com")]
    [InlineData("{}", 1, WalletLinksController.DefaultWebsite)]
    [InlineData("{}", 2, WalletLinksController.DefaultWebsite)]
    public void A_tap_on_a_link_opens_its_address_from_the_settings(string settings, int link, string expected)
    {
        TolvaCommon.GameSettings = settings;
        var label = ScreenParts.Text(Canvas.Transform, "Links");
        label.RectTransform.SizeDelta = new Vector2(900, 100);
        label.FontSize = 40;
        label.RaycastTarget = true;
        label.Text = "<link=\"Discord\">Discord</link>          <link=\"Marketplace\">Market</link>          <link=\"Site\">Site</link>";
        var links = label.AddComponent<WalletLinksController>();
        // A step must pass before the link rectangles are read from the layout.
        Host.Step(1);
        var region = label.Layout.Links[link].Rects[0];
        // The rectangle is relative to the layout origin, so the origin is added before the
        // label's transform converts the point for clicking.
        var point = label.Transform.TransformPoint(label.LayoutOrigin + region.Center);

        // The second click lands near the edge of the 900 by 100 label, away from the links. It
        // must open nothing, as only one address is expected.
        Sim.Click(point).Click(new Vector2(label.LayoutOrigin.X + 890, label.LayoutOrigin.Y - 90));

        var opener = (RecordingUrlOpener)Devices.UrlOpener;
        Assert.Equal([expected], opener.Opened);
        Assert.Contains(Lines, l => l.Text.Contains($"URL clicked: linkInfo[{link}].id=", StringComparison.Ordinal) && l.Text.EndsWith("url=" + expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first argument fills {0} and the second {1}. The custom case expects "Play", not "App",
    /// so the Android value is the one chosen. In the last case the first argument yields no text,
    /// which leaves the leading space, and the name's own full stop precedes the template's.
    /// </summary>
    public static TheoryData<FormatArgs[], string> RulesCases => new()
    {
        { [new FormatArgs { Format = FormatString.ProductName }, new FormatArgs { Format = FormatString.Platform }], "Quizora is not sponsored by Google." },
        { [new FormatArgs { Format = FormatString.Tolva }, new FormatArgs { Format = FormatString.Custom, CustomValues = new CustomFormat { AndroidValue = "Play", IOSValue = "App" } }], "Tolva Games Ltd. is not sponsored by Play." },
        { [new FormatArgs { Format = (FormatString)2 }, new FormatArgs { Format = FormatString.Avlot }], " is not sponsored by Avlot Games Ltd.." },
    };

    [Theory]
    [MemberData(nameof(RulesCases))]
    public void The_rules_text_fills_its_template_with_the_platform_texts(FormatArgs[] args, string expected)
    {
        var go = new GameObject("Rules", Canvas.Transform, rect: true);
        go.SetActive(false);
        var label = go.AddComponent<TextLabel>();
        var rules = go.AddComponent<OfficialRules_PlatformDependent>();
        rules._baseText = "{0} is not sponsored by {1}.";
        rules._formatArgs = args;
        go.SetActive(true);
        Assert.Equal(expected, label.Text);
    }

    /// <summary>
    /// The expected angle is 360 × 0.5 / duration, negative when not forward: 2 seconds gives 90
    /// and 1 second backwards gives -180.
    /// </summary>
    [Theory]
    [InlineData(true, 2f, 90f)]
    [InlineData(false, 1f, -180f)]
    public void The_decoration_turns_a_full_circle_per_duration_while_enabled(bool forward, float duration, float afterHalfSecond)
    {
        var go = new GameObject("Spinner", Canvas.Transform, rect: true);
        go.SetActive(false);
        var rotate = go.AddComponent<Rotate>();
        rotate._forward = forward;
        rotate._rotationDuration = duration;
        go.SetActive(true);

        Host.Step(0.5);
        Assert.Equal(afterHalfSecond, go.Transform.LocalRotation, 0.5f);
        // Once inactive, the angle must hold; another half second of turning would have added 90
        // or 180 degrees.
        go.SetActive(false);
        Host.Step(0.5);
        Assert.Equal(afterHalfSecond, go.Transform.LocalRotation, 0.5f);
    }
}
