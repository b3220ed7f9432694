using Quizora.Game;
using Tolva;

namespace Quizora.Onboarding;

/// <summary>
/// The game's outbound links: the terms, the community pages, the update page and the store link. The targets come
/// from the game configuration (<see cref="UpdateLink"/>); a link whose target is not known yet opens nothing.
/// </summary>
public static class Links
{
    public const string ClickedLocation = "Link_Clicked";

    /// <summary>The terms page while the configuration names none: the terms must always be reachable.</summary>
    public const string DefaultTermsLink = "https://quizora.app/terms";

    public static string? facebookLink => Live.Targets.facebookLink;

    public static string? discordLink => Live.Targets.discordLink;

    public static string? telegramLink => Live.Targets.telegramLink;

    public static string tcLink => string.IsNullOrEmpty(Live.Targets.tcLink) ? DefaultTermsLink : Live.Targets.tcLink;

    /// <summary>Reads the targets from the game configuration's JSON; a configuration that does not parse changes nothing.</summary>
    public static void UpdateLink(string? config)
    {
        if (TolvaJson.TryDeserialize<LinkTargets>(config, out var targets, out var error))
            Live.Targets = targets;
        else
            Tolva.Debug.Log("T:Links - the configuration's links could not be read: " + error, LogLevel.Warning);
    }

    public static void GoToShareLink()
    {
        if (!string.IsNullOrEmpty(ServerSettings.AppLink))
            TolvaPlatform.OpenUrl(ServerSettings.AppLink);
    }

    public static void GoToTAndCs() => Open(tcLink);

    public static void GoToFacebookPage() => Open(facebookLink);

    public static void GoToDiscord() => Open(discordLink);

    public static void GoToTelegram() => Open(telegramLink);

    /// <summary>The update page: the configuration's <c>updateLink</c> on a phone, the desktop's download page here.</summary>
    public static void GoToUpdate() =>
        TolvaCommon.GetGameConfig(text => Open(TolvaPlatform.UpdateLinkFor(TolvaJson.TryDeserialize<BaseConfig>(text, out var config, out _) ? config : null)));

    /// <summary>There is no FAQ page.</summary>
    public static void GoToFAQs() { }

    /// <summary>The privacy policy is part of the terms page.</summary>
    public static void GoToPrivacyPolicy() { }

    private static void Open(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            Tolva.Debug.Log("T:Links - no page to open yet", LogLevel.Warning);
            return;
        }
        TolvaPlatform.OpenUrl(url);
        TolvaEvents.RecordEvent(ClickedLocation, null, description2: url);
    }

    private static State Live => TolvaState.Current.Of<State>();

    private sealed class State
    {
        public LinkTargets Targets = new();
    }
}
