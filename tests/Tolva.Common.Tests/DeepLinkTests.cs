/*
 * Checks the path from a deep link or an install referrer's text to an announced referral code,
 * for the framework's processor and the game's. Create puts a processor on a new object in the
 * headless host, Listen collects what that form announces through its static event, and two nested
 * test services stand in for the device's own. The services are swapped in before a processor is
 * created. The launch link and the referrer text wait for TolvaCommon.LoadingComplete, while
 * ProcessDeepLinkParamString works without it.
 */
using Quizora.Engine.Devices;
using Quizora.Engine.Objects;

namespace Tolva.Common.Tests;

/// <summary>Both deep-link processors: how a link's query becomes a referral code, and when each is announced.</summary>
public sealed class DeepLinkTests : FrameworkTest
{
    /// <summary>
    /// The rows fix the parsing rules: pairs split at &amp;, the key must match in case and
    /// spacing, and the last utm_content wins. Nothing is decoded or trimmed, so a%20b stays as it
    /// is. Only the piece between the first and second = counts, which turns ABC=DEF into ABC, and
    /// an empty value announces nothing.
    /// </summary>
    public static TheoryData<string, string?> Queries => new()
    {
        // the text processed → the code announced (null: nothing)
        { "utm_source=referral&utm_content=ABC123", "ABC123" },
        { "utm_content=ABC123", "ABC123" },
        { "utm_source=referral", null },
        { "utm_content=A&utm_content=B", "B" },
        { "utm_content=a%20b", "a%20b" },
        { "utm_content=ABC=DEF", "ABC" },
        { "flag&utm_content=K7QW2M", "K7QW2M" },
        { "utm_content=K7QW2M&flag", "K7QW2M" },
        { "UTM_CONTENT=K7QW2M", null },
        { " utm_content=K7QW2M", null },
        { "utm_content= K7QW2M", " K7QW2M" },
        { "utm_content=", null },
        { "", null },
        { "utm_source=referral&utm_content=K7QW2M&referrer=K7QW2M", "K7QW2M" },
    };

    /// <summary>
    /// Splitting open?utm_content=X?utm_content=Y at its question marks gives utm_content=X as the
    /// second piece, so X is announced and Y is lost. With utm_source=referral in that place there
    /// is no code to find.
    /// </summary>
    public static TheoryData<string, string?> Links => new()
    {
        { "quizora://open?utm_source=referral&utm_content=ABC123", "ABC123" },
        { "quizora://open?utm_content=X?utm_content=Y", "X" },
        { "quizora://open?utm_source=referral?utm_content=Y", null },
        { "quizora://open", null },
        { "quizora://open?", null },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void A_query_announces_its_utm_content_exactly_as_it_stands_on_both_forms(string query, string? expected)
    {
        foreach (var form in Forms)
        {
            var announced = Listen(form);
            var processor = Create(form);
            processor.ProcessDeepLinkParamString(query);
            Assert.Equal(expected is null ? [] : [expected], announced);
            GameObject.Destroy(processor.GameObject);
            Host.Step(1);
        }
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_opened_while_the_game_runs_is_read_between_its_first_and_second_question_mark(string url, string? expected)
    {
        var links = new TestDeepLinks();
        Devices.DeepLinks = links;
        var announced = Listen(Form.Framework);
        Create(Form.Framework);
        TolvaCommon.LoadingComplete = true;

        links.Open(url);

        Assert.Equal(expected is null ? [] : [expected], announced);
        Assert.Equal(!url.Contains('?'), Logged("Deeplinks - Deeplink activated without params"));
        Assert.Equal(url.Contains('?'), Logged("Deeplinks - Deeplink received: " + url));
    }

    [Fact]
    public void The_link_that_started_the_game_is_announced_once_loading_completes_to_listeners_that_came_later()
    {
        Devices.DeepLinks = new TestDeepLinks { LaunchUrl = "quizora://open?utm_source=referral&utm_content=K7QW2M" };
        Create(Form.Game);
        Create(Form.Framework);
        // The frame lets both processors start before anyone listens. Were the launch link
        // announced at that point, the lists made below would miss it and the final checks would
        // fail.
        Host.Step(1);
        var game = Listen(Form.Game);
        var framework = Listen(Form.Framework);
        Assert.Empty(game);

        TolvaCommon.LoadingComplete = true;

        Assert.Equal(["K7QW2M"], game);
        Assert.Equal(["K7QW2M"], framework);
    }

    [Fact]
    public void The_install_referrer_is_asked_once_when_loading_completes_and_its_text_processed()
    {
        var referrer = new TestInstallReferrer { Text = "utm_source=referral&utm_content=K7QW2M&referrer=K7QW2M" };
        Devices.InstallReferrer = referrer;
        var announced = Listen(Form.Framework);
        Create(Form.Framework);
        Assert.Equal(0, referrer.Asked);

        TolvaCommon.LoadingComplete = true;
        TolvaCommon.LoadingComplete = true;

        Assert.Equal(1, referrer.Asked);
        Assert.Equal(["K7QW2M"], announced);
        Assert.True(Logged("Deeplinks - playstore referral data received"));
    }

    [Fact]
    public void An_install_referrer_without_text_or_one_that_throws_announces_nothing_and_leaves_links_working()
    {
        var links = new TestDeepLinks();
        Devices.DeepLinks = links;
        Devices.InstallReferrer = new TestInstallReferrer { Throws = true };
        var announced = Listen(Form.Game);
        Create(Form.Game);
        // An exception from the referrer must not escape this assignment, or the test would end
        // here before the link below is opened.
        TolvaCommon.LoadingComplete = true;
        Assert.Empty(announced);

        links.Open("quizora://open?utm_content=AFTER1");

        Assert.Equal(["AFTER1"], announced);
    }

    [Fact]
    public void A_second_processor_of_a_form_destroys_itself_and_a_disabled_one_hears_no_links()
    {
        var links = new TestDeepLinks();
        Devices.DeepLinks = links;
        var announced = Listen(Form.Framework);
        var first = Create(Form.Framework);
        var second = Create(Form.Framework);
        TolvaCommon.LoadingComplete = true;
        Host.Step(1);
        Assert.False(second.IsAlive);
        Assert.Same(first, DeepLinkProcessor.Instance);

        links.Open("quizora://open?utm_content=ONCE11");
        // LATER2 arrives while the object is inactive and is dropped, not queued: after
        // reactivation only BACK33 is heard. ONCE11 appearing once also shows that the duplicate
        // kept no subscription of its own.
        first.GameObject.SetActive(false);
        links.Open("quizora://open?utm_content=LATER2");
        first.GameObject.SetActive(true);
        links.Open("quizora://open?utm_content=BACK33");

        Assert.Equal(["ONCE11", "BACK33"], announced);
    }

    public enum Form { Framework, Game }

    private static readonly Form[] Forms = [Form.Framework, Form.Game];

    private DeepLinkProcessorBase Create(Form form)
    {
        // Reading Host builds the headless host and its scene on first use, so a scene exists
        // before the GameObject is made.
        _ = Host;
        var holder = new GameObject("Deep Links " + form);
        return form == Form.Framework ? holder.AddComponent<DeepLinkProcessor>() : holder.AddComponent<Quizora.Game.DeepLinkProcessor>();
    }

    /// <summary>
    /// The returned list is live: codes announced after this call are appended to it and earlier
    /// ones are missed, so it has to be called before the step under test.
    /// </summary>
    private static List<string> Listen(Form form)
    {
        var announced = new List<string>();
        if (form == Form.Framework)
            TolvaCommon.OnReferralDetected += announced.Add;
        else
            Quizora.Game.DeepLinkProcessor.OnOpenWithReferral += announced.Add;
        return announced;
    }

    private sealed class TestDeepLinks : IDeepLinks
    {
        public string? LaunchUrl { get; init; }

        public event Action<string>? LinkActivated;

        public void Open(string url) => LinkActivated?.Invoke(url);
    }

    private sealed class TestInstallReferrer : IInstallReferrer
    {
        public string? Text { get; init; }

        public bool Throws { get; init; }

        public int Asked { get; private set; }

        public void GetInstallReferrer(Action<string?> callback)
        {
            Asked++;
            if (Throws)
                throw new InvalidOperationException("no referrer service");
            // The callback runs before this method returns, so the result can be checked without
            // stepping the host.
            callback(Text);
        }
    }
}
