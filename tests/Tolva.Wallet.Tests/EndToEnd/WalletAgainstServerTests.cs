using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quizora.Engine.Objects;
using Quizora.Server.Hosting;
using Tolva.Aws;
using Tolva.Aws.Client;
using Tolva.Wallet.Responses;
using Tolva.Wallet.Tests.Support;

namespace Tolva.Wallet.Tests.EndToEnd;

/// <summary>
/// The wallet against the reference backend on loopback: a credit decided by the server flies in as coins and the
/// shown balance ends on the server's balance; a refused withdrawal reaches the withdraw screen.
/// </summary>
public sealed class WalletAgainstServerTests : BackendWalletTest
{
    private float _shown = float.NaN;

    protected override int AmountPerWin => 250;

    // What a balance badge would show: the last value the wallet told its displays.
    protected override void Ready() => Event.OnWalletValueChanged += (_, shown) => _shown = shown;

    [Fact]
    public void A_win_credited_by_the_server_flies_in_and_the_shown_balance_ends_on_the_servers()
    {
        StartController();
        TolvaCommon.GameSettings = "{}";
        RunUntilAnswered(() => Controller.CurrentWallet is not null);
        Assert.True(TolvaWalletController.WalletEnabled);
        // A badge starts from the balance provider, then follows the changes.
        _shown = Event.GetWalletAmount!();
        var start = Balance;

        Event.SetWalletJuiceStartPosition.Raise(Rect("Quiz", new Vector2(0, -300)), -1f);
        BaseResponse? answer = null;
        var landed = false;
        Event.TryAddNextWinToWallet.Raise((r, _) => answer = r, () => landed = true);
        RunUntilAnswered(() => answer is not null);
        Assert.True(Controller.DoingJuice);
        var midFlight = _shown;
        RunUntilAnswered(() => landed);

        Assert.Equal(start, midFlight);
        Assert.Equal(start + AmountPerWin, answer!.currentAmount);
        Assert.Equal(answer.currentAmount, _shown);
        Assert.Equal(ServerBalance(), _shown);
        Assert.Equal(1, Count("Sat_Collected"));
    }

    [Fact]
    public void A_withdrawal_the_server_refuses_reaches_the_withdraw_screen_with_its_reason()
    {
        StartController();
        TolvaCommon.GameSettings = "{}";
        RunUntilAnswered(() => Controller.CurrentWallet is not null);
        (bool Success, string? Error, float Balance)? heard = null;
        Event.OnWithdrawResponse += (s, e, b) => heard = (s, e, b);

        Event.AttemptWithdraw.Raise(10f, "not an address");
        RunUntilAnswered(() => heard is not null);

        Assert.False(heard!.Value.Success);
        Assert.Equal("The gamertag or e-mail address is not valid.", heard.Value.Error);
        Assert.Equal(Balance, heard.Value.Balance);
    }
}
