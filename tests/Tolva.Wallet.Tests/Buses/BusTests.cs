/*
 * Checks the rules that the static properties of Event, Event.Transition and NFT.Events keep.
 * Reflection lists their public static properties, so a property added to one of these types is
 * checked without a change here, and IsProvider divides them into events, which take several
 * handlers, and providers, which hold one assigned delegate. The other tests subscribe, raise
 * through the Raise extension and look at order, removal, logged failures and the controller's own
 * subscriptions. Handlers sit in static state and so outlive a test object; TolvaStaticState.Reset
 * is what clears them.
 */
using System.Reflection;
using Tolva.Wallet.Tests.Support;

namespace Tolva.Wallet.Tests.Buses;

/// <summary>The three static buses: safe to raise from the start, handlers that come and go, providers by assignment.</summary>
public sealed class BusTests : WalletTest
{
    /// <summary>
    /// The short type names, "Event", "Transition" and "Events", have to differ from each other,
    /// because Property finds the bus by that name with Single.
    /// </summary>
    private static readonly Type[] Buses = [typeof(Event), typeof(Event.Transition), typeof(NFT.Events)];

    /// <summary>
    /// Yields strings such as "Transition.GoToWithdraw" instead of PropertyInfo objects, since
    /// xUnit can serialize strings and list each as its own case. Property turns the string back
    /// into the property.
    /// </summary>
    public static TheoryData<string> EventNames()
    {
        var names = new TheoryData<string>();
        foreach (var bus in Buses)
        {
            foreach (var property in bus.GetProperties(BindingFlags.Public | BindingFlags.Static))
            {
                if (!IsProvider(property))
                    names.Add(bus.Name + "." + property.Name);
            }
        }
        return names;
    }

    // The picture provider takes a callback, so it is an Action, but one owner installs it like the others.
    private static bool IsProvider(PropertyInfo property) =>
        !property.PropertyType.Name.StartsWith("Action", StringComparison.Ordinal) || property.Name == nameof(NFT.Events.GetNFTSprite);

    private static PropertyInfo Property(string name)
    {
        // The first dot parts the bus from the property. An unknown bus makes Single throw, while
        // an unknown property comes back as null.
        var dot = name.IndexOf('.');
        var bus = Buses.Single(b => b.Name == name[..dot]);
        return bus.GetProperty(name[(dot + 1)..], BindingFlags.Public | BindingFlags.Static)!;
    }

    /// <summary>
    /// DynamicInvoke wants one argument for each parameter. A value type cannot be null, so it gets
    /// its default, and a handler taking two floats is called with 0 and 0.
    /// </summary>
    private static object?[] DefaultArguments(Delegate handler) =>
        handler.Method.GetParameters().Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();

    [Theory]
    [MemberData(nameof(EventNames))]
    public void Raising_an_event_before_anyone_subscribed_does_nothing(string name)
    {
        var handlers = (Delegate?)Property(name).GetValue(null);

        // "Events" is the short name of NFT.Events. An event that is to start as null has to be
        // named here, or the check below fails for it.
        if (name is "Events.ConnectError" or "Events.OnNFTStatusUpdated")
        {
            // These start empty: raising code checks first.
            Assert.Null(handlers);
            return;
        }
        Assert.NotNull(handlers);
        // Called directly and not through Raise, because Raise catches what a handler throws and
        // only logs it.
        var error = Record.Exception(() => handlers.DynamicInvoke(DefaultArguments(handlers)));
        Assert.Null(error);
        Assert.DoesNotContain(Lines, l => l.Level == Quizora.Engine.Diagnostics.EngineLogLevel.Error);
    }

    /// <summary>
    /// CanWrite leaves out read-only properties, which nobody can assign and which therefore hold
    /// no provider.
    /// </summary>
    [Fact]
    public void Every_provider_starts_absent() =>
        Assert.All(
            Buses.SelectMany(b => b.GetProperties(BindingFlags.Public | BindingFlags.Static)).Where(p => p.CanWrite && IsProvider(p)),
            p => Assert.Null(p.GetValue(null)));

    [Fact]
    public void A_handler_that_removes_itself_during_a_raise_does_not_stop_the_others()
    {
        var heard = new List<string>();
        // Declared before the lambda is assigned, so that the lambda can refer to the very
        // delegate it removes.
        Action? first = null;
        first = () =>
        {
            heard.Add("first");
            Event.RefreshWallet -= first;
        };
        Event.RefreshWallet += first;
        Event.RefreshWallet += () => heard.Add("second");

        // Delegates are immutable, so the removal puts a new list in the property while the
        // running raise finishes the old one. The first raise is heard by both handlers, the
        // second only by the one left.
        Event.RefreshWallet.Raise();
        Event.RefreshWallet.Raise();

        Assert.Equal(["first", "second", "second"], heard);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_hear_the_event()
    {
        var heard = new List<(float, float)>();
        // The failing handler is subscribed first, so the other is heard only if the raise goes on
        // after an exception.
        Event.OnWalletValueChanged += (_, _) => throw new InvalidOperationException("display gone");
        Event.OnWalletValueChanged += (a, b) => heard.Add((a, b));

        Event.OnWalletValueChanged.Raise(1f, 2f);

        Assert.Equal([(1f, 2f)], heard);
        Assert.True(Logged(BusExtensions.ErrorText + "display gone"));
    }

    [Fact]
    public void Removing_a_handler_removes_exactly_that_one()
    {
        var heard = new List<string>();
        Action<bool> a = _ => heard.Add("a");
        Action<bool> b = _ => heard.Add("b");
        Event.SetWalletClickable += a;
        Event.SetWalletClickable += b;
        Event.SetWalletClickable += a;

        // The list is a, b, a, and removal takes the last match, which leaves a, b. Taking the
        // first match would leave b, a and fail the order check.
        Event.SetWalletClickable -= a;
        Event.SetWalletClickable.Raise(true);

        Assert.Equal(["a", "b"], heard);
    }

    [Fact]
    public void Assigning_a_provider_twice_keeps_only_the_second()
    {
        Event.GetWalletAmount = () => 1f;
        Event.GetWalletAmount = () => 2f;
        NFT.Events.IsNFTVerified = () => false;
        NFT.Events.IsNFTVerified = () => true;

        Assert.Equal(2f, Event.GetWalletAmount());
        Assert.True(NFT.Events.NFTVerified);
    }

    [Fact]
    public void An_absent_verification_provider_reads_as_no_nft() => Assert.False(NFT.Events.NFTVerified);

    [Fact]
    public void The_reset_returns_every_bus_to_its_fresh_state()
    {
        var heard = 0;
        Event.RefreshWallet += () => heard++;
        Event.Transition.GoToWithdraw += () => heard++;
        NFT.Events.ConnectError = () => heard++;
        Event.GetWalletAmount = () => 3f;
        // NFT_ID is wallet state and no handler, yet the same reset has to clear it.
        NFT.Wallet.NFT_ID = "n1";

        TolvaStaticState.Reset();
        Event.RefreshWallet.Raise();
        Event.Transition.GoToWithdraw.Raise();

        Assert.Equal(0, heard);
        Assert.Null(NFT.Events.ConnectError);
        Assert.Null(Event.GetWalletAmount);
        Assert.Null(NFT.Wallet.NFT_ID);
    }

    [Fact]
    public void A_wired_button_calls_the_handlers_the_event_had_when_it_was_wired()
    {
        var heard = new List<string>();
        Event.Transition.GoToWithdraw += () => heard.Add("controller");
        Host.Step();
        var input = new Quizora.Engine.Input.InputSimulator(Host, Canvas);
        var holder = new Quizora.Engine.Objects.GameObject("Badge", Canvas.Transform, rect: true);
        holder.RectTransform.SizeDelta = new System.Numerics.Vector2(300, 120);
        holder.AddComponent<Quizora.Engine.UI.Image>();
        var button = holder.AddComponent<Quizora.Engine.UI.Button>();
        Host.Step();

        // The button receives the delegate as it is now. The later += stores a new delegate in the
        // property, which the button does not see.
        Tolva.ButtonExtensions.AddAction(button, Event.Transition.GoToWithdraw, overwriteAll: true);
        Event.Transition.GoToWithdraw += () => heard.Add("later");
        input.Click(System.Numerics.Vector2.Zero);
        Host.Step();

        Assert.Equal(["controller"], heard);
    }

    [Fact]
    public void A_destroyed_controller_hears_the_bus_no_more()
    {
        StartController();
        TolvaCommon.GameSettings = "{}";
        // The one call is the fetch set off by the settings. A RefreshWallet still heard after the
        // destruction would make it two.
        Assert.Single(Transport.Calls);

        Quizora.Engine.Objects.GameObject.Destroy(Controller.GameObject);
        Host.Step(1);
        Event.RefreshWallet.Raise();

        Assert.Single(Transport.Calls);
        // A destroyed controller must also take back the providers it installed, or callers would
        // go on asking a dead object.
        Assert.Null(Event.GetWinConfig);
        Assert.Null(Event.ZebedeeSupported);
    }
}
