/*
 * Opens the consent popup on a headless host, clicks its buttons at their screen positions and
 * checks what each answer leaves behind: the stored flags, the announced value and whether the
 * popup is gone. The settings, the event and the loading flag are static, so the constructor
 * resets the Tolva state, points Prefs at its own host's store and records announcements in a
 * list; Dispose resets again. Open, Press and Toggle step the host after acting, so a test can
 * assert straight after them.
 */
using System.Numerics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Monetisation;
using Quizora.Onboarding;
using Quizora.Scenes;
using Quizora.Tests.Lobby;
using Tolva;
using Tolva.Aws;

namespace Quizora.Tests.Onboarding;

/// <summary>The consent popup built by the game's builder, pressed as a player would, on a manual clock.</summary>
[Collection(LobbyCollection.Name)]
public sealed class ConsentPopupTests : IDisposable
{
    private readonly HeadlessGameHost _host;
    private readonly List<bool> _announced = [];

    public ConsentPopupTests()
    {
        TolvaStaticState.Reset();
        _host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        // Has to follow the host's creation, which supplies the store, and precede the popup,
        // whose answer is read back through Prefs.
        Prefs.Store = _host.Prefs;
        _host.Scenes.CreateScene("Consent Test");
        GDPRv2.GDPRDetermined += _announced.Add;
    }

    public void Dispose()
    {
        _host.Dispose();
        TolvaStaticState.Reset();
    }

    private GDPRv2 Open()
    {
        var popup = GameObject.Instantiate(ConsentPopup.Build()).GetComponent<GDPRv2>()!;
        // Half a second is enough for the container to reach full scale if loading has completed;
        // otherwise it is still at zero scale.
        _host.Step(0.5);
        return popup;
    }

    private void Press(GDPRv2 popup, string name)
    {
        // Single throws when no active button, or more than one, has the name, so a wrong name
        // fails here and not as a click that hits nothing.
        var button = popup.GameObject.GetComponentsInChildren<Button>(includeInactive: false).Single(b => b.GameObject.Name == name);
        var p = button.Transform.Position;
        new Engine.Input.InputSimulator(_host, popup.GetComponent<Canvas>()!).Click(new Vector2(p.X, p.Y));
        _host.Step(2);
    }

    private void Toggle(GDPRv2 popup, string row)
    {
        // The switches share one name, so the parent row's name tells the ads switch from the age
        // switch.
        var button = popup.GameObject.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Switch" && b.Transform.Parent!.GameObject.Name == row);
        var p = button.Transform.Position;
        new Engine.Input.InputSimulator(_host, popup.GetComponent<Canvas>()!).Click(new Vector2(p.X, p.Y));
        _host.Step(2);
    }

    [Fact]
    public void Continue_does_nothing_without_the_age_box_and_with_it_stores_and_announces_the_ads_box()
    {
        TolvaCommon.LoadingComplete = true;
        var popup = Open();
        Assert.Equal(Vector3.One, popup._container!.LocalScale);
        // The desktop game names no store: the store's disclaimer is a phone build's.
        Assert.Equal("", popup.disclamerText!.Text);
        Assert.False(popup.disclamerText.GameObject.ActiveSelf);
        Assert.Contains("You must be 18+ to play Quizora.", popup.ageText!.Text);

        // The age box has not been touched yet, so this press must leave the popup open, announce
        // nothing and store nothing.
        Press(popup, "Continue Button");
        _host.Step(0.5);
        Assert.True(popup.IsAlive);
        Assert.Empty(_announced);
        Assert.False(AdController.HasSeenGDPRPopup);

        // Two clicks bring the ads box back to its starting state, which the false announced below
        // shows to be off. The age box is clicked once, which ticks it.
        Toggle(popup, "Ads Row");
        Toggle(popup, "Ads Row");
        Toggle(popup, "Age Row");
        Press(popup, "Continue Button");
        _host.Step(0.5);

        Assert.False(popup.IsAlive);
        // Comparing the whole list also proves that there was just one announcement, with none
        // from the first press.
        Assert.Equal([false], _announced);
        Assert.True(AdController.HasSeenGDPRPopup);
        Assert.False(AdController.HasConsentedGDPR);
        Assert.True(Prefs.GetBool(GDPRv2.SeenKey));
    }

    [Theory]
    [InlineData("Accept Button", true)]
    [InlineData("Decline Button", false)]
    public void Accept_and_decline_need_no_age_box(string button, bool consent)
    {
        TolvaCommon.LoadingComplete = true;
        var popup = Open();

        Press(popup, button);
        _host.Step(0.5);

        Assert.False(popup.IsAlive);
        Assert.Equal([consent], _announced);
        Assert.Equal(consent, AdController.HasConsentedGDPR);
        // The answer has to reach the ad network's own flag as well as the stored one.
        Assert.Equal(consent, AdController.Network.HasUserConsent);
    }

    [Fact]
    public void A_popup_created_before_loading_has_completed_stays_invisible_until_it_completes()
    {
        var popup = Open();
        _host.Step(1.0);
        Assert.Equal(Vector3.Zero, popup._container!.LocalScale);
        Assert.True(popup.waitingForLoad);

        TolvaCommon.LoadingComplete = true;
        _host.Step(0.5);

        Assert.Equal(Vector3.One, popup._container.LocalScale);
        Assert.False(popup.waitingForLoad);
    }

    [Fact]
    public void A_phone_build_shows_the_store_disclaimer_in_the_popup()
    {
        TolvaPlatform.PhoneOverride = true;
        TolvaCommon.LoadingComplete = true;
        var popup = Open();
        Assert.Equal("\nGoogle is not a sponsor nor is it involved in any Quizora promotions, competitions or prizes.\n", popup.disclamerText!.Text);
        Assert.True(popup.disclamerText.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, "Terms apply.\n© 2026 Quizora.")]
    [InlineData(true, "Terms apply.\n© 2026 Quizora. Google is not a sponsor nor is it involved in any Quizora promotions, competitions or prizes.")]
    public void The_disclaimer_shows_the_current_year_and_changes_at_new_year(bool phone, string expected)
    {
        TolvaPlatform.PhoneOverride = phone;
        // A DateTime without a kind counts as local in ToUniversalTime, so the clock stands one
        // second before local new year whatever the machine's time zone.
        var clock = new ManualWallClock(new DateTime(2026, 12, 31, 23, 59, 59).ToUniversalTime());
        TolvaState.Current.Clock = clock;
        var holder = new GameObject("Holder", rect: true);
        // The holder stays inactive until the component has its label and append flag, so it is
        // not switched on half set up.
        holder.SetActive(false);
        var label = Ui.Label(holder.Transform, "Disclaimer", Vector2.Zero, new Vector2(800, 100), "Terms apply.", 30, Engine.Mathematics.Color.White);
        var disclaimer = label.AddComponent<DisclamerText>();
        disclaimer._text = label;
        disclaimer._appendToTarget = true;
        holder.SetActive(true);
        _host.Step(1);
        Assert.Equal(expected, label.Text);

        // 23:59:59 plus two seconds is 00:00:01 on 1 January 2027, and the label must follow
        // without being activated again.
        clock.Advance(TimeSpan.FromSeconds(2));
        _host.Step(1);

        Assert.StartsWith("Terms apply.\n© 2027 Quizora.", label.Text);
    }

    [Fact]
    public void The_older_popup_marks_the_question_seen_announces_the_answer_and_hides()
    {
        var popup = new GameObject("Old Popup").AddComponent<GDPRController>();
        var answers = new List<bool>();
        GDPRController.GDPRDetermined += answers.Add;

        popup.GDPRPress(true);

        Assert.True(AdController.HasSeenGDPRPopup);
        Assert.Equal([true], answers);
        // This popup is only deactivated, so the check is on ActiveSelf and not on IsAlive as for
        // the newer one.
        Assert.False(popup.GameObject.ActiveSelf);
    }
}
