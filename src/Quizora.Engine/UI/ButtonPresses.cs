using Quizora.Engine.Hosting;

namespace Quizora.Engine.UI;

/// <summary>
/// Every button press of one host, however the button's action was wired, so that one listener (the click sound)
/// hears them all. Raised just before the button's own <see cref="Button.Clicked"/>.
/// </summary>
public sealed class ButtonPresses
{
    public event Action<Button>? Pressed;

    /// <summary>The host's feed, made on first use.</summary>
    public static ButtonPresses Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.GetOrAdd(() => new ButtonPresses());
    }

    internal void Raise(Button button) => Pressed?.Invoke(button);
}
