using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Game;
using Quizora.Monetisation;
using Quizora.Tests.Lobby;
using Tolva;
using Tolva.Aws;
using Tolva.Wallet;

namespace Quizora.Tests.Game;

/// <summary>
/// The game's and the wallet's static facades keep their values in the running game's state object: a fresh
/// game is a fresh object, and what one game set does not leak into the next.
/// </summary>
[Collection(LobbyCollection.Name)]
public sealed class GameStateTests : IDisposable
{
    private static readonly DateTime Frozen = new(2001, 2, 3, 4, 5, 6);

    private readonly HeadlessGameHost _host;
    private int _calls;
    private QuizCompleted? _successScreen;

    public GameStateTests()
    {
        TolvaStaticState.Reset();
        _host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        Prefs.Store = _host.Prefs;
    }

    public void Dispose()
    {
        _host.Dispose();
        TolvaStaticState.Reset();
    }

    /// <summary>One facade: how to write it, and what a reader of it sees (for a notification: how many handlers ran when it was raised).</summary>
    public sealed record Facade(string Name, Func<GameStateTests, Action> Write, Func<GameStateTests, object?> Read)
    {
        public override string ToString() => Name;
    }

    private object? CallsWhen(Action raise)
    {
        var before = _calls;
        raise();
        return _calls - before;
    }

    private QuizCompleted SuccessScreen =>
        _successScreen ??= new GameObject("Success", _host.Scenes.CreateScene("Success")).AddComponent<QuizCompleted>();

    public static TheoryData<Facade> Facades => new()
    {
        // The game's notifications, settings and the clock its screens read.
        new Facade("the quiz's success notification", t => () => QuizCompleted.OnQuizSuccessClosed += () => t._calls++,
            t => t.CallsWhen(t.SuccessScreen.ContinuePressed)),
        new Facade("the server's settings", _ => () => ServerSettings.Settings = new GameSettings { quizMaxTimer = 12f },
            _ => ServerSettings.QuizTimerStartAmount),
        new Facade("the going-to-an-ad flag", _ => () => AdController.IsGoingToAd = true, _ => AdController.IsGoingToAd),
        new Facade("the spin allowance's clock", _ => () => TolvaState.Current.Clock = new ManualWallClock(Frozen.ToUniversalTime()),
            _ => Spinner.NextFreeSpinsAt == Frozen),
        // The wallet's buses and values.
        new Facade("a wallet bus handler", t => () => Event.RefreshWallet += () => t._calls++, t => t.CallsWhen(Event.RefreshWallet.Raise)),
        new Facade("a screen request handler", t => () => Event.Transition.GoToWithdraw += () => t._calls++,
            t => t.CallsWhen(Event.Transition.GoToWithdraw.Raise)),
        new Facade("a wallet provider", _ => () => Event.GetWalletAmount = () => 3f, _ => Event.GetWalletAmount?.Invoke()),
        new Facade("the wallet switch", _ => () => TolvaWalletController.WalletEnabled = false, _ => TolvaWalletController.WalletEnabled),
        new Facade("the connected NFT", _ => () => Tolva.Wallet.NFT.Wallet.NFT_ID = "n1", _ => Tolva.Wallet.NFT.Wallet.NFT_ID),
    };

    [Theory]
    [MemberData(nameof(Facades))]
    public void What_a_game_wrote_is_gone_in_the_next(Facade facade)
    {
        var fresh = facade.Read(this);
        facade.Write(this)();
        var written = facade.Read(this);
        Assert.NotEqual(fresh, written);

        TolvaState.Reset();

        Assert.Equal(fresh, facade.Read(this));
    }

    [Theory]
    [MemberData(nameof(Facades))]
    public void A_game_put_back_reads_as_it_was_left(Facade facade)
    {
        facade.Write(this)();
        var written = facade.Read(this);
        var game = TolvaState.Current;

        TolvaState.Reset();
        TolvaState.Current = game;

        Assert.Equal(written, facade.Read(this));
    }
}
