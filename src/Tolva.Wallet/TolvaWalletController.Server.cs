using Quizora.Engine.Scheduling;
using Tolva.Wallet.Requests;
using Tolva.Wallet.Responses;

namespace Tolva.Wallet;

public sealed partial class TolvaWalletController
{
    /// <summary>Fetches the wallet (<c>get</c>); a failed or inactive answer switches the wallet off.</summary>
    private void FetchWallet()
    {
        if (TolvaEvents.AccountInfo is null)
            TolvaEvents.SetAccountInfo(TolvaPlatform.DeviceUniqueIdentifier, null, null);
        Post(new GetWalletPayload(), OnFetched);
    }

    private void OnFetched(string? error, string? text)
    {
        if (!TolvaJson.TryDeserialize<GetWalletResponse>(text, out var response, out var parseError) && string.IsNullOrEmpty(error) && !string.IsNullOrEmpty(text))
        {
            // An answer that cannot be read stops its own handling; the loading step still completes.
            Debug.Log("Wallet answer not read: " + parseError, LogLevel.Error);
        }
        else if (string.IsNullOrEmpty(error) && response is { active: true })
        {
            WalletEnabled = true;
            if (ShowScreen(WalletScreenType.WalletDisplay) is not null && Display is { } display)
            {
                display.SetClickable(_walletClickable);
                if (_toastSettings is not null && !TolvaCommon.InReview)
                    display.SetReminderSettings(_toastSettings.walletToastSettings);
            }
            Event.OnRawServerResponse.Raise(text, "");
            Event.OnServerResponse.Raise<BaseResponse?, string?>(response, "");
        }
        else
        {
            WalletEnabled = false;
        }
        // A later answer must not complete a step that belongs to another controller.
        if (Status != ControllerStatus.Initialized)
            CompleteInitialization();
    }

    /// <summary>Remembers the raw answer and its context (for analytics).</summary>
    private void RememberRawAnswer(string? text, string? context)
    {
        Debug.LogBody("Got new wallet data:\n", text);
        LastRawResponse = text;
        _lastContext = context;
    }

    /// <summary>The message engine's instant-reward answer, applied without passing the bus.</summary>
    private void ApplyWalletData(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        if (TolvaJson.TryDeserialize<BaseResponse>(text, out var response, out var error))
            UpdateData(response, null);
        else
            Debug.Log("Wallet data not read: " + error, LogLevel.Error);
    }

    /// <summary>Applies an answer: server clock, NFT bonus, balance (animated when it grew), win configuration.</summary>
    private void UpdateData(BaseResponse? response, string? error)
    {
        if (response is null)
            return;
        LastResponse = response;
        LastNFTResponse = response.nft;
        Live.LastServerTime = response.ServerTime;
        Live.SecondsAtServerTime = Live.RunningTime?.UnscaledTimeAsDouble ?? 0d;
        var verified = NFT.Events.NFTVerified;
        if (verified && _cachedNFTBonusAmount == -1f && response.nft is { } nft)
        {
            Debug.Log("Set cached bonus amount to: " + nft.currentBonusAmount, LogLevel.Message);
            _cachedNFTBonusAmount = nft.currentBonusAmount;
        }
        if (_wallet is null)
        {
            _wallet = new Wallet(response.currentAmount);
        }
        else if (_doingJuice)
        {
            // The shown balance is half-counted: measure against where the coins in flight end instead.
            CreditWhileJuicing(response, verified);
        }
        else
        {
            _walletValueBeforeJuice = _wallet.WalletAmount;
            _juiceCompleteWalletAmount = response.TotalAmount;
            var diff = response.TotalAmount - _walletValueBeforeJuice;
            if (diff > 0f)
            {
                TolvaEvents.RecordEventFromCurrentLocation("Sat_Collected", diff, _lastContext, response.currentAmount);
                var bonus = response.nft?.currentBonusAmount ?? 0f;
                if (_incrementWallet)
                {
                    var nftDiff = verified && response.nft is not null ? bonus - _cachedNFTBonusAmount : 0f;
                    CreditAnimation(diff, response.TotalAmount, nftDiff);
                }
                else
                {
                    _cachedDiff = diff;
                    _cachedWalletAmount = response.TotalAmount;
                    if (verified && response.nft is not null)
                        _cachedNFTBonusAmount = bonus;
                }
            }
            else
            {
                // A withdrawal or a correction shows at once.
                _wallet.UpdateWalletAmount(response.TotalAmount);
            }
        }
        if (response.winConfig is not null)
            _config = response.winConfig;
    }

    private void TryAddToWallet_NoCallback(float amount) => TryAddToWallet(amount, null, null);

    private void TryAddNextWinToWallet(Action<BaseResponse?, string?>? onServerResponse, Action? onJuiceComplete) =>
        TryAddToWallet(_config?.amountPerWin ?? 0, onServerResponse, onJuiceComplete);

    private void TryAddNextWinToWallet_NoCallback() => TryAddNextWinToWallet(null, null);

    /// <summary>
    /// Asks the server to credit a due win. Before the win is due (or before any win configuration has arrived) no
    /// request goes out and the answer callback hears "Win Not Ready".
    /// </summary>
    private void TryAddToWallet(float amount, Action<BaseResponse?, string?>? onServerResponse, Action? onJuiceComplete)
    {
        if (_config is null || _config.NextWinTime > ServerTime)
        {
            // No request goes out, yet the answer comes as a server's would: after this call, from the main-thread queue.
            ServerCompletion.Post(() =>
            {
                Event.OnRawServerResponse.Raise(LastRawResponse, null);
                Event.OnServerResponse.Raise(LastResponse, null);
                onServerResponse?.Invoke(null, WinNotReady);
                onJuiceComplete?.Invoke();
            }, Host);
            return;
        }
        Post(new AddToWalletPayload { amountToAdd = amount }, (error, text) => OnAdded(error, text, onServerResponse, onJuiceComplete));
    }

    private void OnAdded(string? error, string? text, Action<BaseResponse?, string?>? onServerResponse, Action? onJuiceComplete)
    {
        if (string.IsNullOrEmpty(text))
        {
            onServerResponse?.Invoke(null, error);
            onJuiceComplete?.Invoke();
            return;
        }
        if (!TolvaJson.TryDeserialize<BaseResponse>(text, out var response, out var parseError))
        {
            // The caller hears that the answer could not be read instead of waiting for ever.
            Debug.Log("Wallet answer not read: " + parseError, LogLevel.Error);
            onServerResponse?.Invoke(null, parseError);
            onJuiceComplete?.Invoke();
            return;
        }
        onServerResponse?.Invoke(response, error);
        if (onJuiceComplete is not null && _wallet is not null && _juiceStartPositions.Count > 0 && response.currentAmount != _wallet.WalletAmount)
        {
            var called = false;
            Action<float, float>? oneShot = null;
            oneShot = (_, _) =>
            {
                Event.OnWalletSetJuiceComplete -= oneShot;
                if (called)
                    return;
                called = true;
                onJuiceComplete();
            };
            Event.OnWalletSetJuiceComplete += oneShot;
            PassOn(error, text, response);
            // No animation started (held back, nothing to fly): the coins are "done" now, not at some later credit.
            if (!called && !_doingJuice)
            {
                Event.OnWalletSetJuiceComplete -= oneShot;
                called = true;
                onJuiceComplete();
            }
            return;
        }
        PassOn(error, text, response);
        onJuiceComplete?.Invoke();
    }

    private static void PassOn(string? error, string? text, BaseResponse response)
    {
        if (!string.IsNullOrEmpty(error) || string.IsNullOrEmpty(text))
            return;
        Event.OnRawServerResponse.Raise(text, "");
        Event.OnServerResponse.Raise<BaseResponse?, string?>(response, "");
    }

    /// <summary>Claims a jackpot; the answer is passed on once the jackpot animation (if any) has finished.</summary>
    private void ClaimJackpot(ClaimJackpotPayload payload)
    {
        Debug.Log("claiming jackpot...", LogLevel.Message);
        Post(payload, (error, text) =>
        {
            if (string.IsNullOrEmpty(error) && !string.IsNullOrEmpty(text))
                StartTask(PassOnAfterJackpotAnimation(text));
            else
                Debug.Log("Jackpot claim failed: " + error, LogLevel.Error);
        });
    }

    private static IEnumerator<Wait> PassOnAfterJackpotAnimation(string text)
    {
        while (Event.HasFinishedJackpotAnim is { } finished && !finished())
            yield return Wait.NextFrame;
        if (!TolvaJson.TryDeserialize<BaseResponse>(text, out var response, out var error))
        {
            Debug.Log("Jackpot answer not read: " + error, LogLevel.Error);
            yield break;
        }
        Event.OnRawServerResponse.Raise(text, "");
        Event.OnServerResponse.Raise<BaseResponse?, string?>(response, "");
    }

    /// <summary>The offerwall's balance check: coins fly from <paramref name="rect"/> when the balance grew.</summary>
    private void CheckBalance(Quizora.Engine.Objects.RectTransform? rect)
    {
        TolvaCommon.ShowLoading();
        AddJuiceStartPosition(rect, -1f);
        Post(new GetWalletPayload(), (error, text) =>
        {
            TolvaCommon.HideLoading();
            if (!string.IsNullOrEmpty(error) || !TolvaJson.TryDeserialize<GetWalletResponse>(text, out var response, out _) || !response.active)
                return;
            Event.OnRawServerResponse.Raise(text, "");
            Event.OnServerResponse.Raise<BaseResponse?, string?>(response, "");
        });
    }

    /// <summary>
    /// Sends a withdrawal. Its answer is read once into a <see cref="WithdrawOutcome"/> and raised as
    /// <see cref="Event.OnWithdrawOutcome"/>; the buses that carry parts of it are raised from that outcome.
    /// </summary>
    private void AttemptWithdraw(float amount, string gamertag)
    {
        var balanceBefore = _wallet?.WalletAmount ?? 0f;
        TolvaCommon.ShowLoading();
        Post(new WithdrawWalletPayload { amount = amount, gamertag = gamertag }, (error, text) =>
        {
            var outcome = WithdrawOutcome.Read(error, text, LastResponse?.currentAmount ?? 0f);
            TolvaCommon.HideLoading();
            var failed = outcome.Result == WithdrawResult.Failed;
            Announce(outcome, failed ? outcome.Message : error, failed ? null : text, balanceBefore);
        });
    }

    /// <summary>Records a withdrawal's outcome and tells it: the outcome itself first, then the buses that carry its parts.</summary>
    private static void Announce(WithdrawOutcome outcome, string? error, string? text, float balanceBefore)
    {
        var answer = outcome.Answer;
        if (outcome.Succeeded)
            TolvaEvents.RecordEventFromCurrentLocation("Sat_Redemption", outcome.Paid, answer?.gamertag);
        else
            TolvaEvents.RecordEventFromCurrentLocation("Sat_Redemption_Failed", balanceBefore, error);
        Event.OnWithdrawOutcome.Raise(outcome);
        Event.OnWithdrawResponse.Raise(outcome.Succeeded, error, outcome.BalanceLeft);
        // An answer that cannot be read is passed on as the error it is, with no text to take figures from.
        Event.OnRawServerResponse.Raise(text, error);
        Event.OnServerResponse.Raise<BaseResponse?, string?>(answer, error);
        if (answer is not null)
            Event.OnWalletValueChanged.Raise(answer.currentAmount, answer.currentAmount);
    }

    private static void Post(BaseWalletPayload payload, Action<string?, string?> callback) =>
        TolvaCommon.CallServer(ServerRequestType.HTTP, WalletEndpoint.Template, payload, callback, HttpQualifier);
}
