using Tolva;

namespace Quizora.Game;

public sealed partial class Spinner
{
    /// <summary>
    /// Shows a new day's allowance when the stored day is not today, until the server, which decides it, has said
    /// what it is. Bonus spins stay in "BonusSpins" alone: counted among the day's spins as well, they would show
    /// twice.
    /// </summary>
    public static void CheckForNextDay()
    {
        var last = Prefs.GetDateTime(LastSpinDayKey);
        var now = TolvaState.Current.Clock.Now;
        if (last.Day == now.Day && last.Month == now.Month && last.Year == now.Year)
            return;
        Prefs.SetDateTime(LastSpinDayKey, now);
        Prefs.SetInt(MaxSpinsPerDayKey, DailySpins);
        Prefs.SetInt(SpinsDoneKey, DailySpins);
    }

    /// <summary>
    /// The server's word on the allowance becomes what the lobby shows: the regular spins left under "SpinsDone", the
    /// bonus spins under "BonusSpins", the ceiling under "MaxSpinsPerDay", and today as the day they belong to.
    /// </summary>
    public void ShowAllowance(SpinAllowance allowance)
    {
        ArgumentNullException.ThrowIfNull(allowance);
        Prefs.SetInt(SpinsDoneKey, allowance.SpinsLeft);
        BonusSpinsLeft = allowance.BonusSpinsLeft;
        Prefs.SetInt(MaxSpinsPerDayKey, Math.Max(allowance.MaxSpins, allowance.SpinsLeft));
        Prefs.SetDateTime(LastSpinDayKey, TolvaState.Current.Clock.Now);
        if (_setUp)
            _lobbyUi?.SetSpinsText(TotalSpinsLeft, MaxSpinsPerDay);
    }

    /// <summary>Asks the server what the player may spin now; the lobby shows its answer.</summary>
    public static void RefreshAllowance() => ServerSettings.RequestAllowance();

    /// <summary>Moves the stored day back, so the next check starts a new day.</summary>
    public static void ChangeSaveDate(int daysToGoBack)
    {
        var last = Prefs.GetDateTime(LastSpinDayKey);
        if (last == DateTime.MinValue)
            return;
        Prefs.SetDateTime(LastSpinDayKey, last.AddDays(-daysToGoBack));
    }

    /// <summary>
    /// The day's spins are used up, whatever the lobby showed (they may have been spent on another device): the count
    /// becomes 0, and the notice says why and offers a video when one is ready.
    /// </summary>
    private void OutOfSpins(SpinFailure failure)
    {
        ShowAllowance(ServerSettings.Allowance ?? new SpinAllowance(0, 0, MaxSpinsPerDay, null));
        if (SpinNotice is null)
            return;
        var ads = Monetisation.AdController.instance;
        var video = ads?.IsARewardVideoLoaded() == true;
        if (!video)
            ads?.loadAds();
        var body = failure.Reason.Trim();
        SpinNotice.Show(OutOfSpinsTitle, video ? body + "\n" + OutOfSpinsVideoLine : body,
            retry: video ? WatchToGainMoreSpins : null, video ? WatchVideoCaption : null);
    }
}
