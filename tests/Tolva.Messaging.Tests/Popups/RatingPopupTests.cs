/*
 * Follows a rating message through its outcomes: shown, skipped because the player has rated,
 * accepted with Enter, dismissed with Escape, and impossible for lack of a template. The stored
 * HasRated flag decides whether a popup appears, and pressing the rate button sets it. The order
 * of Journal entries tells a shown message from a skipped one.
 */
using Quizora.Engine.Diagnostics;
using Quizora.Engine.Input;

namespace Tolva.Messaging.Tests.Popups;

public sealed class RatingPopupTests : PopupTest
{
    private static Message RateMessage() => Make("m-rate", new MessageAction { type = MessageAction.Rate });

    [Fact]
    public void A_player_who_has_not_rated_sees_the_popup_without_a_picture_download()
    {
        Show(RateMessage());

        Assert.Single(Popups);
        Assert.True(LayerShown);
        // The message does carry an image address from Make, but the rating popup is built from
        // its own template and never requests it.
        Assert.Empty(Downloads);
        var shown = Assert.Single(Named("Popup_Shown"));
        // The store address is the one given to BuildController in the base class, not something
        // the message supplies.
        Assert.Equal(("m-rate", StoreUrl, "Rate_Us"), (shown.location, shown.eventDescription2, shown.eventDescription3));
        Assert.Equal(["hide loading", "call Framework-Messages-2 markSeen m-rate"], Journal);
    }

    [Fact]
    public void A_player_who_has_rated_gets_no_popup_but_the_server_still_counts_the_message()
    {
        TolvaCommonPrefs.HasRated = true;

        Show(RateMessage());

        Assert.Empty(Popups);
        Assert.Empty(Named("Popup_Shown"));
        // The order is the reverse of a shown popup: markSeen goes out first and the indicator is
        // hidden afterwards.
        Assert.Equal(["call Framework-Messages-2 markSeen m-rate", "hide loading"], Journal);
    }

    [Fact]
    public void The_rate_button_remembers_the_rating_opens_the_store_and_records_both_clicks()
    {
        Show(RateMessage());
        Journal.Clear();

        Press(Key.Enter);

        Assert.True(TolvaCommonPrefs.HasRated);
        // The store opens before the click is recorded, whereas a link popup records the click
        // first.
        Assert.Equal(["open " + StoreUrl, "call Framework-Messages-2 clicked m-rate"], Journal);
        var clicks = Named("Popup_Clicked");
        Assert.Equal(2, clicks.Count);
        // One press gives two events. The first describes the rating itself, with numberInfo 1 and
        // the store address; the second is the message's own click, with the guid as location and
        // no third description.
        Assert.Equal((1f, StoreUrl, "Rate_Us"), (clicks[0].numberInfo, clicks[0].eventDescription2, clicks[0].eventDescription3));
        Assert.Equal(("m-rate", "Rate_Us", (string?)null), (clicks[1].location, clicks[1].eventDescription2, clicks[1].eventDescription3));
        Assert.False(LayerShown);
        Assert.Empty(Popups);

        // Rated now: the next rating message only tells the server.
        Journal.Clear();
        Show(RateMessage());
        Assert.Empty(Popups);
        Assert.Equal(["call Framework-Messages-2 markSeen m-rate", "hide loading"], Journal);
    }

    [Fact]
    public void Closing_the_rating_popup_records_a_dismissal_and_leaves_the_player_unrated()
    {
        Show(RateMessage());
        Journal.Clear();

        Press(Key.Escape);

        Assert.False(TolvaCommonPrefs.HasRated);
        var dismissal = Assert.Single(Named("Popup_Clicked"));
        // A dismissal uses the same event name as a rating and differs by numberInfo: 0 here, 1
        // when the player rates.
        Assert.Equal((0f, StoreUrl, "Rate_Us"), (dismissal.numberInfo, dismissal.eventDescription2, dismissal.eventDescription3));
        // An empty journal means that the dismissal stays an event: no clicked call reaches the
        // server and no store opens.
        Assert.Empty(Journal);
        Assert.Empty(Popups);
        Assert.False(LayerShown);
    }

    [Fact]
    public void Without_a_rating_template_nothing_is_shown_or_reported()
    {
        // Removes the template after the controller is set up, so the lack of it is met only when
        // the message is shown.
        Controller._ratingPopup = null;

        Show(RateMessage());

        Assert.Contains(Lines, l => l.Level == EngineLogLevel.Error && l.Text.Contains("rating popup template", StringComparison.Ordinal));
        Assert.Empty(Popups);
        // No report to the server; only the loading indicator is taken down.
        Assert.Equal(["hide loading"], Journal);
        Assert.Empty(Named("Popup_Shown"));
    }
}
