using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;

namespace Tolva.Wallet.UI.Juice;

/// <summary>Screen slides and fades the game's screens share; they follow the time scale.</summary>
public static class JuiceExtention
{
    public const float SlideTime = 0.3f;

    /// <summary>Activates the screen and slides it in from its own width to the right (<paramref name="fromLeft"/>) or to the left.</summary>
    public static Tween SlideScreenIn(GameObject screen, bool fromLeft)
    {
        ArgumentNullException.ThrowIfNull(screen);
        screen.SetActive(true);
        var width = Width(screen);
        screen.Transform.LocalPosition = new Vector3(fromLeft ? width : -width, 0f, 0f);
        return screen.Transform.LocalMoveTo(Vector3.Zero, SlideTime);
    }

    /// <summary>Slides the screen out by its own width and deactivates it when done.</summary>
    public static Tween SlideScreenOut(GameObject screen, bool toLeft)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var width = Width(screen);
        return screen.Transform.LocalMoveTo(new Vector3(toLeft ? width : -width, 0f, 0f), SlideTime)
            .OnComplete(() => screen.SetActive(false));
    }

    /// <summary>The object's group transparency from 0 to 1 over <paramref name="time"/> after <paramref name="delay"/>.</summary>
    public static Tween FadeIn(GameObject go, float time, float delay)
    {
        ArgumentNullException.ThrowIfNull(go);
        var group = go.GetOrAddComponent<CanvasGroup>();
        group.Alpha = 0f;
        return group.FadeTo(1f, time).SetDelay(delay);
    }

    private static float Width(GameObject screen) =>
        screen.Transform is RectTransform rect ? rect.Rect.Width : 0f;
}
