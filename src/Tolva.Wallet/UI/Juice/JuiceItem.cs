using System.Numerics;
using Quizora.Engine.Audio;
using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;

namespace Tolva.Wallet.UI.Juice;

/// <summary>
/// One flying icon: it pops out to a random point near its origin while fading in, pauses, flies to its
/// destination, pauses, plays its arrival sound, fades out, tells its listener and destroys itself.
/// </summary>
public sealed class JuiceItem : Component
{
    /// <summary>Seconds of the pop-out and of the fade-in.</summary>
    public const float AppearTime = 0.4f;

    /// <summary>Seconds of the closing fade.</summary>
    public const float FadeOutTime = 0.2f;

    /// <summary>The smallest pop-out offset on each axis, in units of <see cref="SpawnSpread"/>; the largest is 1.</summary>
    public float MinSpawnRadius = 0.5f;

    /// <summary>The icon's image; the one on the object when not set.</summary>
    public Image? _image;

    /// <summary>Canvas units of one unit of pop-out offset; the spawner passes its own.</summary>
    public float SpawnSpread = 110f;

    /// <summary>The scale an icon pops out from, growing to full size while it fades in.</summary>
    public float PopScale = 0.35f;

    private Action? _onDestroy;
    private AudioClip? _destroyAudio;
    private bool _destroyed;

    /// <summary>Sets the picture, the sound and the listener, and starts the flight.</summary>
    public void appearAndGo(Sprite? img, float moveTime, Vector3 origin, Vector3 destination, AudioClip? destroyAudio, Action? onDestroy)
    {
        var image = Image;
        if (image is not null)
        {
            if (img is not null)
                image.Sprite = img;
            image.Color = image.Color.WithAlpha(0f);
        }
        _destroyAudio = destroyAudio;
        _onDestroy = onDestroy;
        StartTask(AppearAndGo(origin, destination, moveTime));
    }

    public IEnumerator<Wait> AppearAndGo(Vector3 origin, Vector3 destination, float moveTime)
    {
        Transform.Position = origin;
        Transform.LocalScale = new Vector3(PopScale, PopScale, 1f);
        Transform.ScaleTo(Vector3.One, AppearTime, Easing.OutBack);
        var dx = Offset();
        var dy = Offset();
        Transform.MoveTo(new Vector3(origin.X + dx * SpawnSpread, origin.Y + dy * SpawnSpread, 0f), AppearTime, Easing.OutBack);
        Image?.FadeTo(1f, AppearTime);
        yield return Wait.Seconds(moveTime);

        Transform.MoveTo(destination, moveTime, Easing.InOutQuad);
        yield return Wait.Seconds(moveTime);

        if (_destroyAudio is not null)
            GameObject.GetComponentInParent<JuiceSpawner>()?.PlayOneShot(_destroyAudio);
        if (Image is { } image)
            image.FadeTo(0f, FadeOutTime).OnComplete(DestroyObject);
        else
            DestroyObject();
    }

    /// <summary>Tells the listener once, then destroys the icon.</summary>
    public void DestroyObject()
    {
        if (_destroyed)
            return;
        _destroyed = true;
        var listener = _onDestroy;
        _onDestroy = null;
        listener?.Invoke();
        GameObject.Destroy(GameObject);
    }

    protected override void OnCreate()
    {
        // Invisible until its flight starts.
        if (Image is { } image)
            image.Color = image.Color.WithAlpha(0f);
    }

    private Image? Image => _image ??= GetComponent<Image>();

    private float Offset()
    {
        var size = GameRandom.Range(MinSpawnRadius, 1f);
        return GameRandom.Value < 0.5f ? -size : size;
    }
}
