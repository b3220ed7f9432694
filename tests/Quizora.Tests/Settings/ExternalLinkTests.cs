/*
 * Presses link buttons on an otherwise empty canvas and compares what reaches three recorders:
 * opened pages, event data and shared texts. The constructor resets the static state, then sets
 * the devices, settings and link targets that a press reads. Make places one button at the canvas
 * position where Press clicks, so a test makes a button first and presses it afterwards. Further
 * tests cover replaced link targets and the scaling of a held button.
 */
using System.Numerics;
using Quizora.Engine.Devices;
using Quizora.Engine.Devices.Testing;
using Quizora.Engine.Hosting;
using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Onboarding;
using Quizora.Tests.Lobby;
using Tolva;

namespace Quizora.Tests.Settings;

/// <summary>The external-link button by its kind, the link targets from the configuration and the button's press animation.</summary>
[Collection(LobbyCollection.Name)]
public sealed class ExternalLinkTests : IDisposable
{
    /// <summary>
    /// Its updateLink differs from the UpdatePage set in the constructor, so a test can tell which
    /// of the two was opened.
    /// </summary>
    private const string Targets = """
        {"updateLink":"https://play.example/quizora","tcLink":"https://quizora.app/terms","discordLink":"https://discord.gg/quizora",
         "telegramLink":"https://t.me/quizora","facebookLink":"https://www.facebook.com/quizora.app"}
        """;

    private readonly HeadlessGameHost _host;
    private readonly Canvas _canvas;
    private readonly RecordingShare _share = new();
    private readonly List<EventData> _events = [];

    public ExternalLinkTests()
    {
        // Comes first, since a later reset would wipe the settings below; Dispose resets again so
        // that nothing leaks into the next test.
        TolvaStaticState.Reset();
        _host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        _host.Services.Set<IShareService>(_share);
        Prefs.Store = _host.Prefs;
        TolvaPlatform.Devices = DeviceServices.CreateForTests();
        TolvaPlatform.UpdatePage = "https://quizora.app/download";
        ServerSettings.Settings = new GameSettings { androidLink = "https://quizora.app/get" };
        TolvaCommon.GameConfig = Targets;
        Links.UpdateLink(Targets);
        TolvaEvents.Subscribe(_events.Add);
        var scene = _host.Scenes.CreateScene("Links");
        _canvas = new GameObject("Canvas", scene, rect: true).AddComponent<Canvas>();
    }

    public void Dispose()
    {
        _host.Dispose();
        TolvaStaticState.Reset();
    }

    /// <summary>
    /// The cast relies on the devices having come from CreateForTests.
    /// </summary>
    private IReadOnlyList<string> Opened => ((RecordingUrlOpener)TolvaPlatform.Devices!.UrlOpener).Opened;

    /// <summary>
    /// Kind and link are set before the step, so the component already has them when it first runs.
    /// The panel must be a raycast target, or the simulated pointer would not hit it.
    /// </summary>
    private Button Make(PremadeLinks kind, string link = "")
    {
        var image = Ui.Panel(_canvas.Transform, kind.ToString(), Vector2.Zero, new Vector2(300, 120), Engine.Mathematics.Color.White);
        image.RaycastTarget = true;
        var button = image.AddComponent<Button>();
        button.TargetGraphic = image;
        var external = image.AddComponent<Button_OpenExternal>();
        external.premadeLink = kind;
        external.link = link;
        _host.Step(0.1);
        return button;
    }

    /// <summary>
    /// Clicks the point where Make puts its panel, so a test should have only one button there.
    /// </summary>
    private void Press()
    {
        new InputSimulator(_host, _canvas).Click(Vector2.Zero);
        _host.Step(0.1);
    }

    /// <summary>
    /// The expected result of one press: an empty Opened means no page, and a null Recorded or
    /// Shared means no event or no shared text. ToString gives each case a readable name.
    /// </summary>
    public sealed record Case(PremadeLinks Kind, string Link, string[] Opened, string? Recorded, string? Shared)
    {
        public override string ToString() => Kind + (Link.Length > 0 ? " " + Link : "");
    }

    /// <summary>
    /// The None row opens its own link without recording it, and the PPs row opens nothing although
    /// it has a link.
    /// </summary>
    public static TheoryData<Case> Cases() =>
    [
        new(PremadeLinks.None, "https://quizora.app/news", ["https://quizora.app/news"], null, null),
        new(PremadeLinks.TAndCs, "", ["https://quizora.app/terms"], "https://quizora.app/terms", null),
        new(PremadeLinks.Discord, "", ["https://discord.gg/quizora"], "https://discord.gg/quizora", null),
        new(PremadeLinks.Telegram, "", ["https://t.me/quizora"], "https://t.me/quizora", null),
        new(PremadeLinks.Facebook, "", ["https://www.facebook.com/quizora.app"], "https://www.facebook.com/quizora.app", null),
        // The desktop's update page, not the configuration's phone store page.
        new(PremadeLinks.Update, "", ["https://quizora.app/download"], "https://quizora.app/download", null),
        new(PremadeLinks.Share, "", [], null, "Download Quizora and win bitcoin here: https://quizora.app/get"),
        new(PremadeLinks.PPs, "https://quizora.app/privacy", [], null, null),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_press_opens_what_its_kind_names_and_records_the_pages_of_links(Case c)
    {
        Make(c.Kind, c.Link);
        // Drops whatever was recorded during setup, so that only the press is judged.
        _events.Clear();
        Press();

        Assert.Equal(c.Opened, Opened);
        var recorded = _events.Where(e => e.location == "Link_Clicked").Select(e => e.eventDescription2).ToList();
        Assert.Equal(c.Recorded is null ? [] : [c.Recorded], recorded);
        Assert.Equal(c.Shared is null ? [] : [c.Shared], _share.Texts);
    }

    [Fact]
    public void A_plain_button_with_no_link_cannot_be_pressed_and_opens_nothing()
    {
        var button = Make(PremadeLinks.None);
        // The missing link has already switched the button off before any press.
        Assert.False(button.Interactable);
        Press();
        Assert.Empty(Opened);
        Assert.False(button.Interactable);
    }

    [Fact]
    public void Links_not_in_the_configuration_open_nothing_but_the_terms_and_a_configuration_that_does_not_parse_keeps_the_targets()
    {
        Links.UpdateLink("not json");
        Assert.Equal("https://discord.gg/quizora", Links.discordLink);
        // A configuration that parses replaces the earlier targets: Discord is absent here, so its
        // old target is gone and the next call opens nothing.
        Links.UpdateLink("""{"telegramLink":"https://t.me/quizora"}""");
        Links.GoToDiscord();
        // The terms stay reachable: their shipped page stands in.
        Links.GoToTAndCs();
        Assert.Equal(["https://quizora.app/terms"], Opened);
    }

    [Fact]
    public void A_scale_button_shrinks_to_its_click_scale_while_held_and_grows_back_when_let_go()
    {
        // PPs opens no page, so only the scaling is in play.
        var button = Make(PremadeLinks.PPs);
        var scale = button.AddComponent<ScaleButton>();
        var input = new InputSimulator(_host, _canvas).MoveTo(Vector2.Zero).Press();
        // Steps past the whole shrink; 0.92 is the scale it must hold while pressed.
        _host.Step(scale.duration + 0.1);
        Assert.Equal(0.92f, button.Transform.LocalScale.X, 3);
        input.Release();
        // Half the duration catches the button on its way back, between 0.92 and 1; the full
        // duration after that is more than the remaining half.
        _host.Step(scale.duration / 2);
        Assert.InRange(button.Transform.LocalScale.X, 0.93f, 0.999f);
        _host.Step(scale.duration);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
    }

    private sealed class RecordingShare : IShareService
    {
        public List<string> Texts { get; } = [];

        /// <summary>
        /// A null text is kept as an empty string, so the share still counts as one entry; the
        /// image path is not recorded.
        /// </summary>
        public void Share(string? text, string? imagePath) => Texts.Add(text ?? "");
    }
}
