using System.Text.Json;

namespace Tolva.Common.Tests;

public sealed class AccountTests : FrameworkTest
{
    [Fact]
    public void Without_a_login_the_payload_is_a_guest_with_the_device_id_and_no_advertising_id_yet()
    {
        TolvaEvents.InitUserInfo();
        TolvaCommon.GameName = "Quizora";
        TolvaPlatform.ApplicationVersion = "1.2.3";

        var json = JsonDocument.Parse(new BasePayload().ToJson()).RootElement;

        var id = Devices.Identity.DeviceId;
        Assert.Equal(
            ["gameName", "UID", "FBid", "guest", "loginType", "version", "geo", "platform", "IDFA"],
            json.EnumerateObject().Select(p => p.Name));
        Assert.Equal((id, id, "None", "Linux", ""), (json.GetProperty("UID").GetString(), json.GetProperty("FBid").GetString(),
            json.GetProperty("loginType").GetString(), json.GetProperty("platform").GetString(), json.GetProperty("IDFA").GetString()));
        Assert.True(json.GetProperty("guest").GetBoolean());
        Assert.Equal("1.2.3", json.GetProperty("version").GetString());
        TolvaPlatform.PhoneOverride = true;
        Assert.Equal("Android", new BasePayload().platform);
    }

    [Fact]
    public void The_id_is_copied_from_the_event_hub_once_but_a_country_and_database_id_learned_later_are_taken()
    {
        // A first start: the first request copies an account that knows no country yet.
        TolvaEvents.SetAccountInfo("first", "", "");
        Assert.Equal(("first", "", ""), (Account.UID, Account.Country, Account.DBID));

        TolvaEvents.SetAccountInfo("second", "GB", null);
        Assert.Equal(("first", "GB", ""), (Account.UID, Account.Country, Account.DBID));
        Assert.Equal("GB", new BasePayload().geo);

        TolvaEvents.SetAccountInfo(null, null, "db");
        TolvaEvents.Set(accountInfo: new AccountInfo("third", "", ""));
        // Learning nothing does not forget what was learned.
        Assert.Equal(("first", "GB", "db"), (Account.UID, Account.Country, Account.DBID));
        Assert.Equal("0first", Account.ShareCode_Legacy);
    }

    [Theory]
    [InlineData(Account.LoginType.Guest, "external", "device")]
    [InlineData(Account.LoginType.Facebook, "fb-9", "fb-9")]
    [InlineData(Account.LoginType.Apple, "ignored", "apple-1")]
    [InlineData(Account.LoginType.None, "ignored", "")]
    public void Set_chooses_the_id_by_login_type_and_raises_UIDSet_once(Account.LoginType type, string externalId, string expected)
    {
        TolvaCommonPrefs.AppleID = "apple-1";
        var raised = 0;
        Account.UIDSet += () => raised++;

        Account.Set(type, externalId);

        Assert.Equal(expected == "device" ? Devices.Identity.DeviceId : expected, Account.UID);
        Assert.Equal(1, raised);
        Assert.Equal(type != Account.LoginType.None, Account.LoggedIn);
        Assert.Equal("Login_" + type, Account.EventLoginTypeString);
        Assert.Equal(type == Account.LoginType.None ? "" : "apple-1", TolvaCommonPrefs.AppleID);
    }

    [Fact]
    public void The_device_checker_hands_the_advertising_id_to_the_account_and_the_hub_a_frame_later()
    {
        TolvaEvents.InitUserInfo();
        var checker = new TolvaDeviceChecker(Host.Dispatcher);
        var before = new BasePayload();

        Host.Step();

        Assert.Equal("", before.IDFA);
        Assert.Equal(Devices.Identity.AdvertisingId, Account.IDFA);
        Assert.Equal(Devices.Identity.AdvertisingId, TolvaEvents.DeviceInfo!.Idfa);
        Assert.Same(checker.DeviceInfo, TolvaEvents.DeviceInfo);
    }

    [Fact]
    public void Without_an_advertising_id_the_checker_stores_an_empty_one_at_once()
    {
        var checker = new TolvaDeviceChecker(null, Host.Dispatcher);

        Assert.Equal("", checker.DeviceInfo!.Idfa);
        Assert.Same(checker.DeviceInfo, TolvaEvents.DeviceInfo);
        Assert.Equal("", Account.IDFA);
    }
}
