using Quizora.Engine.Networking;
using Tolva.Aws;

namespace Tolva.Common.Tests;

/// <summary>
/// The framework's and the AWS package's facades keep their values in the running game's state object: a fresh
/// one reads as a new process, and putting the first one back brings back exactly what that game was given.
/// </summary>
public sealed class GameStateTests : FrameworkTest
{
    private static readonly DateTime FirstGameNow = new(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    private readonly List<string> _heard = [];

    /// <summary>A 429 asking to come back at 10 s past the first game's clock.</summary>
    private static readonly WebResponse TooManyRequests =
        new(429, null, [new("Retry-After", FirstGameNow.AddSeconds(10).ToString("r"))], null);

    private void GiveTheFirstGameItsValues()
    {
        TolvaState.Current.Clock = new ManualWallClock(FirstGameNow);
        TolvaCommon.GameConfig = """{"isInReview":true}""";
        TolvaEndpoints.FrameworkApiBaseUrl = "https://first.example";
        RetryAfterPolicy.Current = new RetryAfterPolicy { MaxWait = TimeSpan.FromMinutes(5) };
        TolvaCommon.ShowLoading = () => _heard.Add("loading shown");
        TolvaEvents.Subscribe(e => _heard.Add("event " + e.eventDescription));
        Account.UIDSet += () => _heard.Add("uid set");
        TolvaAWS.OverrideLambdas("First-RecordEvents");
        TolvaAWS.ClearLogin += () => _heard.Add("logged out");
        TolvaAWS.LastSendTime = FirstGameNow;
    }

    /// <summary>Pokes every hook and subscription given above.</summary>
    private void RaiseEverything(string eventName)
    {
        TolvaCommon.ShowLoading();
        TolvaEvents.RecordEvent("Lobby", eventName);
        Account.Set(Account.LoginType.Guest, null);
        TolvaAWS.ClearLogin?.Invoke();
    }

    [Fact]
    public void A_fresh_state_forgets_every_facade_value_and_putting_the_first_back_restores_them_all()
    {
        var first = TolvaState.Current;
        GiveTheFirstGameItsValues();

        var second = TolvaState.Reset();

        Assert.NotSame(first, second);
        Assert.Same(SystemWallClock.Instance, second.Clock);
        Assert.Null(TolvaCommon.GameConfig);
        Assert.False(TolvaCommon.InReview);
        Assert.Equal("", TolvaEndpoints.FrameworkApiBaseUrl);
        Assert.Equal(TimeSpan.FromSeconds(30), RetryAfterPolicy.Current.WaitBefore(TooManyRequests, 0));
        Assert.Equal(TolvaAWS.DefaultRecordEventLambda, TolvaAWS.RecordEventLambda);
        Assert.Null(TolvaAWS.ClearLogin);
        Assert.Equal(DateTime.MinValue, TolvaAWS.LastSendTime);
        Assert.Equal(DateTime.UtcNow.Year.ToString(), new FormatArgs { Format = FormatString.Year }.GetFormatString());
        RaiseEverything("Second");
        Assert.Empty(_heard);
        TolvaEndpoints.FrameworkApiBaseUrl = "https://second.example";

        TolvaState.Current = first;

        Assert.Equal("""{"isInReview":true}""", TolvaCommon.GameConfig);
        Assert.True(TolvaCommon.InReview);
        Assert.Equal("https://first.example", TolvaEndpoints.FrameworkApiBaseUrl);
        Assert.Equal(TimeSpan.FromSeconds(10), RetryAfterPolicy.Current.WaitBefore(TooManyRequests, 0));
        Assert.Equal("First-RecordEvents", TolvaAWS.RecordEventLambda);
        Assert.Equal(FirstGameNow, TolvaAWS.LastSendTime);
        Assert.Equal("2030", new FormatArgs { Format = FormatString.Year }.GetFormatString());
        RaiseEverything("First");
        Assert.Equal(["loading shown", "event First", "uid set", "logged out"], _heard);

        TolvaState.Current = second;
        Assert.Equal("https://second.example", TolvaEndpoints.FrameworkApiBaseUrl);
    }

    [Fact]
    public void A_reset_closes_the_log_file_rather_than_leaving_it_open_in_the_state_put_aside()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quizora-state-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "game.log");
        try
        {
            var before = TolvaState.Current;
            Debug.OpenLogFile(path);
            Debug.Log("before the reset");

            TolvaStaticState.Reset();
            Assert.Null(Debug.LogFilePath);
            TolvaState.Current = before;
            Debug.Log("after the reset");

            Assert.Null(Debug.LogFilePath);
            var text = File.ReadAllText(path);
            Assert.Contains("before the reset", text);
            Assert.DoesNotContain("after the reset", text);
        }
        finally
        {
            Debug.CloseLogFile();
            Directory.Delete(folder, recursive: true);
        }
    }
    [Fact]
    public void A_state_whose_making_asks_for_another_state_is_made_once_even_when_the_slots_must_grow()
    {
        // Enough kinds of state known to the process that a state object made now has no room left for a new kind.
        var scratch = new TolvaState();
        _ = (scratch.Of<Filler<int>>(), scratch.Of<Filler<long>>(), scratch.Of<Filler<short>>(), scratch.Of<Filler<byte>>(),
            scratch.Of<Filler<uint>>(), scratch.Of<Filler<ulong>>(), scratch.Of<Filler<ushort>>(), scratch.Of<Filler<sbyte>>());
        _ = (scratch.Of<Filler<float>>(), scratch.Of<Filler<double>>(), scratch.Of<Filler<decimal>>(), scratch.Of<Filler<char>>(),
            scratch.Of<Filler<bool>>(), scratch.Of<Filler<string>>(), scratch.Of<Filler<object>>(), scratch.Of<Filler<DateTime>>());
        // The outer kind gets its place now, while making it asks for nothing.
        _ = scratch.Of<Outer>();
        var state = new TolvaState();
        Outer.AskIn = state;
        try
        {
            // Making it now asks for a kind never seen before, whose place lies past the end of the slots.
            var first = state.Of<Outer>();
            var second = state.Of<Outer>();

            Assert.Same(first, second);
            Assert.Same(first.Inner, state.Of<Inner>());
        }
        finally
        {
            Outer.AskIn = null;
        }
    }

    private sealed class Filler<T>;

    private sealed class Inner;

    private sealed class Outer
    {
        public static TolvaState? AskIn;

        public Outer() => Inner = AskIn?.Of<Inner>();

        public Inner? Inner { get; }
    }
}
