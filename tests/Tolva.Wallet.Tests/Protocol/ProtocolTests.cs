/*
 * Checks the JSON contract between the wallet and its server without a window or a network.
 * Request payloads are serialized and read back as raw JSON, so that key names and null values are
 * seen as they travel. Answers go the other way: literal JSON is deserialized into the response
 * records, and their fields and derived values are compared. The last tests cover the choice of
 * qualifier and the address the transport builds from it. The tests share static wallet state such
 * as the NFT wallet's address, so one that sets it takes its earlier snapshot first.
 */
using System.Text.Json;
using Tolva.Wallet.Requests;
using Tolva.Wallet.Responses;
using Tolva.Wallet.Tests.Support;

namespace Tolva.Wallet.Tests.Protocol;

/// <summary>The wallet's wire records: exact keys, initial values, derived values and the qualifier rule.</summary>
public sealed class ProtocolTests : WalletTest
{
    /// <summary>
    /// Parses the serialized text again, so the assertions see the wire form and not the object.
    /// The argument is typed as the base payload, so the checks on derived keys also require the
    /// serializer to write what the runtime type adds.
    /// </summary>
    private static JsonElement Body(BaseWalletPayload payload) => JsonDocument.Parse(TolvaJson.Serialize(payload)).RootElement;

    [Fact]
    public void A_get_body_carries_null_wallet_keys_before_the_external_wallet_starts_and_empty_ones_after()
    {
        // This body must be built before the two assignments below, because both payloads read the
        // same static NFT wallet. Null stands for an external wallet that has not reported yet,
        // and an empty string for one that has reported no address or NFT.
        var before = Body(new GetWalletPayload());
        NFT.Wallet.MetamaskWalletAddress = "";
        NFT.Wallet.NFT_ID = "";
        var after = Body(new GetWalletPayload());

        Assert.Equal(JsonValueKind.Null, before.GetProperty("walletAddress").ValueKind);
        Assert.Equal(JsonValueKind.Null, before.GetProperty("nftID").ValueKind);
        Assert.Equal("", after.GetProperty("walletAddress").GetString());
        Assert.Equal("", after.GetProperty("nftID").GetString());
        Assert.Equal("get", after.GetProperty("requestType").GetString());
        Assert.Equal(Player, after.GetProperty("UID").GetString());
    }

    /// <summary>
    /// Each row holds a payload, its expected requestType and the keys it adds to the common ones.
    /// The withdraw row expects an idempotencyKey although the row sets none, so the payload has to
    /// supply it itself. Both referral payloads share one requestType and differ in
    /// referralRequestType.
    /// </summary>
    public static TheoryData<BaseWalletPayload, string, string[]> Requests => new()
    {
        { new GetWalletPayload(), "get", [] },
        { new AddToWalletPayload { amountToAdd = 5 }, "add", ["amountToAdd"] },
        { new WithdrawWalletPayload { amount = 600, gamertag = "ana@example.com" }, "withdraw", ["amount", "gamertag", "idempotencyKey"] },
        { new ClaimJackpotPayload(), "claimJackpot", [] },
        { new GetReferralCodePayload(), "referral", ["referralRequestType"] },
        { new UseReferralCodePayload { code = "ABC" }, "referral", ["referralRequestType", "code"] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Every_request_carries_the_common_keys_its_type_and_only_its_own_further_keys(BaseWalletPayload payload, string type, string[] own)
    {
        var body = Body(payload);
        string[] common = ["gameName", "UID", "FBid", "guest", "loginType", "version", "geo", "platform", "IDFA", "requestType", "deviceInfo", "walletAddress", "nftID"];

        Assert.Equal(type, body.GetProperty("requestType").GetString());
        // Sorting both sides leaves key order free, while a missing, extra or doubled key still
        // fails. A withdraw body, for instance, must hold exactly the 13 common names and its own
        // three, 16 in all.
        Assert.Equal(common.Concat(own).Order(), body.EnumerateObject().Select(p => p.Name).Order());
    }

    [Fact]
    public void Referral_requests_name_their_kind_and_the_code_to_redeem()
    {
        Assert.Equal("get", Body(new GetReferralCodePayload()).GetProperty("referralRequestType").GetString());
        var use = Body(new UseReferralCodePayload { code = "ABC" });
        Assert.Equal("use", use.GetProperty("referralRequestType").GetString());
        Assert.Equal("ABC", use.GetProperty("code").GetString());
    }

    [Fact]
    public void Device_information_is_a_json_text_with_the_twelve_values_in_order()
    {
        // The value is a JSON string that itself contains JSON, so it takes a second parse before
        // its members can be read. Sending a nested object instead would fail the kind check
        // below.
        var deviceInfo = Body(new GetWalletPayload()).GetProperty("deviceInfo");

        Assert.Equal(JsonValueKind.String, deviceInfo.ValueKind);
        var inner = JsonDocument.Parse(deviceInfo.GetString()!).RootElement;
        // Unlike the request keys above, these names are compared unsorted, so reordering the
        // device record's properties breaks this test.
        Assert.Equal(
            ["batteryStatus", "batteryLevel", "deviceModel", "deviceName", "deviceType", "deviceUniqueIdentifier", "graphicsDeviceName",
             "graphicsMemorySize", "systemMemorySize", "operatingSystem", "processorCount", "processorType"],
            inner.EnumerateObject().Select(p => p.Name));
        Assert.Equal(Devices.Identity.DeviceId, inner.GetProperty("deviceUniqueIdentifier").GetString());
        Assert.Equal(Devices.Info.DeviceModel, inner.GetProperty("deviceModel").GetString());
        Assert.Equal(WalletDeviceInfo.DesktopDeviceType, inner.GetProperty("deviceType").GetInt32());
        Assert.Equal(Devices.Info.SystemMemoryMegabytes, inner.GetProperty("systemMemorySize").GetInt32());
    }

    /// <summary>
    /// The rows walk the rule's edge: an absent nft or a total of 0 falls back to the balance of
    /// 40, and -3 falls back to 100. A total of 0.5 wins over a balance of 0, and 120 wins over
    /// 100, so the two amounts are never added.
    /// </summary>
    [Theory]
    [InlineData("{\"currentAmount\":40}", 40f)]
    [InlineData("{\"currentAmount\":40,\"nft\":{\"currentTotalAmount\":0}}", 40f)]
    [InlineData("{\"currentAmount\":0,\"nft\":{\"currentTotalAmount\":0.5}}", 0.5f)]
    [InlineData("{\"currentAmount\":100,\"nft\":{\"currentTotalAmount\":120}}", 120f)]
    [InlineData("{\"currentAmount\":100,\"nft\":{\"currentTotalAmount\":-3}}", 100f)]
    public void The_total_is_the_nft_total_when_above_zero_and_the_balance_otherwise(string json, float total) =>
        Assert.Equal(total, TolvaJson.Deserialize<BaseResponse>(json)!.TotalAmount);

    [Fact]
    public void Keys_absent_from_an_answer_keep_their_initial_values()
    {
        // An empty object leaves the initial values in place. For withdrawMin and
        // nextWin_jackpotWheel that is -1, which keeps "not sent" apart from a real 0.
        var response = TolvaJson.Deserialize<GetWalletResponse>("{}")!;

        Assert.False(response.active);
        Assert.Equal(0f, response.currentAmount);
        Assert.Equal(-1, response.withdrawMin);
        Assert.Equal(-1, response.nextWin_jackpotWheel);
        Assert.Null(response.winConfig);
        Assert.Null(response.nft);
        Assert.Null(response.jackpotNotifications);
        Assert.False(response.zebedeeSupported);
    }

    [Fact]
    public void Server_and_next_win_times_read_as_utc_unix_milliseconds()
    {
        // 1767225600000 is midnight UTC on 1 January 2026. The second time is 3,600,500 ms later,
        // so it must read as 01:00:00.500 with the milliseconds kept.
        var response = TolvaJson.Deserialize<BaseResponse>("{\"serverTime\":1767225600000,\"winConfig\":{\"nextWinTime\":1767229200500}}")!;

        Assert.Equal(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), response.ServerTime);
        Assert.Equal(new DateTime(2026, 1, 1, 1, 0, 0, 500, DateTimeKind.Utc), response.winConfig!.NextWinTime);
        // DateTime equality compares ticks and ignores Kind, so the kind needs an assertion of its
        // own.
        Assert.Equal(DateTimeKind.Utc, response.ServerTime.Kind);
    }

    /// <summary>
    /// The number is the largest long, far more milliseconds than a DateTime can hold. The
    /// conversion has to clamp to the year 9999, since an unclamped one would throw on such an
    /// answer.
    /// </summary>
    [Fact]
    public void A_server_time_beyond_the_calendar_reads_as_its_end_instead_of_failing() =>
        Assert.Equal(9999, TolvaJson.Deserialize<BaseResponse>("{\"serverTime\":9223372036854775807}")!.ServerTime.Year);

    [Fact]
    public void A_full_answer_reads_every_nested_record()
    {
        const string json = """
            {"active":true,"currentAmount":1200.5,"withdrawMin":500,"zebedeeSupported":true,"gamertag":"ana","withdrawalAmount":700,
             "jackpotNotifications":[{"amount":9000,"title":"Jackpot!","body":"{0} won","playerName":"Bo","jackpotName":"Mega","Seen":false}],
             "nft":{"validNFTConnected":true,"partnerID":"p1","partnerName":"Guild","currentBonusAmount":12.5,"earningsMultiplier":1.2,
                    "currentTotalAmount":1213,"validNFTs":[{"id":"n1","image":"https://img/1.png","multiplier":1.2}],
                    "cashoutBreakdown":{"nftDisconnectedAmount":3,"totalBaseAmount":100,"nftConnectedEarnings":{"base":90,"bonus":9.5,"total":99.5},
                                        "withdrawAmounts":{"partner":10,"user":90,"split":{"user":0.9,"partner":0.1}}}}}
            """;

        // Reading the text as the withdraw answer also covers the members it shares with the other
        // wallet answers.
        var response = TolvaJson.Deserialize<WithdrawResponse>(json)!;

        Assert.Equal(("ana", 700), (response.gamertag, response.withdrawalAmount));
        Assert.Equal("Bo", response.jackpotNotifications![0].playerName);
        Assert.Equal("n1", response.nft!.validNFTs![0].id);
        Assert.Equal(90, response.nft.cashoutBreakdown!.nftConnectedEarnings!.@base);
        Assert.Equal(0.1f, response.nft.cashoutBreakdown.withdrawAmounts!.split!.partner);
        // The nft total of 1213 is above zero, so it replaces the currentAmount of 1200.5.
        Assert.Equal(1213f, response.TotalAmount);
    }

    [Fact]
    public void The_wallet_settings_read_their_own_top_level_keys()
    {
        const string settings = """
            {"zebedeeDownloadLink":"https://zbd.example/get","lightningDownloadLink":{"android":"https://play/ln","ios":"https://apps/ln","desktop":"https://web/ln"},
             "overrideConfigQualifier":true,"walletHTTPQualifier":"dev","walletQualifier":"w",
             "walletToastSettings":{"displayConfigs":[{"type":1,"threshold":1000,"displayId":"k","showImmediate":true}],"displayText":{"k":{"title":"T","subtitle":"S"}}}}
            """;

        // The same settings text is read three times, and each type picks out its own keys and
        // must tolerate those of the others.
        var links = TolvaJson.Deserialize<WalletLinks>(settings)!;
        var qualifiers = TolvaJson.Deserialize<QualifierWrapper>(settings)!;
        var toasts = TolvaJson.Deserialize<ToastSettingsWrapper>(settings)!;

        Assert.Equal("https://zbd.example/get", links.zebedeeDownloadLink);
        // Link depends on the system the test runs on, so the expected value is chosen the same
        // way; a desktop run gets the desktop address.
        Assert.Equal(OperatingSystem.IsAndroid() ? "https://play/ln" : OperatingSystem.IsIOS() ? "https://apps/ln" : "https://web/ln", links.lightningDownloadLink!.Link);
        Assert.Equal((true, "dev", "w"), (qualifiers.overrideConfigQualifier, qualifiers.walletHTTPQualifier, qualifiers.walletQualifier));
        // The numeric type 1 in the settings maps to OnValuePassed, so renumbering that enum would
        // change what stored settings mean.
        Assert.Equal(ToastReminderSettings.ThresholdType.OnValuePassed, toasts.walletToastSettings!.displayConfigs![0].type);
        Assert.Equal("S", toasts.walletToastSettings.displayText!["k"].subtitle);
    }

    /// <summary>
    /// One row of the four passes a qualifier on: the flag is set and the text is not empty. The
    /// others give null, which leaves the choice to the transport.
    /// </summary>
    [Theory]
    [InlineData(false, "dev", null)]
    [InlineData(true, "dev", "dev")]
    [InlineData(true, "", null)]
    [InlineData(true, null, null)]
    public void The_wallet_passes_its_own_qualifier_only_when_told_to_and_it_is_not_empty(bool overrideQualifier, string? walletQualifier, string? passed) =>
        Assert.Equal(passed, WalletEndpoint.Qualifier(overrideQualifier, walletQualifier));

    [Fact]
    public void With_an_empty_override_the_transport_fills_in_its_own_qualifier()
    {
        var http = new TolvaHTTP();
        http.Qualifier = "live";

        // The empty override becomes null here, so BuildUrl falls back to the transport's "live".
        // Passing the empty string through would lose that fallback.
        var url = http.BuildUrl(WalletEndpoint.Template, WalletEndpoint.Qualifier(true, ""));

        Assert.Equal("https://api.example.com/live/wallet", url);
    }
}
