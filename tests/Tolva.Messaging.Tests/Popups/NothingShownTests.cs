namespace Tolva.Messaging.Tests.Popups;

/// <summary>
/// A message that ends without a popup takes the loading indicator down: one a notification asked for came with it
/// up, and the indicator's cover would otherwise keep every press off the game.
/// </summary>
public sealed class NothingShownTests : PopupTest
{
    public static TheoryData<string> Endings => ["picture missing", "no picture address", "IAP", "RV", "unknown kind", "rated already"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_message_that_shows_no_popup_hides_the_loading_indicator(string ending)
    {
        var message = ending switch
        {
            "picture missing" => LinkMessage(),
            "no picture address" => Make("m-bare", new MessageAction { type = MessageAction.Reward }),
            "IAP" => Make("m-iap", new MessageAction { type = MessageAction.Iap }),
            "RV" => Make("m-rv", new MessageAction { type = MessageAction.RewardedVideo }),
            "unknown kind" => Make("m-survey", new MessageAction { type = "survey" }),
            _ => Make("m-rate", new MessageAction { type = MessageAction.Rate }),
        };
        if (ending == "picture missing")
            PictureAnswer = () => new HttpResponseMessage(System.Net.HttpStatusCode.NotFound);
        if (ending == "no picture address")
            message.info!.imageURL = null;
        if (ending == "rated already")
            TolvaCommonPrefs.HasRated = true;
        // As the engine does before it fetches a message by its guid.
        TolvaCommon.ShowLoading();

        Show(message);

        Assert.Empty(Popups);
        Assert.Equal("hide loading", Journal.Last(j => j.EndsWith(" loading", StringComparison.Ordinal)));
    }
}
